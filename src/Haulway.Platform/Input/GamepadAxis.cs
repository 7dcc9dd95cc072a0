/*
 * Indexes InputState's axis array, which Count sizes, so Count must stay last.
 */
namespace Haulway.Platform.Input;

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}
