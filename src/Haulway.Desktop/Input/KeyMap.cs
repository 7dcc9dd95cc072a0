/*
 * Translates raylib's key, gamepad button and axis codes into the engine's enums through static
 * tables that are built once, at type initialisation. InputPump walks the pair tables to ask
 * raylib for the state of each code, and sends codes from raylib's press queue through ToKey,
 * which reads an array indexed by raylib code. That array is derived from the key table, so a key
 * added in Build serves both paths.
 */
using Raylib_cs;
using Key = Haulway.Platform.Input.Key;
using PadAxis = Haulway.Platform.Input.GamepadAxis;
using PadButton = Haulway.Platform.Input.GamepadButton;

namespace Haulway.Desktop.Input;

/// <summary>raylib's device codes onto the engine's. Several raylib keys may feed one of ours (both Enters).</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Key)[] Keys = Build();

    /// <summary>
    /// InputPump makes one SetButton call per row and does not combine rows first, as it does for
    /// keys, so give each engine button a single row. The same rows release the buttons when the
    /// pad disconnects.
    /// </summary>
    public static readonly (GamepadButton Raylib, PadButton Button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper),
        (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    /// <summary>
    /// The engine's side of a row picks the scaling in InputPump: the two triggers go from -1..1 to
    /// 0..1, the others get a dead zone.
    /// </summary>
    public static readonly (GamepadAxis Raylib, PadAxis Axis)[] Axes =
    [
        (GamepadAxis.LeftX, PadAxis.LeftX),
        (GamepadAxis.LeftY, PadAxis.LeftY),
        (GamepadAxis.RightX, PadAxis.RightX),
        (GamepadAxis.RightY, PadAxis.RightY),
        (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger),
        (GamepadAxis.RightTrigger, PadAxis.RightTrigger),
    ];

    /// <summary>Keys whose auto-repeat text fields act on.</summary>
    public static readonly (KeyboardKey Raylib, Key Key)[] Repeating =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    /// <summary>
    /// Has to stay below Keys: static initialisers run in textual order, and BuildReverse reads
    /// Keys, which would still be null if this came first.
    /// </summary>
    private static readonly Key[] ByRaylib = BuildReverse();

    /// <summary>Our key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key ToKey(int raylibKey) => raylibKey >= 0 && raylibKey < ByRaylib.Length ? ByRaylib[raylibKey] : Key.None;

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
        {
            // Relies on the letters being consecutive in both enums: i = 2 gives C on each side.
            list.Add((KeyboardKey.A + i, Key.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            // The keypad digit joins the top-row one, so holding either sets the same engine key.
            list.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        list.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return [.. list];
    }

    private static Key[] BuildReverse()
    {
        var max = 0;
        foreach (var (r, _) in Keys)
        {
            max = Math.Max(max, (int)r);
        }

        // One longer than the highest code, so that code is itself a valid index; codes without a
        // row keep the enum's zero value.
        var map = new Key[max + 1];
        foreach (var (r, k) in Keys)
        {
            map[(int)r] = k;
        }

        return map;
    }
}
