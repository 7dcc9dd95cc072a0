using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>Lights up an on-screen control while it is pressed, so the player sees what the keys do.</summary>
public sealed class ControlTint : Component
{
    public HoldControl? control;
    public Image? image;
    public Color idle;
    public Color held;

    protected override void OnFrame()
    {
        if (control is null || image is null)
        {
            return;
        }

        var t = Math.Clamp(control.Input, 0f, 1f);
        image.Color = Color.Lerp(idle, held, t);
    }
}
