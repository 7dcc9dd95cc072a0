using System.Numerics;
using Haulway.Platform.UI;

namespace Haulway.Platform.Controls;

/// <summary>
/// The on-screen steering wheel: grab it and turn it round its centre; let go and it springs back.
/// <see cref="Input"/> is the turn as a share of full lock, -1 (left) .. 1 (right).
/// </summary>
public sealed class SteeringWheelControl : Widget
{
    private bool _grabbed;
    private float _lastAngle;

    public SteeringWheelControl()
    {
        BlocksPointer = true;
    }

    /// <summary>Turn of the wheel at full lock, degrees each way.</summary>
    public float MaxDegrees { get; set; } = 240f;

    /// <summary>How fast the released wheel turns back, degrees per second.</summary>
    public float ReturnSpeed { get; set; } = 600f;

    /// <summary>A child widget shown on the rim at the wheel's turn (so the player sees it turn).</summary>
    public Widget? Knob { get; set; }

    public float Angle { get; private set; }

    public bool IsGrabbed => _grabbed;

    public float Input => MaxDegrees > 0f ? Math.Clamp(Angle / MaxDegrees, -1f, 1f) : 0f;

    /// <summary>Turns the wheel to a share of full lock (tests and driving programs).</summary>
    public void SetInput(float value) => Angle = Math.Clamp(value, -1f, 1f) * MaxDegrees;

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        var r = ScreenRect;
        var p = input.PointerPosition;
        if (!_grabbed && input.PointerPressed && PointerHits.InCircle(r, p))
        {
            _grabbed = true;
            _lastAngle = AngleAt(r, p);
        }
        else if (_grabbed && !input.PointerDown)
        {
            _grabbed = false;
        }

        if (_grabbed)
        {
            var a = AngleAt(r, p);
            var d = a - _lastAngle;
            d -= 360f * MathF.Round(d / 360f);
            _lastAngle = a;
            Angle = Math.Clamp(Angle + d, -MaxDegrees, MaxDegrees);
        }
        else
        {
            var step = ReturnSpeed * Time.Delta;
            Angle = MathF.Abs(Angle) <= step ? 0f : Angle - (MathF.Sign(Angle) * step);
        }

        if (Knob is not null)
        {
            var rad = Angle * (MathF.PI / 180f);
            var radius = (Size.X * 0.5f) - (Knob.Size.X * 0.5f) - 4f;
            Knob.Position = new Vector2(MathF.Sin(rad) * radius, -MathF.Cos(rad) * radius);
        }
    }

    protected internal override void OnDeactivated()
    {
        _grabbed = false;
        Angle = 0f;
    }

    /// <summary>Clockwise from the top, degrees (the screen's y grows downwards).</summary>
    private static float AngleAt(in Rect r, Vector2 p)
    {
        var d = p - r.Center;
        return MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI);
    }
}
