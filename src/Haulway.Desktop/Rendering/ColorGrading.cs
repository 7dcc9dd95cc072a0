using Haulway.Platform;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// The colour effect on the CPU side, for what is not drawn by the lit shader (the sky), so the sky and
/// the scene agree. The shader's grade() is given the same strengths.
/// </summary>
internal static class ColorGrading
{
    public const float Saturation = 1.08f;
    public const float Contrast = 1.06f;

    public static Color Apply(Color c, bool enabled)
    {
        if (!enabled)
        {
            return c;
        }

        var l = (c.R * 0.299f) + (c.G * 0.587f) + (c.B * 0.114f);
        return new Color(Grade(c.R, l), Grade(c.G, l), Grade(c.B, l), c.A);
    }

    /// <summary>The effect without its clamp to 0..1: the affine part, which mixing with fog commutes with.</summary>
    public static System.Numerics.Vector3 Open(System.Numerics.Vector3 c)
    {
        var l = (c.X * 0.299f) + (c.Y * 0.587f) + (c.Z * 0.114f);
        return new(Open(c.X, l), Open(c.Y, l), Open(c.Z, l));
    }

    private static float Grade(float v, float luma) => Math.Clamp(Open(v, luma), 0f, 1f);

    private static float Open(float v, float luma)
    {
        var s = luma + ((v - luma) * Saturation);
        return ((s - 0.5f) * Contrast) + 0.5f;
    }
}
