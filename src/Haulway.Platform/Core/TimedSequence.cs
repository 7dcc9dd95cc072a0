namespace Haulway.Platform;

/// <summary>A routine run by the frame loop; it ends with its last step, when stopped, or with its component.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current { get; set; }

    internal double ResumeAt { get; set; }

    internal long ArmedAtPhysicsStep { get; set; }

    internal long ArmedAtFrame { get; set; }

    public void Stop() => IsRunning = false;
}
