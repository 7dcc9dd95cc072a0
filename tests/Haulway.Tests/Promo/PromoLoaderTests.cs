/*
 * Drives the promotion loader from the page fetch to the banner, with a PromoServer that serves
 * pages and pictures and records what was asked for. Each test sets up the server, may seed the
 * cache, then calls Visit, which loads the menu scene and runs one frame; what shows at that point
 * came from the cache. Pumping frames lets the fetches finish, after which the test checks the
 * sprite, the link, the requests and the cache files. Those files share an id hashed from the page
 * address and end in "1." for the picture, "2." for the page address and "3." for the link. The
 * harness replaces the loader's clock and the link launcher, so ages are fixed and clicks are
 * recorded.
 */
using System.Text;
using Haulway.Game.ads;
using Haulway.Platform;
using Haulway.Platform.Imaging;
using Haulway.Tests.Imaging;
using Xunit;

namespace Haulway.Tests.Promo;

public sealed class PromoLoaderTests
{
    /// <summary>
    /// No test serves this address in a page, so finding it in urlToOpen means that the link came
    /// from the cache.
    /// </summary>
    private const string CachedLink = "https://haulway.example/cached-offer";

    /// <summary>
    /// Red near the top left corner, where AllGreen is green, so one pixel at (40, 40) tells the
    /// cached picture from the fetched one.
    /// </summary>
    private static readonly byte[] RedGreenBlueWhite = TestPictures.BannerJpeg();

    /// <summary>A 480 x 320 JPEG in one flat colour, to tell a fetched picture from a cached one.</summary>
    private static readonly byte[] AllGreen = TestPictures.Jpeg(480, 320, TestPictures.Pixels(480, 320, static (_, _) => (0, 255, 0, 255)));

    [Fact]
    public void First_visit_fetches_page_and_picture_writes_the_three_files_and_shows_the_banner_in_the_frame_the_picture_arrives()
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        const string link = "https://haulway.example/get/new-game";
        server.Page("/promo/index.html", $"<html><body><h1>Our new game</h1><a href=\"{link}\"><img src=\"/promo/banner.jpg\" width=480></a></body></html>");
        server.File("/promo/banner.jpg", RedGreenBlueWhite, "image/jpeg");
        // Declared after the server and so disposed before it: the engine stops while the server
        // is still up.
        using var h = new PromoHarness(pageUrl);

        h.Visit();
        // One frame has run: the page is being fetched, and with no cache there is nothing to show
        // yet.
        Assert.NotNull(h.Promo.wwwContainingPage);
        Assert.False(h.BannerShown);
        for (var frames = 0; ; frames++)
        {
            // Read before the step, so that the loop sees the very frame in which the picture's
            // fetch goes from running to done. The banner must be up in that frame; one more step
            // would hide a delay.
            var imageFetch = h.Promo.wwwImage;
            h.Engine.Step(PromoHarness.Frame);
            if (imageFetch is not null && h.Promo.wwwImage is null)
            {
                break;
            }

            // Reached only while the picture is still outstanding, so the banner may not appear
            // early.
            Assert.False(h.BannerShown);
            Assert.True(frames < 600, "the picture never arrived");
        }

        Assert.True(h.BannerShown);
        Assert.Null(h.Promo.wwwContainingPage);
        // The whole list is compared, so a repeated or extra request fails too.
        Assert.Equal(["/promo/index.html", "/promo/banner.jpg"], server.Asked);
        Assert.True(Log.Contains("Zadnji sprite kreator"));

        Assert.Equal(pageUrl, File.ReadAllText(h.CacheFile(pageUrl, "2.")));
        Assert.Equal(link, File.ReadAllText(h.CacheFile(pageUrl, "3.")));
        var cached = File.ReadAllBytes(h.CacheFile(pageUrl, "1."));
        // FF D8 is the marker every JPEG starts with.
        Assert.Equal([0xFF, 0xD8], cached[..2]);
        Assert.True(ImageCodec.TryDecode(cached, "cached", out var picture, out _));
        Assert.Equal((480, 320), (picture.Width, picture.Height));
        // JPEG loses detail, so colours are compared with a tolerance; the PNG tests further down
        // compare exactly.
        Assert.True(TestPictures.Near(TestPictures.At(picture, 40, 40), (255, 0, 0, 255), 12));

