using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;

namespace Haulway.Game.level;

/// <summary>
/// Plays an input script in the level through the controls a player uses: the pedals, arrows,
/// handbrake and boost are pressed as a gamepad would press them, keys and presses go in as keys
/// through the player's bindings. Its clock is the level's game time (it stops while paused). It can
/// also seat the driver in the vehicle at the start, and print one drive line per simulated second.
/// Lives on a persistent object made before the level, so each frame it runs before the controls.
/// </summary>
public sealed class ScriptedDriving : Component
{
    private readonly bool[] _keysHeld = new bool[(int)Key.Count];
    private ControlBindings _bindings = new();
    private int _next;
    private float _time;
    private int _nextStatsSecond;
    private bool _started;
    private float _throttle;
    private float _brake;
    private float _steer;
    private float _handbrake;
    private float _boost;
    private bool _horn;

    public InputScript? Script { get; set; }

    /// <summary>The driver starts in the vehicle.</summary>
    public bool InVehicle { get; set; }

    /// <summary>Where the drive lines go (null: none).</summary>
    public TextWriter? Stats { get; set; }

    /// <summary>Seconds of level time the script has played.</summary>
    public float ScriptTime => _time;

    protected override void OnCreated() => SceneObject.KeepAcrossScenes();

    protected override void OnFrame()
    {
        var switcher = SceneObject.Find("LevelControl")?.GetComponent<PLayerToCarSwitcher>();
        var buttons = MobileButtons.instance;
        if (switcher is null || buttons is null)
        {
            return;
        }

        var engine = Engine;
        if (!_started)
        {
            _started = true;
            _bindings = ControlBindings.Load(engine.Prefs);
            if (InVehicle && !switcher.IsDriving)
            {
                switcher.driveTruck();
                Log.Info("Scripted driving: the driver starts in the vehicle.", this);
            }
        }
        else
        {
            _time += Platform.Time.Delta;
        }

        if (Script is { } script)
        {
            var events = script.Events;
            while (_next < events.Count && events[_next].Time <= _time + 1e-4f)
            {
                Apply(events[_next], engine.Input);
                _next++;
            }

            Hold(buttons, engine.Input);
            if (_next >= events.Count && _time >= script.EndTime)
            {
                engine.Quit();
            }
        }

        if (Stats is not null && _time + 1e-4f >= _nextStatsSecond)
        {
            var v = switcher.ChosenVehicle;
            var p = v?.Transform.Position ?? default;
            Stats.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drive t={_nextStatsSecond} speed_kmh={v?.SpeedKmh ?? 0f:0.0} rpm={v?.EngineRpm ?? 0f:0} gear={v?.Gear ?? 0} x={p.X:0.0} z={p.Z:0.0}"));
            _nextStatsSecond++;
        }
    }

    private void Apply(in InputScriptEvent e, InputState input)
    {
        switch (e.Action)
        {
            case InputScriptAction.Throttle: _throttle = e.Value; break;
            case InputScriptAction.Brake: _brake = e.Value; break;
            case InputScriptAction.Steer: _steer = e.Value; break;
            case InputScriptAction.Handbrake: _handbrake = e.Value; break;
            case InputScriptAction.Boost: _boost = e.Value; break;
            case InputScriptAction.Horn: _horn = e.Value >= 0.5f; break;
            case InputScriptAction.Key:
                _keysHeld[(int)e.Key] = e.Value >= 0.5f;
                input.SetKey(e.Key, _keysHeld[(int)e.Key]);
                break;
            case InputScriptAction.Enter: Tap(input, ControlAction.EnterExit); break;
            case InputScriptAction.GearUp: Tap(input, ControlAction.GearUp); break;
            case InputScriptAction.GearDown: Tap(input, ControlAction.GearDown); break;
            case InputScriptAction.Camera: Tap(input, ControlAction.Camera); break;
        }
    }

    private void Tap(InputState input, ControlAction action)
    {
        var keys = _bindings.KeysOf(action);
        if (keys.Count > 0)
        {
            input.TapKey(keys[0]);
        }
        else
        {
            Log.Warning($"Scripted driving: {action} has no key bound; the press is lost.", this);
        }
    }

    // Held values are pressed again every frame: a windowed host refills the keys from the keyboard.
    private void Hold(MobileButtons buttons, InputState input)
    {
        SetCode(buttons.gasButton, _throttle);
        SetCode(buttons.brakeButton, _brake);
        SetCode(buttons.handbrakeButton, _handbrake);
        SetCode(buttons.NOSButton, _boost);
        if (buttons.steeringWheel is { IsActiveAndEnabled: true } wheel)
        {
            wheel.SetInput(_steer);
        }
        else
        {
            SetCode(buttons.leftButton, MathF.Max(0f, -_steer));
            SetCode(buttons.rightButton, MathF.Max(0f, _steer));
        }

        var hornKeys = _bindings.KeysOf(ControlAction.Horn);
        if (hornKeys.Count > 0 && (_horn || input.IsDown(hornKeys[0])))
        {
            input.SetKey(hornKeys[0], _horn);
        }

        for (var k = 1; k < _keysHeld.Length; k++)
        {
            if (_keysHeld[k])
            {
                input.SetKey((Key)k, true);
            }
        }
    }

    private static void SetCode(HoldControl? control, float value)
    {
        if (control is not null)
        {
            control.CodeValue = value;
        }
    }
}
