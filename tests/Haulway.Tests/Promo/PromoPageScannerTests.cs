/*
 * Checks the scanner that picks a promo picture and its link out of a page by searching the text.
 * Fixed cases first pin the two building blocks, quoted text and tag attributes. They then pin the
 * pair used in sequence: FindImageReference gives a picture and a position, and FindLinkText takes
 * that position to find the link. A seeded random run feeds pages from RandomPage and Mutate
 * through the same path and checks properties that must hold whatever the page. Pages of several
 * megabytes then check that the time grows no faster than the length.
 */
using System.Diagnostics;
using System.Text;
using Haulway.Game.ads;
using Xunit;

namespace Haulway.Tests.Promo;

public sealed class PromoPageScannerTests
{
    /// <summary>
    /// Either kind of quote closes the other, so the c.jpg row stops at the apostrophe. The start
    /// is a character index: in 'a' 'b' a start of 1 meets the closing quote at 2 and the opening
    /// one at 4, giving the space between them, while a start of 3 gives b. An unclosed quote, or a
    /// start at or past the end, gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("x src=\"a.jpg\" y", 0, "a.jpg")]
    [InlineData("src='b.png'", 0, "b.png")]
    [InlineData("src=\"c.jpg'd.png\"", 0, "c.jpg")]
    [InlineData("src='e\"f'", 0, "e")]
    [InlineData("\"\"", 0, "")]
    [InlineData("src=\"never closed", 0, "")]
    [InlineData("no quotes at all", 0, "")]
    [InlineData("'a' 'b'", 1, " ")]
    [InlineData("'a' 'b'", 3, "b")]
    [InlineData("'a'", 3, "")]
    [InlineData("'a'", 99, "")]
    [InlineData("", 0, "")]
    public void Quoted_text_runs_from_the_first_quote_of_either_kind_to_the_next_quote_of_either_kind(string text, int start, string expected) =>
        Assert.Equal(expected, PromoPageScanner.QuotedText(text, start));

    /// <summary>
    /// Three outcomes must stay apart: a value, an empty string when a tag is there but no
    /// attribute follows it, and null when no tag is left. Merging the last two would hide from a
    /// caller whether further tags are worth trying.
    /// </summary>
    [Fact]
    public void A_tag_attribute_moves_the_position_to_its_tag_and_tells_no_tag_from_no_attribute()
    {
        var p = 3;
        Assert.Equal("x.jpg", PromoPageScanner.TagAttribute("ab <img src='x.jpg'> <img src='y.jpg'>", "<img", "src", ref p));
        Assert.Equal(3, p);

        // The first tag starts at 3, so a search from 4 misses it and lands on the second, at 21.
        p = 4;
        Assert.Equal("y.jpg", PromoPageScanner.TagAttribute("ab <img src='x.jpg'> <img src='y.jpg'>", "<img", "src", ref p));
        Assert.Equal(21, p);

        // The attribute may lie beyond the tag's end.
        p = 0;
        Assert.Equal("later.jpg", PromoPageScanner.TagAttribute("<img alt=1><p src='later.jpg'>", "<img", "src", ref p));

        p = 0;
        Assert.Equal("", PromoPageScanner.TagAttribute("<img alt='none'>", "<img", "src", ref p));
        Assert.Equal(0, p);

        // The one tag starts at 0, behind the search, so the answer is null and the position keeps
        // the value it came with.
        p = 5;
        Assert.Null(PromoPageScanner.TagAttribute("<img src='x'> and no other", "<img", "src", ref p));
        Assert.Equal(5, p);
    }

