using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>
/// The on-screen pedals, arrows, wheel and stick stay while the mouse or a finger drives, and fade out
/// a few seconds after the keyboard or a gamepad takes over; the next press brings them straight back.
/// Faded controls still answer a press, so the first touch both shows and works them.
/// </summary>
public sealed class TouchControlsFade : Component
{
    public const float HideAfterSeconds = 3f;
    public const float FadeSeconds = 0.5f;
    private const float PadDeadZone = 0.2f;

    /// <summary>The first widget of each control: its alpha fades the control and everything on it.</summary>
    public List<Widget> widgets = [];

    public ControlKeyboardBridge? bridge;

    private float _alpha = 1f;
    private float _keysFor = -1f;

    /// <summary>The controls' alpha now, 1 shown to 0 hidden.</summary>
    public float Alpha => _alpha;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var dt = Platform.Time.UnscaledDelta;
        if (input.PointerPressed || TouchBegan(input))
        {
            _keysFor = -1f;
            _alpha = 1f;
        }
        else if (KeysOrPadUsed(input))
        {
            _keysFor = _keysFor < 0f ? 0f : _keysFor + dt;
        }
        else if (_keysFor >= 0f)
        {
            _keysFor += dt;
        }

        if (_keysFor >= HideAfterSeconds)
        {
            _alpha = MathF.Max(0f, _alpha - (dt / FadeSeconds));
        }

        for (var i = 0; i < widgets.Count; i++)
        {
            widgets[i].Alpha = _alpha;
        }
    }

    protected override void OnDeactivated()
    {
        // Coming back (a respawn, a new level) starts with the controls in view.
        _alpha = 1f;
        _keysFor = -1f;
    }

    private static bool TouchBegan(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    private bool KeysOrPadUsed(InputState input)
    {
        if (bridge is not null)
        {
            for (var a = 0; a < (int)ControlAction.Count; a++)
            {
                if (bridge.Bindings.IsDown(input, (ControlAction)a))
                {
                    return true;
                }
            }
        }

        if (!input.GamepadConnected)
        {
            return false;
        }

        for (var b = 0; b < (int)GamepadButton.Count; b++)
        {
            if (input.IsDown((GamepadButton)b))
            {
                return true;
            }
        }

        for (var a = 0; a < (int)GamepadAxis.Count; a++)
        {
            if (MathF.Abs(input.Axis((GamepadAxis)a)) > PadDeadZone)
            {
                return true;
            }
        }

        return false;
    }
}
