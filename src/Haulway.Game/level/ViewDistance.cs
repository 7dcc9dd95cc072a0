using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.level;

/// <summary>
/// Keeps the camera's far plane just past the point where the fog is complete, so nothing that would be
/// drawn in pure fog colour is drawn at all; with the fog switched off the full distance is seen.
/// The fog colour should be the sky's horizon colour, or the cut shows against the sky.
/// </summary>
public sealed class ViewDistance : Component
{
    /// <summary>Metres beyond the fog's end still drawn, so the last faint shapes never clip.</summary>
    public const float Margin = 20f;

    public Camera? Camera { get; set; }

    /// <summary>The far plane with the fog off.</summary>
    public float Longest { get; set; } = 1000f;

    protected override void OnLateFrame()
    {
        if (Camera is null)
        {
            return;
        }

        var render = Engine.Render.Settings;
        Camera.FarClip = render.Fog ? MathF.Min(Longest, render.FogEnd + Margin) : Longest;
    }
}
