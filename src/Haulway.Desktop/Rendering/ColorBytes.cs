using RColor = Raylib_cs.Color;

namespace Haulway.Desktop.Rendering;

/// <summary>Our 0..1 colours as raylib's bytes.</summary>
internal static class ColorBytes
{
    public static RColor From(Haulway.Platform.Color c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    /// <summary>Multiplies the colour channels (tints), leaving alpha alone.</summary>
    public static RColor From(Haulway.Platform.Color c, float alpha, float tint) =>
        new(Byte(c.R * tint), Byte(c.G * tint), Byte(c.B * tint), Byte(c.A * alpha));

    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
