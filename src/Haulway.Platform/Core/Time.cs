/*
 * Passes reads through to the clocks of the engine that Engine.Require() returns, looked up on
 * every access. Only Scale can be set; TimeState turns negative values into 0 and non-finite ones
 * into 1.
 */
namespace Haulway.Platform;

/// <summary>The running engine's clocks, as game code reads them.</summary>
public static class Time
{
    private static TimeState State => Engine.Require().Time;

    public static float Scale
    {
        get => State.Scale;
        set => State.Scale = value;
    }

    public static float Delta => State.Delta;

    public static float UnscaledDelta => State.UnscaledDelta;

    public static float SmoothDelta => State.SmoothDelta;

    public static float FixedDelta => State.FixedDelta;

    public static long FrameCount => State.FrameCount;

    public static double RealTime => State.RealTime;

    public static double GameTime => State.GameTime;
}
