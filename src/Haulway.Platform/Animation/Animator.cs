using System.Numerics;

namespace Haulway.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's local pose. Triggers are ids from
/// <see cref="StringToHash"/>; a trigger that a transition of the state the animator is in (or heading
/// for) takes starts that transition, which blends the pose smoothly over its duration, and a trigger no
/// transition takes is dropped rather than kept for later, so a stray press never fires a move much
/// later. <see cref="Play(string)"/> puts the object into a state at once.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<int> _pending = new(4);
    private AnimatorController? _controller;
    private AnimatorState? _current;
    private AnimatorState? _target;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private double _elapsed;
    private float _duration;

    /// <summary>The states it plays; setting one puts the object into its default state (once the animator is created).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _current = null;
            _target = null;
            if (IsCreated)
            {
                EnterDefault();
            }
        }
    }

    /// <summary>Runs on real time, so a paused game (time scale 0) still moves; otherwise on game time.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The state the animator is in; during a transition the one it left.</summary>
    public AnimatorState? CurrentState => _current;

    /// <summary>The state a running transition leads to, or null.</summary>
    public AnimatorState? NextState => _target;

    public bool IsInTransition => _target is not null;

    /// <summary>0..1 through the running transition; 0 when none runs.</summary>
    public float TransitionProgress => _target is null ? 0f : _duration <= 0f ? 1f : (float)Math.Clamp(_elapsed / _duration, 0.0, 1.0);

    /// <summary>A stable id for a trigger or state name: 32-bit FNV-1a over its UTF-16 code units, the same in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ (ch & 0xFFu)) * 16777619u;
            h = (h ^ (uint)(ch >> 8)) * 16777619u;
        }

        return unchecked((int)h);
    }

    public void SetTrigger(int id)
    {
        if (!_pending.Contains(id))
        {
            _pending.Add(id);
        }
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => _pending.Remove(id);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Enters the named state at once, ending any transition. An unknown name logs and changes nothing.</summary>
    public void Play(string stateName) => Play(StringToHash(stateName), stateName);

    public void Play(int stateHash) => Play(stateHash, null);

    protected internal override void OnCreated() => EnterDefault();

    protected internal override void OnLateFrame()
    {
        if (_controller is null)
        {
            _pending.Clear();
            return;
        }

        // Indexed: a started transition changes the state the next trigger is judged against.
        for (var i = 0; i < _pending.Count; i++)
        {
            var from = _target ?? _current;
            if (from is null)
            {
                break;
            }

            var t = _controller.FindTransition(from, _pending[i]);
            if (t is not null)
            {
                Begin(t);
            }
        }

        _pending.Clear();
        if (_target is null)
        {
            return;
        }

        _elapsed += UnscaledTime ? Platform.Time.UnscaledDelta : Platform.Time.Delta;
        if (_elapsed >= _duration)
        {
            _current = _target;
            _target = null;
            ApplyPose(_current.Position, _current.Rotation);
            return;
        }

        var k = (float)(_elapsed / _duration);
        k = k * k * (3f - (2f * k));
        ApplyPose(Vector3.Lerp(_fromPosition, _target.Position, k), Quaternion.Slerp(_fromRotation, _target.Rotation, k));
    }

    private void EnterDefault()
    {
        if (_current is null && _controller?.DefaultState is { } state)
        {
            _current = state;
            ApplyPose(state.Position, state.Rotation);
        }
    }

    private void Play(int hash, string? name)
    {
        var state = _controller?.FindState(hash);
        if (state is null)
        {
            Log.Warning($"Animator on {SceneObject.Name}: no state {(name is null ? hash.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + name + "\"")}.", this);
            return;
        }

        _target = null;
        _current = state;
        ApplyPose(state.Position, state.Rotation);
    }

    private void Begin(AnimatorTransition t)
    {
        // A transition that interrupts another starts from wherever the pose has got to.
        _fromPosition = Transform.LocalPosition;
        _fromRotation = Transform.LocalRotation;
        if (_target is not null)
        {
            _current = _target;
        }

        _elapsed = 0;
        _duration = t.Duration;
        _target = t.To;
        if (_duration <= 0f)
        {
            _current = t.To;
            _target = null;
            ApplyPose(t.To.Position, t.To.Rotation);
        }
    }

    private void ApplyPose(Vector3 position, Quaternion rotation)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }
}
