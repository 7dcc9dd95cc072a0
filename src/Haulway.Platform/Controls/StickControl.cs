using System.Numerics;
using Haulway.Platform.UI;

namespace Haulway.Platform.Controls;

/// <summary>
/// The on-screen stick for walking: drag from its centre. <see cref="Value"/> is x to the right and y
/// forward (up the screen), its length at most 1; bound keys and a gamepad push it as well.
/// </summary>
public sealed class StickControl : Widget
{
    private bool _grabbed;

    public StickControl()
    {
        BlocksPointer = true;
    }

    /// <summary>Pushed by bound keys (the bridge sets it).</summary>
    public Vector2 KeyVector { get; set; }

    /// <summary>A gamepad stick.</summary>
    public Vector2 PadVector { get; set; }

    /// <summary>A driving program's push.</summary>
    public Vector2 CodeVector { get; set; }

    /// <summary>The run button or key.</summary>
    public bool RunHeld { get; set; }

    /// <summary>A child widget that follows the finger.</summary>
    public Widget? Knob { get; set; }

    public Vector2 Value { get; private set; }

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        var r = ScreenRect;
        var p = input.PointerPosition;
        if (!_grabbed && input.PointerPressed && PointerHits.InCircle(r, p))
        {
            _grabbed = true;
        }
        else if (_grabbed && !input.PointerDown)
        {
            _grabbed = false;
        }

        var touch = Vector2.Zero;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (_grabbed && radius > 0f)
        {
            var d = (p - r.Center) / radius;
            touch = new Vector2(d.X, -d.Y);
        }

        Value = Limit(touch + KeyVector + PadVector + CodeVector);
        if (Knob is not null)
        {
            var reach = (Size.X * 0.5f) - (Knob.Size.X * 0.5f);
            Knob.Position = new Vector2(Value.X * reach, -Value.Y * reach);
        }
    }

    protected internal override void OnDeactivated()
    {
        _grabbed = false;
        Value = Vector2.Zero;
        KeyVector = Vector2.Zero;
    }

    private static Vector2 Limit(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
