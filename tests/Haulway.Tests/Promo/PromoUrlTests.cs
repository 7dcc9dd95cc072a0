/*
 * Pins how a reference found on a promo page becomes a full address. IsAbsolute decides whether
 * the text already opens with a scheme, and TryResolve combines it with the page's address,
 * reporting failure by its return value. The cases cover the standard resolution examples,
 * references that resemble local paths, scheme detection and input that cannot be resolved.
 */
using Haulway.Game.ads;
using Xunit;

namespace Haulway.Tests.Promo;

public sealed class PromoUrlTests
{
    /// <summary>
    /// The last path segment is d;p and the query is q. A relative path replaces that segment, so g
    /// gives /b/c/g, while an empty reference keeps both segment and query.
    /// </summary>
    private const string Base = "http://a/b/c/d;p?q";

    // The generic URI syntax's own worked examples of reference resolution, normal and abnormal, against their base.
    [Theory]
    [InlineData("https://other/x/../y", "https://other/y")]
    [InlineData("g", "http://a/b/c/g")]
    [InlineData("./g", "http://a/b/c/g")]
    [InlineData("g/", "http://a/b/c/g/")]
    [InlineData("/g", "http://a/g")]
    [InlineData("//g", "http://g")]
    [InlineData("?y", "http://a/b/c/d;p?y")]
    [InlineData("g?y", "http://a/b/c/g?y")]
    [InlineData("#s", "http://a/b/c/d;p?q#s")]
    [InlineData("g#s", "http://a/b/c/g#s")]
    [InlineData("g?y#s", "http://a/b/c/g?y#s")]
    [InlineData(";x", "http://a/b/c/;x")]
    [InlineData("g;x", "http://a/b/c/g;x")]
    [InlineData("g;x?y#s", "http://a/b/c/g;x?y#s")]
    [InlineData("", "http://a/b/c/d;p?q")]
    [InlineData(".", "http://a/b/c/")]
    [InlineData("./", "http://a/b/c/")]
    [InlineData("..", "http://a/b/")]
    [InlineData("../", "http://a/b/")]
    [InlineData("../g", "http://a/b/g")]
    [InlineData("../..", "http://a/")]
    [InlineData("../../", "http://a/")]
    [InlineData("../../g", "http://a/g")]
    [InlineData("../../../g", "http://a/g")]
    [InlineData("../../../../g", "http://a/g")]
    [InlineData("/./g", "http://a/g")]
    [InlineData("/../g", "http://a/g")]
    [InlineData("g.", "http://a/b/c/g.")]
    [InlineData(".g", "http://a/b/c/.g")]
    [InlineData("g..", "http://a/b/c/g..")]
    [InlineData("..g", "http://a/b/c/..g")]
    [InlineData("./../g", "http://a/b/g")]
    [InlineData("./g/.", "http://a/b/c/g/")]
    [InlineData("g/./h", "http://a/b/c/g/h")]
    [InlineData("g/../h", "http://a/b/c/h")]
    [InlineData("g;x=1/./y", "http://a/b/c/g;x=1/y")]
    [InlineData("g;x=1/../y", "http://a/b/c/y")]
    [InlineData("g?y/./x", "http://a/b/c/g?y/./x")]
    [InlineData("g?y/../x", "http://a/b/c/g?y/../x")]
    [InlineData("g#s/./x", "http://a/b/c/g#s/./x")]
    [InlineData("g#s/../x", "http://a/b/c/g#s/../x")]
    public void References_resolve_as_the_uri_syntax_s_worked_examples_do(string reference, string expected)
    {
        Assert.True(PromoUrl.TryResolve(Base, reference, out var resolved));

        // The result is handed on as an absolute URI's text, so compare in that spelling.
        Assert.Equal(new Uri(expected).AbsoluteUri, resolved);
    }

    [Theory]
    [InlineData("/promo/x.jpg", "127.0.0.1")]
    [InlineData("//cdn.haulway.example/x.jpg", "cdn.haulway.example")]
    [InlineData("\\\\server\\share\\x.jpg", "127.0.0.1")]
    [InlineData("C|/x.jpg", "127.0.0.1")]
    [InlineData("/../../etc/passwd", "127.0.0.1")]
    public void Rooted_and_backslash_references_stay_on_the_page_s_scheme_and_never_become_local_files(string reference, string host)
    {
        Assert.False(PromoUrl.IsAbsolute(reference));
        Assert.True(PromoUrl.TryResolve("http://127.0.0.1:8080/promo/page.html", reference, out var resolved));
        var uri = new Uri(resolved);
        Assert.Equal("http", uri.Scheme);
        Assert.Equal(host, uri.Host);
    }

    /// <summary>
    /// A scheme has to begin with a letter and hold no space, which rules out 1http and a b. Letter
    /// case is free, and no slashes are needed after the colon, so mailto and javascript count too.
    /// </summary>
    [Theory]
    [InlineData("https://haulway.example/a.jpg", true)]
    [InlineData("HTTP://haulway.example/a.jpg", true)]
    [InlineData("mailto:someone@haulway.example", true)]
    [InlineData("javascript:alert(1)", true)]
    [InlineData("/a.jpg", false)]
    [InlineData("//host/a.jpg", false)]
    [InlineData("a.jpg", false)]
    [InlineData("#", false)]
    [InlineData("1http://x/", false)]
    [InlineData("a b:c", false)]
    [InlineData("", false)]
    public void Only_a_reference_that_opens_with_a_scheme_counts_as_absolute(string text, bool absolute) =>
        Assert.Equal(absolute, PromoUrl.IsAbsolute(text));

    /// <summary>
    /// The first three rows fail for want of a scheme in the base, even /promo/page.html, which
    /// could pass for a file path on some systems. The last has a good base but a reference that
    /// yields no address. On failure the out value is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("", "a.jpg")]
    [InlineData("/promo/page.html", "a.jpg")]
    [InlineData("page.html", "a.jpg")]
    [InlineData("http://a/b", "a b:c")]
    public void Without_an_absolute_base_or_with_a_result_that_is_no_address_nothing_is_resolved(string baseUrl, string reference)
    {
        Assert.False(PromoUrl.TryResolve(baseUrl, reference, out var resolved));
        Assert.Equal("", resolved);
    }
}
