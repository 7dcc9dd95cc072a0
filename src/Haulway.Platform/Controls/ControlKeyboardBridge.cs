using System.Numerics;
using Haulway.Platform.Input;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Platform.Controls;

/// <summary>
/// Presses the on-screen controls from the keyboard and a gamepad, so every way of playing drives the
/// same controls. Create it before the controls it presses: it runs first in the frame. Arrows get
/// less lock as the driven vehicle gets faster.
/// </summary>
public sealed class ControlKeyboardBridge : Component
{
    private const float StickDeadZone = 0.15f;
    private readonly List<HoldControl> _controls = [];

    public ControlBindings Bindings { get; set; } = new();

    public StickControl? Stick { get; set; }

    /// <summary>The on-screen run button beside the stick.</summary>
    public HoldControl? RunButton { get; set; }

    /// <summary>Clicked by the enter-or-exit key while shown (getting in).</summary>
    public Button? EnterButton { get; set; }

    /// <summary>Clicked by the enter-or-exit key while shown (getting out).</summary>
    public Button? ExitButton { get; set; }

    /// <summary>Clicked by the gamepad's camera button (the keyboard's camera key goes to the camera itself).</summary>
    public Button? CameraButton { get; set; }

    /// <summary>The vehicle whose speed narrows the arrows' lock.</summary>
    public Vehicle? SpeedSource { get; set; }

    /// <summary>Share of full lock that a key gives at high speed.</summary>
    public float LockAtHighSpeed { get; set; } = 0.45f;

    public IReadOnlyList<HoldControl> Controls => _controls;

    /// <summary>Reads the stored bindings and makes the camera key the kit's change-camera key.</summary>
    public void LoadBindings(IPreferenceStore store)
    {
        Bindings = ControlBindings.Load(store);
        ApplyCameraKey();
    }

    public void Add(HoldControl control)
    {
        if (!_controls.Contains(control))
        {
            _controls.Add(control);
        }
    }

    protected internal override void OnCreated() => ApplyCameraKey();

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        var pad = input.GamepadConnected;
        var lockShare = SteeringFilter.LockAtSpeed(SpeedSource is { IsDestroyed: false } v ? v.SpeedKmh : 0f, LockAtHighSpeed);
        // Past the dead zone the stick's travel is rescaled, so steering starts from nothing instead of a jump.
        var lx = pad ? input.Axis(GamepadAxis.LeftX) : 0f;
        lx = MathF.Abs(lx) < StickDeadZone ? 0f : MathF.Sign(lx) * (MathF.Abs(lx) - StickDeadZone) / (1f - StickDeadZone);

        for (var i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c.Action == ControlAction.Count)
            {
                continue;
            }

            c.KeyHeld = Bindings.IsDown(input, c.Action);
            c.PadValue = pad ? PadValue(input, c.Action, lx) : 0f;
            if (c.Action is ControlAction.SteerLeft or ControlAction.SteerRight)
            {
                c.DigitalLimit = lockShare;
            }
        }

        if (Stick is { } stick)
        {
            var k = Vector2.Zero;
            if (Bindings.IsDown(input, ControlAction.Throttle))
            {
                k.Y += 1f;
            }

            if (Bindings.IsDown(input, ControlAction.Brake))
            {
                k.Y -= 1f;
            }

            if (Bindings.IsDown(input, ControlAction.SteerLeft))
            {
                k.X -= 1f;
            }

            if (Bindings.IsDown(input, ControlAction.SteerRight))
            {
                k.X += 1f;
            }

            stick.KeyVector = k;
            stick.PadVector = pad ? new Vector2(lx, -input.Axis(GamepadAxis.LeftY)) : Vector2.Zero;
            stick.RunHeld = Bindings.IsDown(input, ControlAction.Boost) || (pad && input.IsDown(GamepadButton.RightBumper)) || RunButton is { IsTouched: true };
        }

        if (Bindings.WasPressed(input, ControlAction.EnterExit) || (pad && input.WasPressed(GamepadButton.South)))
        {
            if (EnterButton is { IsActiveAndEnabled: true } enter)
            {
                enter.Click();
            }
            else if (ExitButton is { IsActiveAndEnabled: true } exit)
            {
                exit.Click();
            }
        }

        if (pad && input.WasPressed(GamepadButton.North) && CameraButton is { IsActiveAndEnabled: true } cam)
        {
            cam.Click();
        }
    }

    private static float PadValue(InputState input, ControlAction action, float lx) => action switch
    {
        ControlAction.Throttle => input.Axis(GamepadAxis.RightTrigger),
        ControlAction.Brake => input.Axis(GamepadAxis.LeftTrigger),
        ControlAction.SteerLeft => MathF.Max(0f, -lx),
        ControlAction.SteerRight => MathF.Max(0f, lx),
        ControlAction.Handbrake => input.IsDown(GamepadButton.West) ? 1f : 0f,
        ControlAction.Boost => input.IsDown(GamepadButton.RightBumper) ? 1f : 0f,
        ControlAction.GearUp => input.IsDown(GamepadButton.DpadUp) ? 1f : 0f,
        ControlAction.GearDown => input.IsDown(GamepadButton.DpadDown) ? 1f : 0f,
        _ => 0f,
    };

    private void ApplyCameraKey()
    {
        var keys = Bindings.KeysOf(ControlAction.Camera);
        if (keys.Count > 0)
        {
            VehicleSettings.Instance.ChangeCameraKey = keys[0];
        }
    }
}
