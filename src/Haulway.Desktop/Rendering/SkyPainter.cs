using System.Numerics;
using Haulway.Platform.Rendering;
using Color = Haulway.Platform.Color;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// The sky as a screen-filling gradient that follows the camera's pitch: the horizon colour at the
/// horizon line, the top colour towards the zenith. Bands keep the curve right without a sphere mesh.
/// The caller clears to the horizon colour first.
/// </summary>
internal static class SkyPainter
{
    private const int Bands = 12;

    /// <summary>Elevation (radians) at which the sky reaches its top colour.</summary>
    private const float TopElevation = 55f * MathF.PI / 180f;

    /// <summary>Both sky colours are fully opaque as bytes, so the bands may be drawn without blending.</summary>
    public static bool IsOpaque(RenderSettings settings) =>
        ColorBytes.Byte(ColorGrading.Apply(settings.SkyTop, settings.ColorEffect).A) == 255
        && ColorBytes.Byte(ColorGrading.Apply(settings.SkyHorizon, settings.ColorEffect).A) == 255;

    public static void Paint(Camera camera, RenderSettings settings, int width, int height)
    {
        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var top = ColorGrading.Apply(settings.SkyTop, settings.ColorEffect);
        var horizon = ColorGrading.Apply(settings.SkyHorizon, settings.ColorEffect);
        var previous = ColorAt(0f, forward, up, tanHalf, top, horizon);
        for (var i = 1; i <= Bands; i++)
        {
            var t = i / (float)Bands;
            var next = ColorAt(t, forward, up, tanHalf, top, horizon);
            var y0 = (i - 1) * height / (float)Bands;
            var y1 = i * height / (float)Bands;

            // Below the horizon the band is the clear colour already: filling it again would only cost pixels.
            if (previous != horizon || next != horizon)
            {
                Shapes.GradientRect(0, y0, width, y1 - y0, ColorBytes.From(previous), ColorBytes.From(next));
            }

            previous = next;
        }
    }

    /// <summary>The colour seen along the centre column at <paramref name="screenT"/> (0 top, 1 bottom).</summary>
    private static Color ColorAt(float screenT, Vector3 forward, Vector3 up, float tanHalf, Color top, Color horizon)
    {
        var dir = Vector3.Normalize(forward + (up * (tanHalf * (1f - (2f * screenT)))));
        var elevation = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        if (elevation <= 0)
        {
            return horizon;
        }

        var k = MathF.Min(elevation / TopElevation, 1f);
        return Color.Lerp(horizon, top, k * (2f - k));
    }
}
