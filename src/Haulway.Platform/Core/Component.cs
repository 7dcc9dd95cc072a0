using Haulway.Platform.Physics;
using Haulway.Platform.UI;

namespace Haulway.Platform;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override only the moments you need; the engine
/// calls them on the frame loop's thread.
/// </summary>
public abstract class Component
{
    private static long _addCounter;
    private bool _enabled = true;
    private Engine? _engine;

    /// <summary>The object this component belongs to; set when it is added.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine of the object this component was added to (the current one until then).</summary>
    public Engine Engine => _engine ?? Engine.Require();

    public string Tag => SceneObject.Tag;

    /// <summary>Disabled components get no per-frame calls; enabling one again calls <see cref="OnActivated"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Engine.SafeCall(this, static c => c.OnActivated());
                }
                else
                {
                    Engine.SafeCall(this, static c => c.OnDeactivated());
                }
            }
        }
    }

    /// <summary>True once <see cref="OnCreated"/> has run.</summary>
    public bool IsCreated { get; internal set; }

    internal bool IsStarted { get; set; }

    /// <summary>True once the component (or its object, or its scene) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal long AddOrder { get; private set; }

    /// <summary>True while the engine would call its per-frame moments.</summary>
    public bool IsActiveAndEnabled => _enabled && IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Starts a timed sequence whose first step runs at once, inside this call.</summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="interval"/> seconds.</summary>
    public TimedSequence Repeat(Action action, float delay, float interval) => StartSequence(RepeatRoutine(Engine.Time, action, delay, interval));

    /// <summary>Ends every sequence this component started.</summary>
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void DestroySelf() => Engine.QueueDestroy(this);

    /// <summary>Runs once, when the object is first active in the hierarchy: at scene load or at its first activation.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Runs once, after every component created in the same batch has had <see cref="OnCreated"/>, before its first frame.</summary>
    protected internal virtual void OnSceneStart()
    {
    }

    /// <summary>Runs each frame for enabled components of active objects, in creation order.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs each frame after every <see cref="OnFrame"/> and every due sequence step.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Runs before each fixed physics step (none while the time scale is 0).</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Runs after the physics step in which another collider began to overlap this object's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Runs after the physics step in which that overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Runs once per new contact pair, after the physics step that made it.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Runs each time the object becomes active in the hierarchy or the component is enabled (also right after creation).</summary>
    protected internal virtual void OnActivated()
    {
    }

    /// <summary>Runs each time the object leaves the active hierarchy or the component is disabled.</summary>
    protected internal virtual void OnDeactivated()
    {
    }

    /// <summary>Runs when the component, its object or its scene is destroyed; the last moment it sees.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Runs on every live component, persistent ones included, after a scene has been loaded.</summary>
    protected internal virtual void OnSceneLoaded(SceneInfo scene)
    {
    }

    /// <summary>Runs while the immediate-mode overlay is drawn, after the scene and the canvases.</summary>
    protected internal virtual void OnOverlay(Overlay overlay)
    {
    }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        _engine = owner.Engine;
        AddOrder = Interlocked.Increment(ref _addCounter);
    }

    private static IEnumerator<Wait> RepeatRoutine(TimeState time, Action action, float delay, float interval)
    {
        // Each wait runs to the next slot of the schedule, not to a full interval after a call that
        // came a little late at a frame edge; otherwise the calls would fall behind.
        var due = time.GameTime + delay;
        yield return Wait.Seconds(delay);
        while (true)
        {
            action();
            due += interval;
            yield return Wait.Seconds(due - time.GameTime);
        }
    }
}
