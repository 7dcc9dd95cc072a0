namespace Haulway.Platform;

/// <summary>The engine's clocks. Game time is scaled and clamped; real time is not.</summary>
public sealed class TimeState
{
    /// <summary>Longest game-time frame: a hitch never turns into a jump through walls.</summary>
    public const float MaximumDelta = 1f / 3f;

    private float _scale = 1f;

    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>
    /// While true game time stands still whatever <see cref="Scale"/> says (an advertisement covers the
    /// game); the scale that game code set meanwhile takes effect again when the hold ends.
    /// </summary>
    public bool Held { get; internal set; }

    /// <summary>Game time of the current frame, in seconds: real time clamped, then scaled.</summary>
    public float Delta { get; private set; }

    public float UnscaledDelta { get; private set; }

    /// <summary>A smoothed game-time delta for cameras and effects.</summary>
    public float SmoothDelta { get; private set; }

    public float FixedDelta { get; set; } = 1f / 60f;

    /// <summary>At most this many fixed steps in one frame; the rest of the backlog is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 4;

    public long FrameCount { get; private set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public double GameTime { get; private set; }

    internal double PhysicsAccumulator { get; set; }

    /// <summary>Seconds the physics leftover was moved in all to keep frames at the step's rate to one step each (within half a step).</summary>
    internal double PhysicsLeftoverShift { get; set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        FrameCount++;
        UnscaledDelta = (float)realDelta;
        RealTime += realDelta;
        Delta = Held ? 0f : Math.Min((float)realDelta, MaximumDelta) * _scale;
        GameTime += Delta;
        SmoothDelta = FrameCount == 1 ? Delta : SmoothDelta + ((Delta - SmoothDelta) * 0.2f);
    }
}
