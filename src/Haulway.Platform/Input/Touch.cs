using System.Numerics;

namespace Haulway.Platform.Input;

/// <summary>One finger (or the mouse, which counts as touch 0 on the desktop), in window pixels.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public TouchPhase Phase;
}
