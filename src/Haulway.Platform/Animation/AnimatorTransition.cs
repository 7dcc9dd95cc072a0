namespace Haulway.Platform.Animation;

/// <summary>
/// A move from one state (or from any state) to another, taken when its trigger is set while the
/// animator is in, or heading for, the source state.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, int trigger, AnimatorState to, float duration)
    {
        From = from;
        Trigger = trigger;
        To = to;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The source state; null for a transition that leaves any state.</summary>
    public AnimatorState? From { get; }

    /// <summary>The trigger id that fires it.</summary>
    public int Trigger { get; }

    public AnimatorState To { get; }

    /// <summary>Seconds the pose takes to blend to the target; 0 jumps.</summary>
    public float Duration { get; }
}
