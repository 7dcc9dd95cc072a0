using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Haulway.Platform.UI;
using SkiaSharp;

namespace Haulway.Platform.Imaging;

/// <summary>
/// Turns downloaded or cached bytes into sprites and sprites into JPEG files. The bytes come from outside
/// the game, so decoding looks at the header first and refuses anything that is not a complete picture
/// of a known format within <see cref="MaxDimension"/> pixels a side; it never throws.
/// </summary>
public static class ImageCodec
{
    /// <summary>The largest width or height decoded: bigger pictures would cost far more memory than any banner needs.</summary>
    public const int MaxDimension = 4096;

    /// <summary>JPEG quality used when a caller has no opinion.</summary>
    public const int DefaultJpegQuality = 90;

    /// <summary>
    /// Decodes PNG, JPEG, GIF (first frame), WebP or BMP bytes into RGBA pixels, top row first. False with
    /// a reason for empty, unknown, damaged, truncated or oversized input.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string name, [NotNullWhen(true)] out Sprite? sprite, out string error) =>
        TryDecode(data, name, MaxDimension, MaxDimension, out sprite, out error);

    /// <summary>As <see cref="TryDecode(ReadOnlySpan{byte}, string, out Sprite?, out string)"/> with limits of the caller's own.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string name, int maxWidth, int maxHeight, [NotNullWhen(true)] out Sprite? sprite, out string error)
    {
        sprite = null;
        if (data.IsEmpty)
        {
            error = "there are no bytes to decode";
            return false;
        }

        try
        {
            using var encoded = SKData.CreateCopy(data);

            // SKBitmap.Decode throws on bytes it does not know; the codec answers null instead.
            using var codec = encoded is null ? null : SKCodec.Create(encoded);
            if (codec is null)
            {
                error = "the bytes are not a picture of a known format";
                return false;
            }

            if (!IsAccepted(codec.EncodedFormat))
            {
                error = $"pictures in the {codec.EncodedFormat} format are not accepted";
                return false;
            }

            var width = codec.Info.Width;
            var height = codec.Info.Height;
            if (width <= 0 || height <= 0)
            {
                error = "the picture has no pixels";
                return false;
            }

            if (width > maxWidth || height > maxHeight)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"the picture is {width} x {height} pixels, more than the {maxWidth} x {maxHeight} allowed");
                return false;
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[checked(width * height * 4)];
            var result = Decode(codec, info, pixels);
            if (result != SKCodecResult.Success)
            {
                // A truncated file decodes partly; half a picture is as wrong as none.
                error = $"the picture is damaged or incomplete ({result})";
                return false;
            }

            sprite = new Sprite(name, width, height, pixels);
            error = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException
                                      or BadImageFormatException or OutOfMemoryException or OverflowException
                                      or ArgumentException or InvalidOperationException)
        {
            error = $"the picture could not be decoded ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    /// <summary>
    /// Encodes the sprite as a baseline JPEG of <paramref name="quality"/> (clamped to 1..100). Alpha is
    /// dropped, as JPEG has none. False with a reason when the encoder is missing or fails.
    /// </summary>
    public static bool TryEncodeJpeg(Sprite sprite, int quality, [NotNullWhen(true)] out byte[]? jpeg, out string error)
    {
        jpeg = null;
        try
        {
            var info = new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var data = Encode(info, sprite.Pixels, Math.Clamp(quality, 1, 100));
            if (data is null || data.Size == 0)
            {
                error = "the JPEG encoder produced nothing";
                return false;
            }

            jpeg = data.ToArray();
            error = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException
                                      or BadImageFormatException or OutOfMemoryException
                                      or ArgumentException or InvalidOperationException)
        {
            error = $"the picture could not be encoded ({e.GetType().Name}: {e.Message})";
            return false;
        }
    }

    // Formats whose headers carry a signature; WBMP and the like have next to none, so random bytes would
    // pass for them.
    private static bool IsAccepted(SKEncodedImageFormat format) =>
        format is SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Gif
            or SKEncodedImageFormat.Webp or SKEncodedImageFormat.Bmp;

    private static unsafe SKCodecResult Decode(SKCodec codec, SKImageInfo info, byte[] pixels)
    {
        fixed (byte* p = pixels)
        {
            return codec.GetPixels(info, (IntPtr)p);
        }
    }

    private static unsafe SKData? Encode(SKImageInfo info, byte[] pixels, int quality)
    {
        fixed (byte* p = pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, info.RowBytes);
            return pixmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        }
    }
}
