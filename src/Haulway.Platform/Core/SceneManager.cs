namespace Haulway.Platform;

/// <summary>Loaded scenes, persistent objects, and the loads waiting for their point in the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _loaded = [];
    private readonly List<PendingLoad> _pendingLoads = [];
    private readonly List<SceneLoadOperation> _asyncLoads = [];
    private readonly List<string> _pendingUnloads = [];
    private readonly Scene _persistent = new(-2, "KeepAcrossScenes") { IsLive = true };
    private Scene _active;
    private Scene? _building;

    internal SceneManager(Engine engine)
    {
        _engine = engine;

        // Objects made before any scene load (tests, the host) live in an untitled scene.
        _active = new Scene(-1, "") { IsLive = true };
        _loaded.Add(_active);
    }

    public SceneRegistry Registry { get; } = new();

    /// <summary>The scene that the last replacing load made active.</summary>
    public SceneInfo Active => _active.Info;

    /// <summary>Background priority of asynchronous loads; kept for scene data, the worker threads ignore it.</summary>
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;

    public IReadOnlyList<SceneInfo> Loaded
    {
        get
        {
            var list = new List<SceneInfo>(_loaded.Count);
            foreach (var s in _loaded)
            {
                list.Add(s.Info);
            }

            return list;
        }
    }

    /// <summary>True while a scene load of any kind waits for its turn.</summary>
    public bool IsLoading => _pendingLoads.Count > 0 || _asyncLoads.Count > 0;

    /// <summary>
    /// True when a load that replaces the loaded scenes will happen at this frame's load point: work
    /// meant for the scenes now loaded is about to lose its audience.
    /// </summary>
    public bool ReplacingLoadPending
    {
        get
        {
            foreach (var p in _pendingLoads)
            {
                if (p.Mode == LoadSceneMode.Single)
                {
                    return true;
                }
            }

            return _asyncLoads.Count > 0 && _asyncLoads[0] is { Mode: LoadSceneMode.Single, AllowActivation: true, PrepareDone: true };
        }
    }

    internal Scene TargetSceneForNewObjects => _building ?? _active;

    internal Scene PersistentScene => _persistent;

    public bool IsLoaded(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces every loaded scene with scene <paramref name="index"/> at the end of this frame's work.</summary>
    public void Load(int index)
    {
        if (!Registry.TryGet(index, out var name, out var factory))
        {
            Log.Error($"Scene {index} is not registered; the load is ignored.");
            return;
        }

        _pendingLoads.Add(new PendingLoad(index, name, factory, LoadSceneMode.Single));
    }

    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Registry.TryGet(name, out var index, out var factory))
        {
            Log.Error($"Scene \"{name}\" is not registered; the load is ignored.");
            return;
        }

        _pendingLoads.Add(new PendingLoad(index, name, factory, mode));
    }

    /// <summary>Prepares the scene on a worker thread; it goes live at a frame's load point once allowed.</summary>
    public SceneLoadOperation? LoadAsync(int index, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Registry.TryGet(index, out var name, out var factory))
        {
            Log.Error($"Scene {index} is not registered; the load is ignored.");
            return null;
        }

        var builder = factory();
        builder.LoadedBy(_engine);
        var op = new SceneLoadOperation(index, name, mode, builder);
        op.PrepareTask = _engine.Background.Run(builder.Prepare);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Unloads the loaded scene of that name at the frame's load point.</summary>
    public void Unload(string name) => _pendingUnloads.Add(name);

    internal SceneObject? FindObject(string name)
    {
        // A scene's builder can look up what it has made so far.
        if (_building is not null && FindIn(_building, name) is { } built)
        {
            return built;
        }

        foreach (var s in _loaded)
        {
            var o = FindIn(s, name);
            if (o is not null)
            {
                return o;
            }
        }

        return FindIn(_persistent, name);
    }

    internal void FindWithTag(string tag, List<SceneObject> into)
    {
        foreach (var s in _loaded)
        {
            CollectTagged(s, tag, into);
        }

        CollectTagged(_persistent, tag, into);
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene == _persistent)
        {
            return;
        }

        MoveTree(root, _persistent);
    }

    /// <summary>Runs the loads and unloads that are due; step five of the frame.</summary>
    internal void ProcessPending()
    {
        if (_pendingUnloads.Count > 0)
        {
            foreach (var name in _pendingUnloads.ToArray())
            {
                var s = _loaded.Find(x => x.Name == name);
                if (s is null)
                {
                    Log.Warning($"Scene \"{name}\" is not loaded; nothing to unload.");
                    continue;
                }

                UnloadScene(s);
            }

            _pendingUnloads.Clear();
        }

        if (_pendingLoads.Count > 0)
        {
            var loads = _pendingLoads.ToArray();
            _pendingLoads.Clear();
            foreach (var p in loads)
            {
                var builder = p.Factory();
                builder.LoadedBy(_engine);
                try
                {
                    builder.Prepare();
                }
                catch (Exception e)
                {
                    Log.Error($"Scene \"{p.Name}\" failed to prepare: {e}");
                    continue;
                }

                GoLive(p.Index, p.Name, p.Mode, builder);
            }
        }

        // Asynchronous loads go live in request order; one held at 0.9 holds those behind it.
        while (_asyncLoads.Count > 0)
        {
            var op = _asyncLoads[0];
            if (!op.PrepareDone)
            {
                break;
            }

            if (op.PrepareTask!.IsFaulted)
            {
                op.Failure = op.PrepareTask.Exception?.GetBaseException();
                Log.Error($"Scene \"{op.Name}\" failed to prepare: {op.Failure}");
                op.IsDone = true;
                _asyncLoads.RemoveAt(0);
                continue;
            }

            if (!op.AllowActivation)
            {
                break;
            }

            _asyncLoads.RemoveAt(0);
            GoLive(op.Index, op.Name, op.Mode, op.Builder);
            op.IsDone = true;
        }
    }

    internal void UnloadAll()
    {
        foreach (var s in _loaded.ToArray())
        {
            UnloadScene(s);
        }

        foreach (var o in _persistent.Objects.ToArray())
        {
            if (o.Transform.Parent is null)
            {
                _engine.DestroyObjectNow(o);
            }
        }
    }

    private void GoLive(int index, string name, LoadSceneMode mode, SceneBuilder builder)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray())
            {
                UnloadScene(s);
            }
        }

        // The untitled stand-in an engine keeps before its first load is no scene of the game's.
        _loaded.RemoveAll(static s => s.Index < 0 && s.Objects.Count == 0);

        var scene = new Scene(index, name);
        _building = scene;
        try
        {
            builder.Build();
        }
        catch (Exception e)
        {
            Log.Error($"Scene \"{name}\" failed to build: {e}");
        }
        finally
        {
            _building = null;
        }

        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active.Index < 0)
        {
            _active = scene;
        }

        scene.IsLive = true;
        var batch = new List<Component>();
        foreach (var o in scene.Objects)
        {
            o.GoLive(batch);
        }

        // Scene data may keep an object across scenes while building it; it still belongs to this batch.
        foreach (var o in _persistent.Objects)
        {
            o.GoLive(batch);
        }

        batch.Sort(static (a, b) => a.AddOrder.CompareTo(b.AddOrder));
        _engine.CreateBatch(batch, scene.Info);

        // The scene's colliders get their bodies in the frame that loads it, behind the loading screen,
        // rather than in its first frame of play.
        _engine.Physics.BuildPending();
    }

    private void UnloadScene(Scene s)
    {
        foreach (var o in s.Objects.ToArray())
        {
            if (o.Transform.Parent is null && o.Scene == s)
            {
                _engine.DestroyObjectNow(o);
            }
        }

        s.IsLive = false;
        _loaded.Remove(s);
        if (_active == s)
        {
            _active = _loaded.Count > 0 ? _loaded[0] : new Scene(-1, "") { IsLive = true };
            if (_loaded.Count == 0)
            {
                _loaded.Add(_active);
            }
        }
    }

    internal static void MoveTree(SceneObject o, Scene to)
    {
        o.Scene.Objects.Remove(o);
        o.Scene = to;
        to.Objects.Add(o);
        foreach (var c in o.Transform.Children)
        {
            MoveTree(c.SceneObject, to);
        }
    }

    private static SceneObject? FindIn(Scene s, string name)
    {
        foreach (var o in s.Objects)
        {
            if (!o.IsDestroyed && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    private static void CollectTagged(Scene s, string tag, List<SceneObject> into)
    {
        foreach (var o in s.Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
            {
                into.Add(o);
            }
        }
    }

    private sealed record PendingLoad(int Index, string Name, Func<SceneBuilder> Factory, LoadSceneMode Mode);
}
