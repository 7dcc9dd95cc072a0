/*
 * Indexes InputState's button arrays from zero; Count sizes them, so it must stay last.
 */
namespace Haulway.Platform.Input;

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftStick,
    RightStick,
    Count,
}
