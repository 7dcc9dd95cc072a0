using System.Collections.Concurrent;
using Haulway.Platform.Audio;
using Haulway.Platform.Input;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Platform;

/// <summary>
/// All engine state: scenes, time, input, audio, physics, preferences, and the values that last one
/// engine (<see cref="Services"/>). The engine is current for the code that made it and for the work
/// that code starts (threads, tasks), so engines in parallel test runs never see each other; the static
/// facades (<see cref="Time"/>, <see cref="Scenes"/>, <see cref="PreferenceStore"/>) reach the current one.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> CurrentEngine = new();

    private readonly List<Component> _components = [];

    // The components whose type has work for a moment, in creation order: a map's thousands of
    // trees and tiles have none, and the frame loop should not visit them.
    private readonly List<Component> _frameWork = [];
    private readonly List<Component> _lateFrameWork = [];
    private readonly List<Component> _physicsWork = [];
    private readonly List<Component> _overlayWork = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<object> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private bool _anyDestroyed;
    private bool _disposed;

    // Set once disposing has finished: the engine stays current for its own teardown.
    private bool _ended;

    public Engine(EngineOptions? options = null)
    {
        if (CurrentEngine.Value is { _disposed: false })
        {
            throw new InvalidOperationException("Another engine is still running; dispose it first.");
        }

        options ??= new EngineOptions();
        Options = options;
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Settings = options.Settings;
        Time = new TimeState();
        Background = new BackgroundWork(options.InlineBackgroundWork);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Input = new InputState();
        Audio = new AudioMixer();
        Physics = new PhysicsWorld(this, options.Physics);
        Render = new RenderWorld();
        UI = new UISystem(this);
        Overlay = new Overlay();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        CurrentEngine.Value = this;
    }

    /// <summary>The running engine, or null between engines.</summary>
    public static Engine? Current => CurrentEngine.Value is { _ended: false } e ? e : null;

    public EngineOptions Options { get; }

    public GameSettings Settings { get; }

    public IPreferenceStore Prefs { get; }

    public TimeState Time { get; }

    /// <summary>Where scene preparation and web fetches run: on workers, or inline at the next frame for tests.</summary>
    public BackgroundWork Background { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public AudioMixer Audio { get; }

    public PhysicsWorld Physics { get; }

    public RenderWorld Render { get; }

    public UISystem UI { get; }

    public Overlay Overlay { get; }

    public ScreenState Screen { get; }

    /// <summary>Values that last as long as this engine: class-wide instances, shared settings, test seams.</summary>
    public EngineServices Services { get; } = new();

    /// <summary>The last log lines written while this engine was current.</summary>
    internal LogTail LogTail { get; } = new();

    /// <summary>When set, the frame loop times its parts and each component type into it (measuring only).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>True when the game asked to quit (a quit button); hosts end their loop.</summary>
    public bool QuitRequested { get; private set; }

    internal SequenceRunner Sequences { get; }

    /// <summary>Live, created components in creation order.</summary>
    internal List<Component> LiveComponents => _components;

    public int LiveComponentCount => _components.Count;

    public static Engine Require() =>
        Current ?? throw new InvalidOperationException("No engine is running.");

    public void Quit() => QuitRequested = true;

    /// <summary>Queues work for the next frame's start, from any thread (network results, device events).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Steps one to five of a frame: events, physics, frame work, late frame work, scene loads.</summary>
    public void Update(double realDelta)
    {
        Time.BeginFrame(realDelta);
        var profile = Profile;
        var mark = profile is null ? 0 : FrameProfile.Now;

        // 1. Platform events queued since the last frame (inline background work first: it posts its results).
        Background.RunPending();
        while (_posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"A queued platform event failed: {e}");
            }
        }

        mark = Mark(profile, "events", mark);

        // 2. Fixed physics steps on game time.
        RunPhysics();
        mark = Mark(profile, "physics", mark);

        // 3. Starts, pointer events, per-frame work, then sequences that are due.
        RunPendingStarts();
        UI.ProcessInput();
        mark = Mark(profile, "starts and pointer", mark);
        var count = _frameWork.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameWork[i];
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                var t = profile is null ? 0 : FrameProfile.Now;
                SafeCall(c, static x => x.OnFrame());
                profile?.AddComponent(c.GetType(), "frame", t);
            }
        }

        mark = Mark(profile, "frame work", mark);
        Sequences.AfterFrame();
        mark = Mark(profile, "sequences", mark);

        // 4. Late frame work.
        count = _lateFrameWork.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateFrameWork[i];
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                var t = profile is null ? 0 : FrameProfile.Now;
                SafeCall(c, static x => x.OnLateFrame());
                profile?.AddComponent(c.GetType(), "late frame", t);
            }
        }

        mark = Mark(profile, "late frame work", mark);

        // 5. Scene loads and activations.
        Scenes.ProcessPending();
        mark = Mark(profile, "scene loads", mark);
        Audio.Advance(Time.UnscaledDelta);
        Mark(profile, "audio", mark);
    }

    /// <summary>Step six's platform half: culling and the widget and overlay passes the host then draws.</summary>
    public void PrepareDraw()
    {
        var profile = Profile;
        var mark = profile is null ? 0 : FrameProfile.Now;
        Render.Cull(this);
        mark = Mark(profile, "cull", mark);
        UI.Layout(Screen.Width, Screen.Height);
        mark = Mark(profile, "ui layout", mark);
        Overlay.Begin();
        var count = _overlayWork.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _overlayWork[i];

            // Drawing is part of a component's frame, so it waits for the start like the rest.
            if (c.IsActiveAndEnabled && c.IsStarted)
            {
                var t = profile is null ? 0 : FrameProfile.Now;
                SafeCall(c, Overlay, static (x, o) => x.OnOverlay(o));
                profile?.AddComponent(c.GetType(), "overlay", t);
            }
        }

        Mark(profile, "overlay work", mark);
    }

    /// <summary>Step seven: destroys queued during the frame.</summary>
    public void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destroys queued by OnDestroyed run in the same pass.
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                switch (_destroyQueue[i])
                {
                    case SceneObject o:
                        DestroyObjectNow(o);
                        break;
                    case Component c:
                        DestroyComponentNow(c, removeFromObject: true);
                        break;
                }
            }

            _destroyQueue.Clear();
        }

        CompactDestroyed();
        Input.EndFrame();
        Profile?.EndFrame();
    }

    /// <summary>One whole frame without a window: what the headless host and tests run.</summary>
    public void Step(double realDelta)
    {
        Update(realDelta);
        PrepareDraw();
        EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDelta"/> seconds each.</summary>
    public void Run(int frames, double realDelta = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(realDelta);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Scenes.UnloadAll();
            _destroyQueue.Clear();
            CompactDestroyed();
            Physics.Dispose();
            Prefs.Dispose();
        }
        finally
        {
            _ended = true;
            if (CurrentEngine.Value == this)
            {
                CurrentEngine.Value = null;
            }
        }
    }

    internal void SafeCall(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on {c.SceneObject.Name} failed: {e}", c);
        }
    }

    internal void SafeCall<TArg>(Component c, TArg arg, Action<Component, TArg> call)
    {
        try
        {
            call(c, arg);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on {c.SceneObject.Name} failed: {e}", c);
        }
    }

    internal void CreateComponent(Component c, bool startLater)
    {
        if (c.IsCreated || c.IsDestroyed)
        {
            return;
        }

        c.IsCreated = true;
        _components.Add(c);
        var work = ComponentMoments.Of(c.GetType());
        if ((work & ComponentMoments.Frame) != 0)
        {
            _frameWork.Add(c);
        }

        if ((work & ComponentMoments.LateFrame) != 0)
        {
            _lateFrameWork.Add(c);
        }

        if ((work & ComponentMoments.PhysicsStep) != 0)
        {
            _physicsWork.Add(c);
        }

        if ((work & ComponentMoments.Overlay) != 0)
        {
            _overlayWork.Add(c);
        }

        SafeCall(c, static x => x.OnCreated());
        if (c.IsActiveAndEnabled)
        {
            SafeCall(c, static x => x.OnActivated());
        }

        if (startLater)
        {
            _pendingStart.Add(c);
        }
    }

    /// <summary>A scene went live: create its components, tell everyone it loaded, then start the batch.</summary>
    internal void CreateBatch(List<Component> batch, SceneInfo scene)
    {
        var created = new List<Component>(batch.Count);
        foreach (var c in batch)
        {
            if (!c.IsCreated && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && !c.SceneObject.DestroyPending)
            {
                CreateComponent(c, startLater: false);
                created.Add(c);
            }
        }

        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed)
            {
                SafeCall(c, scene, static (x, s) => x.OnSceneLoaded(s));
            }
        }

        foreach (var c in created)
        {
            if (!c.IsDestroyed && !c.IsStarted)
            {
                c.IsStarted = true;
                SafeCall(c, static x => x.OnSceneStart());
            }
        }
    }

    internal void OnObjectBecameActive(Component c)
    {
        if (!c.IsCreated)
        {
            CreateComponent(c, startLater: true);
        }
        else if (c.Enabled && !c.IsDestroyed)
        {
            SafeCall(c, static x => x.OnActivated());
        }
    }

    internal void OnObjectBecameInactive(Component c)
    {
        if (c.IsCreated && c.Enabled && !c.IsDestroyed)
        {
            SafeCall(c, static x => x.OnDeactivated());
        }
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        var children = o.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyObjectNow(children[i].SceneObject);
        }

        // Indexed: an OnDestroyed that adds a component must not break the loop (the newcomer goes too).
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentNow(components[i], removeFromObject: false);
        }

        o.MarkDestroyed();
        o.Transform.DetachAll();
        o.Scene.Objects.Remove(o);
    }

    internal void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.IsCreated)
        {
            SafeCall(c, static x => x.OnDestroyed());
        }

        c.IsDestroyed = true;
        _anyDestroyed = true;
        if (removeFromObject)
        {
            c.SceneObject.RemoveComponent(c);
        }
    }

    private static long Mark(FrameProfile? profile, string part, long since)
    {
        if (profile is null)
        {
            return 0;
        }

        profile.AddPart(part, since);
        return FrameProfile.Now;
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Starts may create further components; those start next frame.
        var n = _pendingStart.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (!c.IsDestroyed && !c.IsStarted)
            {
                c.IsStarted = true;
                SafeCall(c, static x => x.OnSceneStart());
            }
        }

        _pendingStart.RemoveRange(0, n);
    }

    private void RunPhysics()
    {
        Time.PhysicsAccumulator += Time.Delta;
        var fixedDt = Time.FixedDelta;
        var steps = 0;
        while (Time.PhysicsAccumulator >= fixedDt && fixedDt > 0)
        {
            if (steps == Time.MaxPhysicsStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral.
                Time.PhysicsAccumulator = 0;
                break;
            }

            var profile = Profile;
            var count = _physicsWork.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _physicsWork[i];
                if (c.IsActiveAndEnabled && c.IsStarted)
                {
                    var t = profile is null ? 0 : FrameProfile.Now;
                    SafeCall(c, static x => x.OnPhysicsStep());
                    profile?.AddComponent(c.GetType(), "physics", t);
                }
            }

            Physics.Step(fixedDt);
            Time.PhysicsStepCount++;
            var mark = profile is null ? 0 : FrameProfile.Now;
            Physics.DispatchEvents();
            Sequences.AfterPhysicsStep(Time.PhysicsStepCount);
            Mark(profile, "physics events", mark);
            Time.PhysicsAccumulator -= fixedDt;
            steps++;
        }

        if (steps != 1 && fixedDt > 0)
        {
            CentreLeftover(fixedDt);
        }

        Physics.UpdateInterpolation((float)(Time.PhysicsAccumulator / fixedDt));
    }

    /// <summary>
    /// A frame about one step long took no step or two: its clock wobbles (the desktop's measures from swap
    /// to swap, so each frame's cost moves it) while the leftover sits near a step's edge, and the frames
    /// go on taking none and two by turns, the second paying for two steps. The leftover is moved to the
    /// middle of a step, where the wobble no longer crosses an edge; never by more than half a step in all,
    /// so physics still keeps to real time. A host whose frames are exactly a step long never gets here.
    /// </summary>
    private void CentreLeftover(double fixedDt)
    {
        if (Math.Abs(Time.Delta - fixedDt) > fixedDt * 0.25)
        {
            return;
        }

        var limit = fixedDt * 0.5;
        var shift = Math.Clamp((fixedDt * 0.5) - Time.PhysicsAccumulator, -limit - Time.PhysicsLeftoverShift, limit - Time.PhysicsLeftoverShift);
        Time.PhysicsAccumulator += shift;
        Time.PhysicsLeftoverShift += shift;
    }

    private void CompactDestroyed()
    {
        if (!_anyDestroyed)
        {
            return;
        }

        _anyDestroyed = false;
        _components.RemoveAll(static c => c.IsDestroyed);
        _frameWork.RemoveAll(static c => c.IsDestroyed);
        _lateFrameWork.RemoveAll(static c => c.IsDestroyed);
        _physicsWork.RemoveAll(static c => c.IsDestroyed);
        _overlayWork.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }
}
