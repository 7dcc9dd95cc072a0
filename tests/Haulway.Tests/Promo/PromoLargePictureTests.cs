using System.Runtime.InteropServices;
using Haulway.Platform.Imaging;
using Haulway.Tests.Imaging;
using Xunit;

namespace Haulway.Tests.Promo;

/// <summary>A picture of the largest accepted size: the menu keeps its frames and the cache keeps only the banner.</summary>
[Collection("Engine")]
public sealed class PromoLargePictureTests
{
    // Decoding and encoding such a picture on the frame costs the frame thread ~0.2 s of CPU; prepared off the
    // frame, the slowest frame costs 5-11 ms. CPU time, not wall time: on a loaded machine the thread may wait for a core or for a
    // collection that other tests' allocations started, and neither is this frame's work.
    private const double FrameLimitMs = 60;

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
        var last = ThreadCpuMs();
        h.PumpUntil(() =>
        {
            var now = ThreadCpuMs();
            slowest = Math.Max(slowest, now - last);
            last = now;
            return h.Promo.wwwContainingPage is null && h.Promo.wwwImage is null;
        }, maxFrames: 5_000_000);

        Assert.True(h.BannerShown);
        Assert.True(slowest < FrameLimitMs, $"a menu frame took {slowest:0} ms of CPU while the picture was prepared");
        Assert.Equal((480, 320), (h.Promo.sprite!.Width, h.Promo.sprite.Height));

        // The bottom-left rectangle of the picture is what shows, and what the cache holds.
        var cached = File.ReadAllBytes(h.CacheFile(pageUrl, "1."));
        Assert.True(cached.Length < 100_000, $"the cached picture is {cached.Length} bytes");
        Assert.True(ImageCodec.TryDecode(cached, "cached", out var picture, out var why), why);
        Assert.Equal((480, 320), (picture.Width, picture.Height));
        Assert.True(TestPictures.Near(TestPictures.At(picture, 10, 10), TestPictures.At(h.Promo.sprite, 10, 10), 16));
    }

    // The calling thread's CPU time (Linux CLOCK_THREAD_CPUTIME_ID); the frames run on this thread.
    private static double ThreadCpuMs()
    {
        Assert.Equal(0, clock_gettime(3, out var t));
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
