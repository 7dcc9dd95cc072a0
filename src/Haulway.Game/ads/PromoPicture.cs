using Haulway.Platform.Imaging;
using Haulway.Platform.UI;

namespace Haulway.Game.ads;

/// <summary>
/// A downloaded promotion picture made ready on a worker: decoded, cut to the banner and encoded for
/// the cache, so the menu's frames never pay for a large picture.
/// </summary>
public sealed class PromoPicture
{
    public static readonly PromoPicture Failed = new(null, null, null, "the picture could not be prepared");

    private PromoPicture(Sprite? picture, Sprite? banner, byte[]? jpeg, string? encodeProblem)
    {
        Picture = picture;
        Banner = banner;
        Jpeg = jpeg;
        EncodeProblem = encodeProblem;
    }

    /// <summary>The whole picture, or null when the bytes are not one.</summary>
    public Sprite? Picture { get; }

    /// <summary>The banner's rectangle of it, or null when it is too small for the banner.</summary>
    public Sprite? Banner { get; }

    /// <summary>The banner as JPEG for the cache, or null with <see cref="EncodeProblem"/>.</summary>
    public byte[]? Jpeg { get; }

    public string? EncodeProblem { get; }

    /// <summary>Runs on a worker; never throws.</summary>
    public static PromoPicture Prepare(byte[] bytes, int width, int height, int minimumWidth, int quality)
    {
        if (!ImageCodec.TryDecode(bytes, "PromoPicture", out var picture, out _))
        {
            return new PromoPicture(null, null, null, null);
        }

        if (picture.Width <= minimumWidth || picture.Width < width || picture.Height < height)
        {
            return new PromoPicture(picture, null, null, null);
        }

        var banner = PromoLoader.BannerOf(picture);
        return ImageCodec.TryEncodeJpeg(banner, quality, out var jpeg, out var why)
            ? new PromoPicture(picture, banner, jpeg, null)
            : new PromoPicture(picture, banner, null, why);
    }
}
