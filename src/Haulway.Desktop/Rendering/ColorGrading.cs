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

    private static float Grade(float v, float luma)
    {
        var s = luma + ((v - luma) * Saturation);
        return Math.Clamp(((s - 0.5f) * Contrast) + 0.5f, 0f, 1f);
    }
}
