using System.Text;
using Haulway.Platform.Input;

namespace Haulway.Platform.Controls;

/// <summary>
/// The names players read for keys, gamepad buttons and control actions, as hints, objective lines
/// and the controls screen show them.
/// </summary>
public static class KeyNames
{
    private static readonly string[] KeyText = BuildKeyText();

    /// <summary>A key's short name: "W", "Space", "Shift", "Up", "F5".</summary>
    public static string Of(Key key) => key is > Key.None and < Key.Count ? KeyText[(int)key] : "";

    /// <summary>The first key of a list, or "" when there is none.</summary>
    public static string First(IReadOnlyList<Key> keys) => keys.Count > 0 ? Of(keys[0]) : "";

    /// <summary>Every key of a list: "W / Up".</summary>
    public static string All(IReadOnlyList<Key> keys)
    {
        if (keys.Count == 0)
        {
            return "";
        }

        var sb = new StringBuilder(Of(keys[0]));
        for (var i = 1; i < keys.Count; i++)
        {
            sb.Append(" / ").Append(Of(keys[i]));
        }

        return sb.ToString();
    }

    /// <summary>The first key bound to an action: the one a hint names.</summary>
    public static string Of(ControlBindings bindings, ControlAction action) => First(bindings.KeysOf(action));

    /// <summary>A gamepad button as printed on a common pad: "A", "RB", "Start".</summary>
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.DpadUp => "D-pad Up",
        GamepadButton.DpadDown => "D-pad Down",
        GamepadButton.DpadLeft => "D-pad Left",
        GamepadButton.DpadRight => "D-pad Right",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => "",
    };

    /// <summary>What drives an action on the gamepad, as <see cref="ControlKeyboardBridge"/> reads it; "" for none.</summary>
    public static string PadOf(ControlAction action) => action switch
    {
        ControlAction.Throttle => "RT",
        ControlAction.Brake => "LT",
        ControlAction.SteerLeft => "Left stick",
        ControlAction.SteerRight => "Left stick",
        ControlAction.Handbrake => Of(GamepadButton.West),
        ControlAction.Boost => Of(GamepadButton.RightBumper),
        ControlAction.Camera => Of(GamepadButton.North),
        ControlAction.EnterExit => Of(GamepadButton.South),
        ControlAction.GearUp => Of(GamepadButton.DpadUp),
        ControlAction.GearDown => Of(GamepadButton.DpadDown),
        _ => "",
    };

    /// <summary>An action's name for the controls screen; a new action reads as its name spelled out.</summary>
    public static string Of(ControlAction action) => action switch
    {
        ControlAction.Throttle => "Throttle",
        ControlAction.Brake => "Brake / reverse",
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.Handbrake => "Handbrake",
        ControlAction.Boost => "Boost / run",
        ControlAction.Camera => "Camera view",
        ControlAction.EnterExit => "Get in / out",
        ControlAction.GearUp => "Gear up",
        ControlAction.GearDown => "Gear down",
        _ => Spell(action.ToString()),
    };

    private static string Spell(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c))
            {
                sb.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private static string[] BuildKeyText()
    {
        var text = new string[(int)Key.Count];
        for (var k = Key.A; k <= Key.Z; k++)
        {
            text[(int)k] = k.ToString();
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            text[(int)k] = ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            text[(int)k] = k.ToString();
        }

        text[(int)Key.Space] = "Space";
        text[(int)Key.Enter] = "Enter";
        text[(int)Key.Escape] = "Esc";
        text[(int)Key.Backspace] = "Backspace";
        text[(int)Key.Tab] = "Tab";
        text[(int)Key.Delete] = "Delete";
        text[(int)Key.Insert] = "Insert";
        text[(int)Key.Home] = "Home";
        text[(int)Key.End] = "End";
        text[(int)Key.PageUp] = "Page Up";
        text[(int)Key.PageDown] = "Page Down";
        text[(int)Key.Left] = "Left";
        text[(int)Key.Right] = "Right";
        text[(int)Key.Up] = "Up";
        text[(int)Key.Down] = "Down";
        text[(int)Key.LeftShift] = "Shift";
        text[(int)Key.RightShift] = "Right Shift";
        text[(int)Key.LeftControl] = "Ctrl";
        text[(int)Key.RightControl] = "Right Ctrl";
        text[(int)Key.LeftAlt] = "Alt";
        text[(int)Key.RightAlt] = "Right Alt";
        for (var i = 1; i < text.Length; i++)
        {
            text[i] ??= ((Key)i).ToString();
        }

        return text;
    }
}
