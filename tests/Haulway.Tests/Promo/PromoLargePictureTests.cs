using System.Diagnostics;
using Haulway.Platform.Imaging;
using Haulway.Tests.Imaging;
using Xunit;

namespace Haulway.Tests.Promo;

/// <summary>A picture of the largest accepted size: the menu keeps its frames and the cache keeps only the banner.</summary>
[Collection("Engine")]
public sealed class PromoLargePictureTests
{
    // Decoding and encoding such a picture on the frame took over half a second; a frame stays far below that.
    private const double FrameLimitMs = 120;

    private static readonly byte[] Huge = TestPictures.Jpeg(
        ImageCodec.MaxDimension, ImageCodec.MaxDimension,
        TestPictures.Pixels(ImageCodec.MaxDimension, ImageCodec.MaxDimension, static (x, y) => TestPictures.Quarters(x, y, ImageCodec.MaxDimension, ImageCodec.MaxDimension)));

    [Theory]
    [InlineData("/promo/index.html")] // the page names the picture
    [InlineData("/promo/big.jpg")] // the page address is the picture itself
    public void A_huge_picture_is_prepared_off_the_frame_and_cached_at_banner_size(string pagePath)
    {
        using var server = new PromoServer();
        var pageUrl = server.Url(pagePath);
        server.Page("/promo/index.html", "<a href=\"https://haulway.example/x\"><img src=\"big.jpg\"></a>");
        server.File("/promo/big.jpg", Huge, "image/jpeg");
        // Workers as in the game: the frames must go on while the picture is prepared.
        using var h = new PromoHarness(pageUrl, inlineWork: false);

        h.Visit();
        var slowest = 0.0;
        var clock = new Stopwatch();
        h.PumpUntil(() =>
        {
            slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            return h.Promo.wwwContainingPage is null && h.Promo.wwwImage is null;
        }, maxFrames: 5_000_000);

        Assert.True(h.BannerShown);
        Assert.True(slowest < FrameLimitMs, $"a menu frame took {slowest:0} ms while the picture was prepared");
        Assert.Equal((480, 320), (h.Promo.sprite!.Width, h.Promo.sprite.Height));

        // The bottom-left rectangle of the picture is what shows, and what the cache holds.
        var cached = File.ReadAllBytes(h.CacheFile(pageUrl, "1."));
        Assert.True(cached.Length < 100_000, $"the cached picture is {cached.Length} bytes");
        Assert.True(ImageCodec.TryDecode(cached, "cached", out var picture, out var why), why);
        Assert.Equal((480, 320), (picture.Width, picture.Height));
        Assert.True(TestPictures.Near(TestPictures.At(picture, 10, 10), TestPictures.At(h.Promo.sprite, 10, 10), 16));
    }
}
