/*
 * Checks ImageCodec in both directions: bytes to sprite through TryDecode, and sprite to JPEG
 * bytes through TryEncodeJpeg. Inputs are built in memory by TestPictures, and the pixel array or
 * colour function behind a picture is the reference its decoded form is held against. PNG results
 * must match byte for byte, while JPEG results get a tolerance because the format is lossy. Bad
 * input must end in a false return with a reason in error, not in an exception.
 */
using Haulway.Platform.Imaging;
using Xunit;

namespace Haulway.Tests.Imaging;

public sealed class ImageCodecTests
{
    [Fact]
    public void A_png_decodes_to_its_exact_pixels_top_row_first_with_alpha_kept()
    {
        // Each of the 15 pixels has its own colour, so swapped rows, columns or channels would
        // show. The products stay within a byte (x * 50 reaches 200, y * 100 reaches 200), and
        // only the last column is half transparent, which would expose alpha being dropped or
        // multiplied into the colour.
        var rgba = TestPictures.Pixels(5, 3, static (x, y) => ((byte)(x * 50), (byte)(y * 100), (byte)(200 - (x * 10)), (byte)(x == 4 ? 128 : 255)));
        var png = TestPictures.Png(5, 3, rgba);

        Assert.True(ImageCodec.TryDecode(png, "test", out var sprite, out var error), error);
        Assert.Equal((5, 3), (sprite.Width, sprite.Height));
        Assert.Equal("test", sprite.Name);
        Assert.Equal(rgba, sprite.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_with_the_quarters_in_place()
    {
        var jpeg = TestPictures.BannerJpeg();

        Assert.True(ImageCodec.TryDecode(jpeg, "banner", out var sprite, out var error), error);
        Assert.Equal((480, 320), (sprite.Width, sprite.Height));
        // The quarters meet at x = 240 and y = 160. The four sample points lie at least 80 pixels
        // from those edges, so JPEG blurring along a border does not reach them and a tolerance of
        // 8 is enough.
        Assert.True(TestPictures.Near(TestPictures.At(sprite, 100, 80), (255, 0, 0, 255), 8));
        Assert.True(TestPictures.Near(TestPictures.At(sprite, 380, 80), (0, 255, 0, 255), 8));
        Assert.True(TestPictures.Near(TestPictures.At(sprite, 100, 240), (0, 0, 255, 255), 8));
        Assert.True(TestPictures.Near(TestPictures.At(sprite, 380, 240), (255, 255, 255, 255), 8));
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // The two valid pictures are the source of the truncated cases, so those fail only because
        // data is missing.
        var png = TestPictures.Png(64, 48, TestPictures.Pixels(64, 48, static (x, y) => ((byte)x, (byte)y, 0, 255)));
        var jpeg = TestPictures.BannerJpeg();
        var random = new byte[4096];
        // The fixed seed gives the same 4096 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        // The size cases carry a well-formed header, so the claimed size is what they put to the
        // test: 100000 x 100000 and 1 x 2147483647 both overflow an int once multiplied out to
        // four bytes a pixel. The 4097 case follows MaxDimension, but its label is plain text and
        // must be edited by hand if the limit changes. The wbmp case claims a modest 8 x 8, so
        // neither a huge nor an empty size explains its refusal.
        return new TheoryData<string, byte[]>
        {
            { "zero-length", [] },
            { "one byte", [0x89] },
            { "random bytes", random },
            { "text", "<html><body>not a picture</body></html>"u8.ToArray() },
            { "png signature only", png[..8] },
            { "png cut in half", png[..(png.Length / 2)] },
            { "jpeg cut in half", jpeg[..(jpeg.Length / 2)] },
            { "jpeg start marker only", [0xFF, 0xD8, 0xFF] },
            { "png claiming 100000 x 100000", TestPictures.PngHeaderOnly(100_000, 100_000) },
            { "png claiming 4097 x 1", TestPictures.PngHeaderOnly(ImageCodec.MaxDimension + 1, 1) },
            { "png claiming 1 x 2147483647", TestPictures.PngHeaderOnly(1, int.MaxValue) },
            { "png claiming 0 x 0", TestPictures.PngHeaderOnly(0, 0) },
            { "wbmp header", [0x00, 0x00, 0x08, 0x08, 0xFF, 0x00, 0xFF, 0x00, 0xFF, 0x00, 0xFF, 0x00, 0xFF, 0x00] },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_not_a_whole_picture_of_sensible_size_are_refused_with_a_reason(string what, byte[] bytes)
    {
        var ok = ImageCodec.TryDecode(bytes, what, out var sprite, out var error);

        Assert.False(ok);
        Assert.Null(sprite);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_callers_limits_refuse_a_picture_the_default_limits_take()
    {
        // The limits are inclusive and checked per side: 64 x 40 fits limits of 64 and 40 exactly,
        // while 63 fails on width alone and 39 on height alone. The reason must quote the
        // picture's real size.
        var png = TestPictures.Png(64, 40, TestPictures.Pixels(64, 40, static (_, _) => (9, 9, 9, 255)));

        Assert.True(ImageCodec.TryDecode(png, "p", out _, out _));
        Assert.False(ImageCodec.TryDecode(png, "p", 63, 40, out _, out var wide));
        Assert.Contains("64 x 40", wide, StringComparison.Ordinal);
        Assert.False(ImageCodec.TryDecode(png, "p", 64, 39, out _, out _));
        Assert.True(ImageCodec.TryDecode(png, "p", 64, 40, out _, out _));
    }

    [Fact]
    public void Damaged_copies_of_real_pictures_never_throw_and_any_picture_they_yield_is_whole()
    {
        var originals = new[]
        {
            TestPictures.Png(40, 30, TestPictures.Pixels(40, 30, static (x, y) => ((byte)(x * 6), (byte)(y * 8), 77, 255))),
            TestPictures.Jpeg(40, 30, TestPictures.Pixels(40, 30, static (x, y) => ((byte)(x * 6), (byte)(y * 8), 77, 255))),
        };
        // One seeded generator drives all 3000 rounds, so adding or removing a call to it changes
        // every later mutation.
        var random = new Random(20240601);
        for (var round = 0; round < 3000; round++)
        {
            // Even rounds damage the PNG and odd rounds the JPEG, 1500 each. The clone keeps
            // damage from piling up in the originals.
            var bytes = (byte[])originals[round % 2].Clone();
            switch (random.Next(4))
            {
                case 0:
                    // A few flipped bytes anywhere, header included.
                    for (var k = random.Next(1, 6); k > 0; k--)
                    {
                        // The mask runs from 1 to 255, so each XOR really changes the byte it
                        // hits.
                        bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                    }

                    break;
                case 1:
                    // The new length runs from 0 to one less than the full length, so at least one
                    // byte is lost and an empty array is possible.
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                case 2:
                    // The size fields of the header, for the PNG; somewhere early for the JPEG.
                    var at = random.Next(16, 24);
                    // In a PNG, offsets 16 to 19 hold the width and 20 to 23 the height, after 8
                    // signature bytes, 4 of length and 4 of chunk type. The chunk's checksum is
                    // left as it was.
                    bytes[at] = (byte)random.Next(256);
                    break;
                default:
                    random.NextBytes(bytes.AsSpan(random.Next(bytes.Length)));
                    break;
            }

            // Both outcomes are accepted, since some damage leaves a readable picture. What counts
            // is that a success has sides in range and four bytes for each pixel.
            if (ImageCodec.TryDecode(bytes, "mutant", out var sprite, out var error))
            {
                Assert.True(sprite.Width is > 0 and <= ImageCodec.MaxDimension && sprite.Height is > 0 and <= ImageCodec.MaxDimension);
                Assert.Equal(sprite.Width * sprite.Height * 4, sprite.Pixels.Length);
            }
            else
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
            }
        }
    }

    [Fact]
    public void A_jpeg_of_a_sprite_decodes_back_to_the_same_picture_and_quality_trades_size()
    {
        var rgba = TestPictures.Pixels(480, 320, static (x, y) => TestPictures.Quarters(x, y, 480, 320));
        var sprite = new Platform.UI.Sprite("banner", 480, 320, rgba);

        Assert.True(ImageCodec.TryEncodeJpeg(sprite, 90, out var jpeg, out var error), error);
        // A JPEG stream opens with the marker FF D8 and closes with FF D9, so this catches a
        // missing start or a cut end.
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        Assert.True(ImageCodec.TryDecode(jpeg, "back", out var back, out error), error);
        Assert.Equal((480, 320), (back.Width, back.Height));
        long difference = 0;
        for (var i = 0; i < rgba.Length; i++)
        {
            difference += Math.Abs(rgba[i] - back.Pixels[i]);
        }

        // The mean runs over all 614400 bytes, alpha included. Alpha that comes back as 255 adds
        // nothing, so 3.0 overall allows about 4.0 on the colour channels.
        Assert.True(difference / (double)rgba.Length < 3.0, $"mean difference {difference / (double)rgba.Length}");

        Assert.True(ImageCodec.TryEncodeJpeg(sprite, 10, out var small, out _));
        // Fine detail gives the quality setting something to discard, which flat quarters hardly
        // do. x * y wraps at 256, adding sharp jumps.
        var detailed = new Platform.UI.Sprite("noise", 64, 64, TestPictures.Pixels(64, 64, static (x, y) => ((byte)(x * y), (byte)(x ^ y), (byte)(x + (y * 3)), 255)));
        Assert.True(ImageCodec.TryEncodeJpeg(detailed, 20, out var low, out _));
        Assert.True(ImageCodec.TryEncodeJpeg(detailed, 95, out var high, out _));
        Assert.True(low.Length < high.Length, $"quality 20 gave {low.Length} bytes, quality 95 gave {high.Length}");
        Assert.True(small.Length < jpeg.Length);
    }
}
