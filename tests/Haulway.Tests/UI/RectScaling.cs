using Haulway.Platform.UI;

namespace Haulway.Tests.UI;

internal static class RectScaling
{
    /// <summary>The same rectangle on a window <paramref name="factor"/> times the reference size.</summary>
    public static Rect Scaled(this Rect r, float factor) => new(r.X * factor, r.Y * factor, r.Width * factor, r.Height * factor);
}
