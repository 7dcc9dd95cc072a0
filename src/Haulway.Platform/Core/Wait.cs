namespace Haulway.Platform;

/// <summary>What a timed sequence waits for before its next step. A value type, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, Func<bool>? condition)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
    }

    public WaitKind Kind { get; }

    public double Amount { get; }

    public Func<bool>? Condition { get; }

    /// <summary>The next frame's sequence phase.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0, null);

    /// <summary>Right after the next physics step (none run while the time scale is 0).</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0, null);

    /// <summary>Seconds of game time: they stop while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Checked once a frame until it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
