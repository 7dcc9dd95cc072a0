using Haulway.Platform.UI;

namespace Haulway.Platform.Controls;

/// <summary>
/// An on-screen control that works while it is held (a pedal, an arrow, the handbrake, the boost): a
/// finger, the mouse, a bound key, a gamepad or a driving program presses it. <see cref="Input"/> is
/// its value this frame, 0..1, eased by the rates when they are set.
/// </summary>
public sealed class HoldControl : Widget
{
    public HoldControl()
    {
        BlocksPointer = true;
    }

    /// <summary>The action whose keys press it (the keyboard bridge reads this).</summary>
    public ControlAction Action { get; set; } = ControlAction.Count;

    /// <summary>Held by a bound key.</summary>
    public bool KeyHeld { get; set; }

    /// <summary>A gamepad's analog value, 0..1.</summary>
    public float PadValue { get; set; }

    /// <summary>A driving program's analog value, 0..1.</summary>
    public float CodeValue { get; set; }

    /// <summary>How far a key or a finger presses it, 0..1 (steering arrows press less at speed).</summary>
    public float DigitalLimit { get; set; } = 1f;

    /// <summary>Growth of <see cref="Input"/> per second towards a press; 0 is at once.</summary>
    public float RiseRate { get; set; }

    /// <summary>Fall of <see cref="Input"/> per second on release; 0 is at once.</summary>
    public float FallRate { get; set; }

    public bool IsTouched { get; private set; }

    public bool IsHeld => IsTouched || KeyHeld || PadValue > 0.05f || CodeValue > 0.05f;

    /// <summary>True in the frame it became held.</summary>
    public bool WasPressed { get; private set; }

    public float Input { get; private set; }

    /// <summary>Sets the value straight away, without easing (for tests and resets).</summary>
    public void SetInput(float value) => Input = Math.Clamp(value, 0f, 1f);

    protected internal override void OnFrame()
    {
        var wasHeld = IsHeld;
        IsTouched = PointerHits.AnyDownIn(ScreenRect, Engine.Input);
        var digital = IsTouched || KeyHeld ? Math.Clamp(DigitalLimit, 0f, 1f) : 0f;
        var pad = Math.Clamp(PadValue, 0f, 1f);
        var target = MathF.Max(digital, MathF.Max(pad, Math.Clamp(CodeValue, 0f, 1f)));

        // A stick or trigger is already smooth: it is followed as it is; keys and fingers are eased.
        Input = pad > 0f && pad >= target ? pad : SteeringFilter.Step(Input, target, RiseRate, FallRate, Time.Delta);
        WasPressed = IsHeld && !wasHeld;
    }

    protected internal override void OnDeactivated()
    {
        Input = 0f;
        IsTouched = false;
        KeyHeld = false;
        WasPressed = false;
    }
}
