/*
 * Tells whether a Wait uses Amount, Condition or neither.
 */
namespace Haulway.Platform;

public enum WaitKind
{
    /// <summary>
    /// Zero, so default(Wait) equals Wait.Frame.
    /// </summary>
    Frame,
    PhysicsStep,
    GameSeconds,
    RealSeconds,
    Until,
}
