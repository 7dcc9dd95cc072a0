using System.Numerics;

namespace Haulway.Platform.Animation;

/// <summary>
/// The states and transitions an <see cref="Animator"/> plays. Built once by scene data; the first state
/// added is the default one unless <see cref="DefaultState"/> names another.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _transitions = [];

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state an animator enters when it is created.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Vector3 position, Quaternion rotation)
    {
        if (FindState(Animator.StringToHash(name)) is not null)
        {
            throw new ArgumentException($"The state \"{name}\" exists already.", nameof(name));
        }

        var s = new AnimatorState(name, position, rotation);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>A transition from the state <paramref name="from"/> to <paramref name="to"/> on the trigger <paramref name="trigger"/>.</summary>
    public AnimatorTransition AddTransition(string from, string trigger, string to, float duration)
    {
        var t = new AnimatorTransition(Require(from), Animator.StringToHash(trigger), Require(to), duration);
        _transitions.Add(t);
        return t;
    }

    /// <summary>A transition that any state takes on <paramref name="trigger"/> (one of its own state's transitions wins).</summary>
    public AnimatorTransition AddAnyStateTransition(string trigger, string to, float duration)
    {
        var t = new AnimatorTransition(null, Animator.StringToHash(trigger), Require(to), duration);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in _states)
        {
            if (s.NameHash == nameHash)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The transition that <paramref name="trigger"/> fires from <paramref name="state"/>, or null.</summary>
    public AnimatorTransition? FindTransition(AnimatorState state, int trigger)
    {
        AnimatorTransition? any = null;
        foreach (var t in _transitions)
        {
            if (t.Trigger != trigger)
            {
                continue;
            }

            if (t.From == state)
            {
                return t;
            }

            // A transition from any state never re-enters the state the animator is already in.
            if (t.From is null && t.To != state)
            {
                any ??= t;
            }
        }

        return any;
    }

    private AnimatorState Require(string name) =>
        FindState(Animator.StringToHash(name)) ?? throw new ArgumentException($"No state \"{name}\".", nameof(name));
}
