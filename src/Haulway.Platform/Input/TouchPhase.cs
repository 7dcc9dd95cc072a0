/*
 * Stage of a touch; Began is zero, so a default Touch has it.
 */
namespace Haulway.Platform.Input;

public enum TouchPhase
{
    Began,
    Held,
    Ended,
}