        var shown = h.Parts.BannerButton.Image!.Sprite;
        Assert.Same(h.Promo.sprite, shown);
        Assert.Equal((480, 320), (shown!.Width, shown.Height));
        Assert.True(TestPictures.Near(TestPictures.At(shown, 440, 300), (255, 255, 255, 255), 12));

        h.Parts.BannerButton.Click();
        Assert.Equal([link], h.Opened);
    }

    [Fact]
    public void A_gif_reference_is_skipped_for_the_next_image_which_is_single_quoted_and_resolved_against_the_page()
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/page.html");
        // The relative path is resolved against the page's folder: "pics/banner.jpg" on
        // /promo/page.html becomes /promo/pics/banner.jpg. The upper-case extension shows that
        // GIFs are recognised whatever the case.
        server.Page("/promo/page.html", "<p><img src=\"images/Title.GIF\" alt=\"title\"></p>\n<div><img class='wide' src='pics/banner.jpg'></div>");
        server.File("/promo/images/Title.GIF", "GIF89a"u8.ToArray(), "image/gif");
        server.File("/promo/pics/banner.jpg", RedGreenBlueWhite, "image/jpeg");
        using var h = new PromoHarness(pageUrl);

        h.Visit();
        h.PumpUntilIdle();

        // The server does offer the GIF, so its absence here proves that it was skipped by name
        // and never asked for.
        Assert.Equal(["/promo/page.html", "/promo/pics/banner.jpg"], server.Asked);
        Assert.True(h.BannerShown);
    }

    /// <summary>
    /// Each row holds the page, the link expected in memory and on disk, and the address a click
    /// opens, null for none. "#" yields the page's own address, "../shop" climbs out of /promo, and
    /// a link after the picture or in an image map counts as well. {page} and {root} stand for
    /// addresses known only once the server runs. In the last row the link is stored as it is, but
    /// a click opens nothing.
    /// </summary>
    public static TheoryData<string, string, string?> Links() => new()
    {
        { "<body><a href=\"#\"><img src=\"banner.jpg\"></a>", "{page}", "{page}" },
        { "<div><a class=\"offer\" href='../shop/get.html?from=menu'><img src=\"banner.jpg\"></a>", "{root}/shop/get.html?from=menu", "{root}/shop/get.html?from=menu" },
        { "<img src=\"banner.jpg\"><p>More: <a target=_blank href=\"https://haulway.example/after\">here</a></p>", "https://haulway.example/after", "https://haulway.example/after" },
        { "<map><area shape=rect href=\"https://haulway.example/area\"></map><img src=\"banner.jpg\">", "https://haulway.example/area", "https://haulway.example/area" },
        { "<img src=\"banner.jpg\">", CachedLink, CachedLink },
        { "<p><a href=\"\"><img src=\"banner.jpg\"></a>", CachedLink, CachedLink },
        { "<p><a href=\"javascript:alert(1)\"><img src=\"banner.jpg\"></a>", "javascript:alert(1)", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_link_around_the_picture_becomes_the_banners_link_and_the_cached_one_stays_without_it(string html, string expected, string? opened)
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        server.Page("/promo/index.html", html);
        server.File("/promo/banner.jpg", AllGreen, "image/jpeg");
        using var h = new PromoHarness(pageUrl);
        // Five hours is an age that shows the cache and also starts a fetch, so both the old and
        // the new link can be observed in one visit.
        h.SeedCache(pageUrl, RedGreenBlueWhite, CachedLink, hoursAgo: 5);
        string Fill(string s) => s.Replace("{page}", pageUrl, StringComparison.Ordinal).Replace("{root}", server.Url(""), StringComparison.Ordinal);

        h.Visit();
        // Must be checked before pumping, since the fetch may replace the link.
        Assert.Equal(CachedLink, h.Promo.urlToOpen);
        h.PumpUntilIdle();

        Assert.Equal(Fill(expected), h.Promo.urlToOpen);
        Assert.Equal(Fill(expected), File.ReadAllText(h.CacheFile(pageUrl, "3.")));
        h.Parts.BannerButton.Click();
        Assert.Equal(opened is null ? [] : [Fill(opened)], h.Opened);
    }

    /// <summary>
    /// Only the hours left over after whole days count. 26 hours are one day and 2 hours, and 2 is
    /// below four, so nothing is fetched; 24 leaves 0 and 50 leaves 2, while 23 stays 23 and is
    /// fetched. A picture dated an hour ahead gives -1 and is not fetched either.
    /// </summary>
    [Theory]
    [InlineData(26, false)]
    [InlineData(4, true)]
    [InlineData(2, false)]
    [InlineData(5, true)]
    [InlineData(23, true)]
    [InlineData(24, false)]
    [InlineData(50, false)]
    [InlineData(-1, false)]
    public void The_cache_shows_at_once_and_is_refreshed_only_when_the_hours_part_of_its_age_reaches_four(double hoursAgo, bool fetched)
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        server.Page("/promo/index.html", "<html><a href=\"https://haulway.example/fresh\"><img src=\"new.jpg\"></a></html>");
        server.File("/promo/new.jpg", AllGreen, "image/jpeg");
        using var h = new PromoHarness(pageUrl);
        h.SeedCache(pageUrl, RedGreenBlueWhite, CachedLink, hoursAgo);
        // The seeded time is counted back from the harness's fixed clock, whereas a real write
        // takes the machine's time, so any rewrite changes this value.
        var pictureWritten = File.GetLastWriteTime(h.CacheFile(pageUrl, "1."));

        h.Visit();
        Assert.True(h.BannerShown);
        Assert.True(Log.Contains("Loadana lsika iz cache"));
        Assert.True(TestPictures.Near(TestPictures.At(h.Promo.sprite!, 40, 40), (255, 0, 0, 255), 12));
        Assert.Equal(CachedLink, h.Promo.urlToOpen);
        // The decision falls in the first frame: a fetch that is due is already running when Visit
        // returns.
        Assert.Equal(fetched, h.Promo.wwwContainingPage is not null);

        h.PumpUntilIdle();
        // With no fetch running the pump returns at once, so these extra frames give an unwanted
        // late fetch the chance to show itself.
        h.Engine.Run(5, PromoHarness.Frame);
        if (fetched)
        {
            Assert.Equal(["/promo/index.html", "/promo/new.jpg"], server.Asked);
            Assert.True(TestPictures.Near(TestPictures.At(h.Promo.sprite!, 40, 40), (0, 255, 0, 255), 12));
            Assert.Equal("https://haulway.example/fresh", File.ReadAllText(h.CacheFile(pageUrl, "3.")));
            Assert.NotEqual(pictureWritten, File.GetLastWriteTime(h.CacheFile(pageUrl, "1.")));
        }
        else
        {
            Assert.Empty(server.Asked);
            Assert.Equal(CachedLink, h.Promo.urlToOpen);
            Assert.Equal(pictureWritten, File.GetLastWriteTime(h.CacheFile(pageUrl, "1.")));
        }
    }

    /// <summary>
    /// In all four cases the cache is one hour old, which by age alone would not cause a fetch.
    /// </summary>
    [Theory]
    [InlineData("another page's cache")]
    [InlineData("page file naming another page")]
    [InlineData("page file missing")]
    [InlineData("picture missing")]
    public void A_cache_that_does_not_belong_to_the_page_is_fetched_again_whatever_its_age(string situation)
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        server.Page("/promo/index.html", "<img src=\"new.jpg\">");
        server.File("/promo/new.jpg", AllGreen, "image/jpeg");
        using var h = new PromoHarness(pageUrl);
        switch (situation)
        {
            case "another page's cache":
                // The other address hashes to another id, so these files carry other names and
                // this page finds none of its own.
                h.SeedCache(server.Url("/promo/old.html"), RedGreenBlueWhite, CachedLink, hoursAgo: 1);
                break;
            case "page file naming another page":
                h.SeedCache(pageUrl, RedGreenBlueWhite, CachedLink, hoursAgo: 1);
                // The names match this page but the stored address does not, so the loader has to
                // compare the content of the page file and not rely on the hash.
                File.WriteAllText(h.CacheFile(pageUrl, "2."), server.Url("/promo/old.html"));
                break;
            case "page file missing":
                h.SeedCache(pageUrl, RedGreenBlueWhite, CachedLink, hoursAgo: 1);
                File.Delete(h.CacheFile(pageUrl, "2."));
                break;
            default:
                h.SeedCache(pageUrl, RedGreenBlueWhite, CachedLink, hoursAgo: 1);
                File.Delete(h.CacheFile(pageUrl, "1."));
                break;
        }

        h.Visit();
        Assert.NotNull(h.Promo.wwwContainingPage);
        h.PumpUntilIdle();

        // Green shows that the picture came from the server; the cached one would be red here.
        Assert.True(h.BannerShown);
        Assert.True(TestPictures.Near(TestPictures.At(h.Promo.sprite!, 40, 40), (0, 255, 0, 255), 12));
        Assert.Equal(pageUrl, File.ReadAllText(h.CacheFile(pageUrl, "2.")));
        if (situation == "another page's cache")
        {
            // The other page's files are left alone; fetching this page does not clear the
            // directory.
            Assert.Equal(server.Url("/promo/old.html"), File.ReadAllText(h.CacheFile(server.Url("/promo/old.html"), "2.")));
        }
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(5, true)]
    public void A_cached_picture_that_does_not_decode_leaves_the_banner_hidden_and_the_age_alone_decides_the_fetch(double hoursAgo, bool fetched)
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        server.Page("/promo/index.html", "<img src=\"new.jpg\">");
        server.File("/promo/new.jpg", AllGreen, "image/jpeg");
        using var h = new PromoHarness(pageUrl);
        // The first third keeps the JPEG's start but not all its data, so the file exists and
        // looks like a picture until it is decoded.
        var damaged = RedGreenBlueWhite[..(RedGreenBlueWhite.Length / 3)];
        h.SeedCache(pageUrl, damaged, CachedLink, hoursAgo);

        h.Visit();
        Assert.False(h.BannerShown);
        Assert.Null(h.Promo.sprite);
        // The link is taken from the cache even though the picture beside it could not be used.
        Assert.Equal(CachedLink, h.Promo.urlToOpen);
        Assert.True(Log.Contains("cannot be used", LogLevel.Warning));

        h.PumpUntilIdle();
        h.Engine.Run(5, PromoHarness.Frame);
        Assert.Equal(fetched, h.BannerShown);
        // Two requests are the page and the picture. At two hours the damaged file does not cause
        // a fetch by itself.
        Assert.Equal(fetched ? 2 : 0, server.Asked.Count);
        // Without a fetch the damaged file stays on disk; with one it has been replaced by a
        // picture that decodes.
        var onDisk = File.ReadAllBytes(h.CacheFile(pageUrl, "1."));
        Assert.Equal(fetched, ImageCodec.TryDecode(onDisk, "cached", out _, out _));
    }

    [Theory]
    [InlineData("page error", "Error opening containing page: ")]
    [InlineData("no server", "Error opening containing page: ")]
    [InlineData("image error", "Error opening image ")]
    [InlineData("image is not a picture", "Invalid image detected at URL {image}")]
    [InlineData("image too narrow", "Invalid image detected at URL {image}")]
    [InlineData("only gifs", "No image reference found in containing page")]
    [InlineData("picture smaller than the banner", "smaller than the 480 x 320 banner")]
    public void A_failed_fetch_logs_why_and_leaves_the_cache_and_the_cached_banner_as_they_were(string situation, string logged)
    {
        using var server = new PromoServer();
        // The dead address takes the place of the page's, so the pages and files registered below
        // are never reached in that case.
        var pageUrl = situation == "no server" ? PromoServer.DeadUrl("/promo/index.html") : server.Url("/promo/index.html");
        // For "only gifs" the page also has an upper-case IMG tag with a JPEG. The expected
        // message says that no reference was found, so the tag is matched in lower case only,
        // unlike the extension.
        server.Page("/promo/index.html", situation == "only gifs" ? "<img src=\"a.gif\"><IMG src=\"b.jpg\"><img src=\"c.Gif\">" : "<img src=\"pic.jpg\">");
        switch (situation)
        {
            case "page error":
                server.Fail("/promo/index.html", 500);
                break;
            case "image error":
                server.Fail("/promo/pic.jpg", 404);
                break;
            case "image is not a picture":
                server.File("/promo/pic.jpg", "<html>moved</html>"u8.ToArray(), "text/html");
                break;
            case "image too narrow":
                // This is a valid PNG, yet 16 pixels of width get it the same message as a file
                // that is no picture at all.
                server.File("/promo/pic.jpg", TestPictures.Png(16, 320, TestPictures.Pixels(16, 320, static (_, _) => (0, 255, 0, 255))), "image/png");
                break;
            case "picture smaller than the banner":
                // Wide enough to count as a picture but smaller than the banner, so a different
                // message is expected than for the 16 pixel one.
                server.File("/promo/pic.jpg", TestPictures.Jpeg(200, 120, TestPictures.Pixels(200, 120, static (_, _) => (0, 255, 0, 255))), "image/jpeg");
                break;
        }

        using var h = new PromoHarness(pageUrl);
        // At six hours the cached banner shows and a fetch starts, so there is something to lose
        // when the fetch fails.
        h.SeedCache(pageUrl, RedGreenBlueWhite, CachedLink, hoursAgo: 6);
        var before = CacheSnapshot(h, pageUrl);

        h.Visit();
        Assert.True(h.BannerShown);
        h.PumpUntilIdle();

        // The log's tail becomes the failure message, so a failing case shows what was logged
        // instead.
        Assert.True(Log.Contains(logged.Replace("{image}", server.Url("/promo/pic.jpg"), StringComparison.Ordinal)), string.Join("\n", Log.Tail));
        Assert.True(h.BannerShown);
        Assert.True(TestPictures.Near(TestPictures.At(h.Promo.sprite!, 40, 40), (255, 0, 0, 255), 12));
        Assert.Equal(CachedLink, h.Promo.urlToOpen);
        // The write times are part of the snapshot, so even rewriting the same content would fail.
        Assert.Equal(before, CacheSnapshot(h, pageUrl));
        Assert.DoesNotContain("/promo/a.gif", server.Asked);
    }

    [Fact]
    public void A_picture_smaller_than_the_banner_is_not_shown_and_not_cached()
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        server.Page("/promo/index.html", "<img src=\"small.jpg\">");
        server.File("/promo/small.jpg", TestPictures.Jpeg(300, 200, TestPictures.Pixels(300, 200, static (_, _) => (0, 255, 0, 255))), "image/jpeg");
        using var h = new PromoHarness(pageUrl);

        h.Visit();
        h.PumpUntilIdle();

        Assert.False(h.BannerShown);
        // Either no directory or an empty one will do. The existence check has to come first,
        // because listing a missing directory throws.
        Assert.False(Directory.Exists(h.CachePath) && Directory.EnumerateFileSystemEntries(h.CachePath).Any());
    }

    [Fact]
    public void A_page_address_that_names_a_picture_is_the_picture_shown_in_the_frame_the_page_arrives_with_the_link_unchanged()
    {
        using var server = new PromoServer();
        // The address itself ends in a picture's extension, in upper case, so the first response
        // is taken as the picture and no page is searched.
        var pageUrl = server.Url("/promo/Banner.PNG");
        server.File("/promo/Banner.PNG", TestPictures.Png(480, 320, TestPictures.Pixels(480, 320, static (x, y) => TestPictures.Quarters(x, y, 480, 320))), "image/png");
        using var h = new PromoHarness(pageUrl);

        h.Visit();
        // Waits for the page fetch alone; the next lines then show that no second fetch followed
        // and that the banner is already up.
        h.PumpUntil(() => h.Promo.wwwContainingPage is null);

        Assert.Null(h.Promo.wwwImage);
        Assert.True(h.BannerShown);
        Assert.Equal(["/promo/Banner.PNG"], server.Asked);
        Assert.Equal("", h.Promo.urlToOpen);
        Assert.Equal("", File.ReadAllText(h.CacheFile(pageUrl, "3.")));
        Assert.Equal(pageUrl, File.ReadAllText(h.CacheFile(pageUrl, "2.")));
        // PNG keeps colours exactly, so no tolerance is needed.
        Assert.Equal((255, 0, 0, 255), TestPictures.At(h.Promo.sprite!, 0, 0));
        h.Parts.BannerButton.Click();
        Assert.Empty(h.Opened);
    }

    [Fact]
    public void A_larger_picture_shows_its_480_by_320_rectangle_measured_from_the_lower_left_corner()
    {
        using var server = new PromoServer();
        var pageUrl = server.Url("/promo/index.html");
        server.Page("/promo/index.html", "<img src=\"big.png\">");
        server.File("/promo/big.png", TestPictures.Png(600, 400, TestPictures.Pixels(600, 400, static (x, y) => TestPictures.Quarters(x, y, 600, 400))), "image/png");
        using var h = new PromoHarness(pageUrl);

        h.Visit();
        h.PumpUntilIdle();

        var s = h.Promo.sprite!;
        Assert.Equal((480, 320), (s.Width, s.Height));
        // The loader keeps the whole picture in image; only the sprite is cut to banner size.
        Assert.Equal((600, 400), (h.Promo.image!.Width, h.Promo.image.Height));

        // Rows 80..399 and columns 0..479 of the picture; its split lies at x 300 and y 200.
        Assert.Equal((255, 0, 0, 255), TestPictures.At(s, 0, 0));
        // Sprite row 119 is picture row 80 + 119 = 199, the last one above the split, and column
        // 299 is the last one left of it. Row 120 on the next line is picture row 200 and so
        // already blue. An offset wrong by one pixel would fail one of the two.
        Assert.Equal((255, 0, 0, 255), TestPictures.At(s, 299, 119));
        Assert.Equal((0, 0, 255, 255), TestPictures.At(s, 0, 120));
        Assert.Equal((0, 255, 0, 255), TestPictures.At(s, 479, 0));
        Assert.Equal((255, 255, 255, 255), TestPictures.At(s, 479, 319));
    }

    [Fact]
    public void With_the_default_settings_the_banner_stays_hidden_nothing_is_fetched_or_written_and_nothing_goes_wrong()
    {
        // With null the harness does not set the page address, so the loader sees the default.
        using var h = new PromoHarness(pageUrl: null);

        h.Visit();
        h.Engine.Run(10, PromoHarness.Frame);

        Assert.Equal("", h.Promo.containingPageGeneral);
        Assert.False(h.BannerShown);
        Assert.Null(h.Promo.wwwContainingPage);
        // Not even an empty cache directory may appear; it is made when something is first
        // written.
        Assert.False(Directory.Exists(h.CachePath));
        Assert.DoesNotContain(Log.Tail, static l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    /// <summary>
    /// The numbers are fixed because they become file names: a changed hash would no longer find
    /// the files cached before.
    /// </summary>
    [Fact]
    public void The_image_id_is_the_two_lane_hash_of_the_page_address_as_a_signed_number()
    {
        Assert.Equal(371857150, PromoLoader.ImageId(""));
        Assert.Equal(372029373, PromoLoader.ImageId("a"));
        Assert.Equal(1093630535, PromoLoader.ImageId("ab"));
        // The hash stops at a NUL character, so "a\0b" gives the same number as "a".
        Assert.Equal(372029373, PromoLoader.ImageId("a\0b"));
        Assert.Equal(1322260780, PromoLoader.ImageId("é😀x"));
        Assert.Equal(-1269680984, PromoLoader.ImageId("https://haulway.example/promo/index.html"));
        Assert.Equal("-1269680984" + "1.", PromoLoader.CacheFileName(-1269680984, PromoLoader.PictureSuffix));
        // Id and suffix are joined without a separator, and the minus sign stays in the name: -91
        // and "2." give "-912.".
        Assert.Equal("-912.", PromoLoader.CacheFileName(-91, PromoLoader.PageSuffix));
    }

    /// <summary>
    /// Turns the three cache files into one string of content in hex and write time in ticks, so
    /// two snapshots are equal only if no file was changed or rewritten. All three files must
    /// exist; a missing one makes the read throw.
    /// </summary>
    private static string CacheSnapshot(PromoHarness h, string pageUrl)
    {
        var sb = new StringBuilder();
        foreach (var suffix in new[] { "1.", "2.", "3." })
        {
            var path = h.CacheFile(pageUrl, suffix);
            sb.Append(suffix).Append(Convert.ToHexString(File.ReadAllBytes(path))).Append('@').Append(File.GetLastWriteTimeUtc(path).Ticks).Append('\n');
        }

        return sb.ToString();
    }
}