    /// <summary>
    /// Each row is a page, its expected picture and its expected link, with null for none. An a tag
    /// before the picture beats a nearer area tag (f.jpg), and a link after the picture serves when
    /// none comes before (c.png). An empty source or a .gif ending in any letter case is passed
    /// over, while tags themselves match in lower case (lower.jpg). An a tag without href takes the
    /// next href in the text, even one on another tag (stray).
    /// </summary>
    public static TheoryData<string, string?, string?> Pages() => new()
    {
        // The link that opens before the picture wraps it; the last one before wins.
        { "<html><a href=\"one\">1</a><a href=\"two\"><img src=\"pic.jpg\"></a></html>", "pic.jpg", "two" },
        { "<p><img src=\"a.GIF\"><img src='b.jpg'>", "b.jpg", null },
        { "<p><img src=\"\"><img src=\"c.png\"><a href='after'>", "c.png", "after" },
        { "<p><img src=\"logo.gif\"></p><img src=\"pic.jpg\"><a href=\"after\">", "pic.jpg", "after" },
        { "<p><img src=\"x.jpeg.Gif\"><img src=\"x.gif.jpg\">", "x.gif.jpg", null },
        { "<p><IMG SRC=\"upper.jpg\"><img src=\"lower.jpg\">", "lower.jpg", null },
        { "<p><img alt=\"no source\"><a href=\"B\"><img src=\"d.jpg\"></a>", "d.jpg", "B" },
        { "<map><area href=\"area\"></map><img src=\"e.jpg\">", "e.jpg", "area" },
        { "<p><a href=\"link\"><area href=\"area\"><img src=\"f.jpg\">", "f.jpg", "link" },
        { "<p><a class=\"x\" href='#'><img src=\"g.jpg\">", "g.jpg", "#" },
        { "<p><a name=\"top\"><img src=\"h.jpg\">", "h.jpg", null },
        { "<p><a name=\"top\"><img src=\"h.jpg\"><p href=\"stray\">", "h.jpg", "stray" },
        { "<p><a href=\"unclosed><img src=\"i.jpg\">", "i.jpg", "unclosed><img src=" },
        // A link that opens the page, at position 0, wraps the picture like any other.
        { "<a href=\"first\"><img src=\"j.jpg\"></a>", "j.jpg", "first" },
        { "<a href=\"first\"><img src=\"j.jpg\"></a><a href=\"next\">", "j.jpg", "first" },
        { "<area href=\"map0\"><img src=\"m.jpg\">", "m.jpg", "map0" },
        { "<p><ahref=\"glued\"><img src=\"k.jpg\">", "k.jpg", null },
        { "<p><img src=\"only.gif\"><img src=''>", null, null },
        { "<html><body>No pictures here.</body></html>", null, null },
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_first_usable_picture_and_the_link_that_wraps_it_are_found(string page, string? picture, string? link)
    {
        var found = PromoPageScanner.FindImageReference(page, out var position);

        Assert.Equal(picture, found);
        // The link search needs the position of a chosen picture, so rows without a picture end
        // here.
        if (found is not null)
        {
            Assert.Equal(link, PromoPageScanner.FindLinkText(page, position));
        }
    }

    [Fact]
    public void The_search_position_ends_one_past_the_start_of_the_chosen_image_tag()
    {
        // The second tag starts at index 21, so the expected position is 22. Resuming from there
        // would not meet the same tag again.
        const string page = "<p><img src=\"a.gif\"> <img src=\"b.jpg\">";
        Assert.Equal("b.jpg", PromoPageScanner.FindImageReference(page, out var position));
        Assert.Equal(page.IndexOf("<img src=\"b", StringComparison.Ordinal) + 1, position);
    }

    [Fact]
    public void A_hundred_thousand_random_and_mutated_pages_never_throw_and_every_answer_is_a_piece_of_the_page()
    {
        // The fixed seed gives the same pages on each run, so a failure can be reproduced.
        var random = new Random(6_6_2025);
        var clock = Stopwatch.StartNew();
        var found = 0;
        for (var i = 0; i < 100_000; i++)
        {
            // One page in three is built from loose tokens; the others are edited copies of
            // realistic pages, which are likelier to hold a usable picture.
            var page = i % 3 == 0 ? RandomPage(random) : Mutate(random, Seeds[random.Next(Seeds.Length)]);
            var reference = PromoPageScanner.FindImageReference(page, out var position);
            // The position must be in range even when no picture was found, and the page length
            // itself is allowed.
            Assert.InRange(position, 0, page.Length);
            if (reference is not null)
            {
                found++;
                Assert.NotEqual("", reference);
                Assert.False(reference.ToLowerInvariant().EndsWith(".gif", StringComparison.Ordinal));
                Assert.True(page.Contains(reference, StringComparison.Ordinal));
                // The position is one past the tag's start, hence the step back. Testing for at
                // least 1 first keeps the slice from throwing on a negative index.
                Assert.True(position >= 1 && page.AsSpan(position - 1).StartsWith(PromoPageScanner.ImageTag, StringComparison.Ordinal));

                var link = PromoPageScanner.FindLinkText(page, position);
                Assert.True(link is null || page.Contains(link, StringComparison.Ordinal));

                // What the loader does next with outside text must not throw either.
                if (!PromoUrl.IsAbsolute(reference))
                {
                    PromoUrl.TryResolve("http://127.0.0.1:8080/promo/page.html", reference, out _);
                }

                if (link is { Length: > 0 } && !PromoUrl.IsAbsolute(link))
                {
                    PromoUrl.TryResolve("http://127.0.0.1:8080/promo/page.html", link, out _);
                }
            }

            // Starts anywhere, before and past the ends included, stay inside the text.
            var start = random.Next(-3, page.Length + 4);
            var q = PromoPageScanner.QuotedText(page, start);
            Assert.True(q.Length == 0 || page.Contains(q, StringComparison.Ordinal));
            var link2 = PromoPageScanner.FindLinkText(page, start);
            Assert.True(link2 is null || page.Contains(link2, StringComparison.Ordinal));
            // TagAttribute is given no negative start here, unlike the two calls above. With null
            // the position must be unmoved; otherwise it sits on a tag and so is below the page
            // length.
            var p = Math.Max(0, start);
            var attribute = PromoPageScanner.TagAttribute(page, "<img", "src", ref p);
            Assert.True(attribute is null ? p == Math.Max(0, start) : p < page.Length);
        }

        // The seeds are real pages; a generator that never produced a usable picture would test nothing.
        Assert.True(found > 10_000, $"only {found} pages had a picture");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
    }

    [Theory]
    [InlineData("many image tags and one far source with an empty value")]
    [InlineData("many image tags sharing one unclosed quote")]
    [InlineData("many gif sources")]
    [InlineData("many links before the picture")]
    public async Task A_hostile_page_of_a_few_megabytes_is_scanned_in_linear_time(string shape)
    {
        // Each shape makes a naive scan repeat long work per tag: in the first, 400,000 tags each
        // crossing up to a million spaces to the same empty value would take some 400 billion
        // steps. The first three hold no usable picture, so the scan must reach that answer
        // without an early success. The last puts the links before the picture and unfinished area
        // tags after it, to load the link search.
        var page = shape switch
        {
            "many image tags and one far source with an empty value" => Repeat("<img ", 400_000) + "src=" + new string(' ', 1_000_000) + "\"\"",
            "many image tags sharing one unclosed quote" => Repeat("<img src=", 300_000) + "\"" + new string('x', 1_000_000),
            "many gif sources" => Repeat("<img src='a.gif'>", 200_000),
            _ => Repeat("<a href='x'>", 300_000) + "<img src='p.jpg'>" + Repeat("<area ", 300_000),
        };

        // Running on another thread lets the test fail on time rather than wait for a slow scan to
        // end.
        var task = Task.Run(() =>
        {
            var reference = PromoPageScanner.FindImageReference(page, out var position);
            return (reference, reference is null ? null : PromoPageScanner.FindLinkText(page, position));
        });

        // WhenAny returns whichever task ends first, so getting the scan back means it beat the
        // ten seconds. Awaiting it afterwards yields its result or rethrows its exception.
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))));
        var expected = shape == "many links before the picture" ? ("p.jpg", "x") : ((string?)null, (string?)null);
        Assert.Equal(expected, await task);
    }

    private static readonly string[] Seeds =
    [
        "<html><head><title>Promo</title></head><body><a href=\"https://haulway.example/get\"><img src=\"/promo/banner.jpg\" width=\"480\"></a></body></html>",
        "<p><img src=\"images/Title.GIF\"></p><div><img class='wide' src='pics/banner.jpg'></div><a href='#'>more</a>",
        "<map name=m><area shape=rect coords=\"0,0,480,320\" href=\"../shop.html\"></map><img usemap=#m src=\"b.png\">",
        "<body><img alt=\"x\"><a href=''><img src=\"\"><img src=\"ok.jpeg\"></a></body>",
    ];

    /// <summary>
    /// Beside markup pieces there are unpaired surrogate halves, a NUL and characters outside
    /// ASCII, so that searching and slicing are tried on malformed text too.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "<img", "<img ", "src", "src=", "<a ", "<a", "<area ", "href", "href=", "\"", "'", "=", ">", "<", "/", "#",
        ".gif", ".GIF", ".jpg", ".png", "..", "../", "//", "http://", "https://127.0.0.1/", "javascript:", " ", "\n", "\0",
        "é", "😀", "\uD800", "\uDC00", "<IMG", "SRC", "<!--", "-->", "x", "banner", "?", "%", "\\",
    ];

    private static string RandomPage(Random random)
    {
        var sb = new StringBuilder();
        // About half the pages get at most 11 pieces, possibly none, which makes empty and barely
        // started pages common; the rest get up to 79.
        var parts = random.Next(0, random.Next(2) == 0 ? 12 : 80);
        for (var i = 0; i < parts; i++)
        {
            if (random.Next(8) == 0)
            {
                sb.Append((char)random.Next(0, 0x10000));
            }
            else
            {
                sb.Append(Tokens[random.Next(Tokens.Length)]);
            }
        }

        return sb.ToString();
    }

    private static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        // Zero to five edits are made, so some seeds pass through unchanged.
        for (var k = random.Next(0, 6); k > 0; k--)
        {
            // The index may equal the length, which is valid for an insert but not for a removal
            // or an overwrite. Cases 1 and 2 guard against that, and when their guard fails the
            // default case inserts a character instead.
            var at = random.Next(text.Length + 1);
            switch (random.Next(6))
            {
                case 0:
                    text.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 1 when at < text.Length:
                    text.Remove(at, Math.Min(random.Next(1, 12), text.Length - at));
                    break;
                case 2 when at < text.Length:
                    text[at] = random.Next(2) == 0 ? '"' : (char)random.Next(0x20, 0x7F);
                    break;
                case 3:
                    // Cut the page short: answers near the end are where reading past it would show.
                    text.Length = at;
                    break;
                case 4:
                    // The copied piece is capped at 40 characters and at what remains: from index
                    // 90 of 100 characters, its length is 0 to 10.
                    var from = random.Next(text.Length + 1);
                    var length = random.Next(0, Math.Min(40, text.Length - from) + 1);
                    text.Insert(at, text.ToString(from, length));
                    break;
                default:
                    text.Insert(at, (char)random.Next(0, 0x10000));
                    break;
            }
        }

        return text.ToString();
    }

    private static string Repeat(string s, int times) => new StringBuilder(s.Length * times).Insert(0, s, times).ToString();
}
