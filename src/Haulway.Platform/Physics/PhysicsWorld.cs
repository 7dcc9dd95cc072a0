using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// The engine's physics on a Jitter2 world. Each fixed step: build bodies for colliders that came or
/// changed, push teleported transforms and moved scenery into the bodies, run the step hooks (vehicles),
/// apply queued forces, step, pull the bodies' poses back into their transforms, then test triggers.
/// Contact and trigger events are queued during the step and delivered afterwards, on the frame loop.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    private World? _made;
    private PreparedPhysics? _prepared;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<TriggerSensor> _sensors = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _dirtyColliders = [];
    private readonly Dictionary<ulong, Collider> _bodyShapes = [];
    private readonly Dictionary<(ulong, ulong), int> _pairs = [];
    private readonly List<(ulong, ulong)> _pairScratch = [];
    private readonly RecontactFilter _recontacts = new();
    private readonly List<RigidBodyShape> _shapes = [];
    private readonly List<Placement> _placements = [];
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly Func<RigidBodyShape, bool> _gridPre;
    private readonly Func<RigidBody, bool> _gridBodyPre;
    private readonly StaticRayGrid _rayGrid = new();
    private readonly GroundPairFilter _groundPairs;
    private List<PendingEvent> _events = [];
    private List<PendingEvent> _dispatching = [];
    private RigidBody? _rayIgnore;
    private int _rayMask;
    private int _rayCandidates;
    private Func<Collider, bool>? _rayFilter;
    private bool _topologyDirty;
    private float _dampingDt;
    private bool _disposed;

    private static readonly string[] JitterTimingNames =
        [.. Enumerable.Range(0, (int)World.Timings.Last).Select(i => "jitter: " + (World.Timings)i)];

    private static readonly string[] TreeTimingNames =
        [.. Enumerable.Range(0, (int)DynamicTree.Timings.Last).Select(i => "jitter tree: " + (DynamicTree.Timings)i)];

    internal PhysicsWorld(Engine engine, PreparedPhysics? prepared = null)
    {
        _engine = engine;
        if (prepared is not null && prepared.Claim())
        {
            // Waited for at the first need of it, usually long done by then.
            _prepared = prepared;
            _groundPairs = prepared.Pairs;
        }
        else
        {
            _groundPairs = new GroundPairFilter();
            _made = MakeWorld(_groundPairs);
        }

        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPreFilter;
        _gridPre = RayPreFilter;
        _gridBodyPre = RayPreFilterStatic;
    }

    /// <summary>
    /// Starts making the world on a worker, before any engine exists, so that a program's start does not
    /// wait for the warm-up (mostly compiling the physics engine's code) before it opens its window. The
    /// world is the one an engine would make itself, made the same way; hand it over in
    /// <see cref="EngineOptions.Physics"/>.
    /// </summary>
    public static PreparedPhysics PrepareAhead()
    {
        var pairs = new GroundPairFilter();
        var made = new TaskCompletionSource<World>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = BackgroundWork.BeforeEngine.Run(() =>
        {
            try
            {
                made.SetResult(MakeWorld(pairs));
            }
            catch (Exception e)
            {
                made.SetException(e);
            }
        });
        return new PreparedPhysics(pairs, made.Task);
    }

    /// <summary>
    /// The Jitter world; one made ahead is waited for here, at its first use. Every path that makes Jitter
    /// shapes or bodies comes through <see cref="Flush"/>, which asks for it first, so the world's own
    /// warm-up never makes shapes at the same time as this thread (their ids stay in the same order).
    /// </summary>
    private World JitterWorld => _made ?? TakePrepared();

    private World TakePrepared()
    {
        var world = _prepared!.Wait() ?? MakeWorld(_groundPairs);
        _prepared = null;
        _made = world;
        return world;
    }

    private static World MakeWorld(GroundPairFilter pairs)
    {
        var world = new World();
        world.DynamicTree.Filter = BroadPhasePairFilter;
        world.BroadPhaseFilter = pairs;
        Logger.Listener ??= ForwardJitterLog;

        // Tests and the headless host need repeatable runs; the cost is small at our body counts.
        world.SolveMode = SolveMode.Deterministic;
        WarmUp(world, pairs);
        return world;
    }

    /// <summary>Runs just before each Jitter step, after transforms were pushed into the bodies; the argument is the step's length.</summary>
    public event Action<float>? BeforeStep;

    public Vector3 Gravity
    {
        get => JitterWorld.Gravity;
        set => JitterWorld.Gravity = value;
    }

    /// <summary>Solve contacts in a repeatable order (the same poses on every run).</summary>
    public bool Deterministic
    {
        get => JitterWorld.SolveMode == SolveMode.Deterministic;
        set => JitterWorld.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Step on Jitter's worker threads. Off by default: our worlds are small and events stay on one thread.</summary>
    public bool MultiThreaded { get; set; }

    public int SubstepCount
    {
        get => JitterWorld.SubstepCount;
        set => JitterWorld.SubstepCount = Math.Max(1, value);
    }

    public int RigidbodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    public int TriggerCount => _sensors.Count;

    /// <summary>Wall time of the last step, everything included (sync, hooks, triggers).</summary>
    public double LastStepMilliseconds { get; private set; }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        JitterWorld.Dispose();
        foreach (var rb in _bodies)
        {
            rb.Body = null;
            rb.Registered = false;
        }

        foreach (var c in _colliders)
        {
            c.StaticBody = null;
            c.Ground = null;
            c.Sensor = null;
            c.Registered = false;
        }

        _rayGrid.Clear();
        _ground.Clear();
        _pairGroups.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _statics.Clear();
        _sensors.Clear();
        _bodyShapes.Clear();
        _pairs.Clear();
        _recontacts.Clear();
        _events.Clear();
        BeforeStep = null;
    }

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f))
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        var profile = _engine.Profile;
        if (profile is not null)
        {
            ProfiledStep(dt, profile);
        }
        else
        {
            Flush();
            var dampingChanged = dt != _dampingDt;
            _dampingDt = dt;
            PushPoses(dampingChanged);
            BuildGroundNearBodies();
            BuildGroundBacklog();
            BeforeStep?.Invoke(dt);
            ApplyForces();
            _recontacts.Advance(dt);
            StepWorld(dt);
            PullPoses();
            UpdateSensors();
        }

        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void StepWorld(float dt)
    {
        _groundPairs.StepDt = dt;
        PruneStalePairs();
        JitterWorld.Step(dt, MultiThreaded);
    }

    /// <summary>
    /// Extra slices of Jitter's stale-pair pass each step (each is 1/128 of the pair table): a shape the
    /// broad phase moves to new room leaves its old pairs behind until the pass reaches them, and every
    /// step walks them all. Eight more slices drop them within 15 steps instead of 128; the pairs dropped
    /// are those whose kept boxes no longer overlap (or both of whose shapes sleep), which the narrow phase
    /// would have passed over, and a shape that moves or wakes gets its pairs again from the tree.
    /// </summary>
    internal int StalePairSlices { get; set; } = 8;

    private void PruneStalePairs()
    {
        if (JitterInternals.PruneInvalidPairs is not { } prune)
        {
            return;
        }

        var tree = JitterWorld.DynamicTree;
        for (var i = 0; i < StalePairSlices; i++)
        {
            prune(tree);
        }
    }

    /// <summary>
    /// Jitter's own rule (no pairs within one body), and no pairs of two static bodies: they never touch
    /// each other, yet every triangle of the map overlaps its neighbours, and the tree would keep
    /// (and walk every step) a pair for each until it prunes them long after the load.
    /// </summary>
    private static bool BroadPhasePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            return ba != bb && (ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static);
        }

        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>
    /// Moving shapes that stay clear of a ground triangle's plane for the step are not handed to the
    /// narrow phase (the same contacts either way). Off only to compare the cost in one build.
    /// </summary>
    public bool SkipClearGroundPairs
    {
        get => _groundPairs.Enabled;
        set => _groundPairs.Enabled = value;
    }

    /// <summary>Pairs of a moving shape and a ground triangle kept from the narrow phase so far.</summary>
    internal long GroundPairsSkipped => _groundPairs.Skipped;

    /// <summary>Potential pairs the broad phase keeps (and walks every step).</summary>
    internal int PotentialPairCount => JitterWorld.DynamicTree.HashSetInfo.Count;

    /// <summary>Bodies built for colliders without a rigidbody (the scenery).</summary>
    internal int StaticBodyCount => _statics.Count;

    /// <summary>Colliders and rigidbodies waiting for their bodies (at the next step), and shapes waiting for the ray grid (at the next ray).</summary>
    internal int PendingBuildCount => _dirtyColliders.Count + _dirtyBodies.Count + (_topologyDirty ? 1 : 0) + _rayGrid.PendingCount;

    /// <summary>Proxies in the broad phase's active set: each step refreshes their bounds.</summary>
    internal int ActiveProxyCount => JitterWorld.DynamicTree.Proxies.ActiveCount;

    /// <summary>
    /// Builds the bodies of colliders and rigidbodies that came or changed, now instead of at the next
    /// step: a scene that just went live pays for its scenery in its load frame, behind the loading screen,
    /// not in its first frame of play.
    /// </summary>
    internal void BuildPending()
    {
        if (!_disposed)
        {
            Flush();

            // The ground round the bodies where they start, so the first steps of play build little.
            BuildGroundNearBodies();

            // The ray grid files new scenery at its first ray otherwise, in the first frame of play.
            _rayGrid.Sync();
        }
    }

    /// <summary>Sizes that explain a step's cost: broad-phase proxies (active), potential pairs (slots), bodies, contacts.</summary>
    public string DescribeLoad()
    {
        var proxies = JitterWorld.DynamicTree.Proxies;
        var (slots, pairs) = JitterWorld.DynamicTree.HashSetInfo;
        var data = JitterWorld.RawData;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"rigidbodies={_bodies.Count} statics={_statics.Count} proxies={proxies.Count} active_proxies={proxies.ActiveCount} pair_slots={slots} pairs={pairs} jitter_bodies={JitterWorld.RigidBodies.Count} active_bodies={JitterWorld.RigidBodies.ActiveCount} contacts={data.ActiveContacts.Length} grid_shapes={_rayGrid.ShapeCount} grid_unfiled={_rayGrid.UnfiledCount} ground_unbuilt={_ground.UnbuiltCount} ground_pairs_tested={_groundPairs.Tested} ground_pairs_skipped={_groundPairs.Skipped}");
    }

    /// <summary>The same step, each part timed into the profile, with Jitter's own timings of its step.</summary>
    private void ProfiledStep(float dt, FrameProfile profile)
    {
        var t = FrameProfile.Now;
        Flush();
        profile.AddPart("physics: flush", t);
        t = FrameProfile.Now;
        var dampingChanged = dt != _dampingDt;
        _dampingDt = dt;
        PushPoses(dampingChanged);
        profile.AddPart("physics: push poses", t);
        t = FrameProfile.Now;
        BuildGroundNearBodies();
        BuildGroundBacklog();
        profile.AddPart("physics: ground near bodies", t);
        t = FrameProfile.Now;
        BeforeStep?.Invoke(dt);
        profile.AddPart("physics: step hooks", t);
        t = FrameProfile.Now;
        ApplyForces();
        _recontacts.Advance(dt);
        profile.AddPart("physics: forces", t);
        t = FrameProfile.Now;
        StepWorld(dt);
        profile.AddPart("physics: world step", t);
        var timings = JitterWorld.DebugTimings;
        for (var i = 0; i < timings.Length && i < (int)World.Timings.Last; i++)
        {
            profile.AddTicks(JitterTimingNames[i], (long)(timings[i] * Stopwatch.Frequency / 1000.0));
        }

        var tree = JitterWorld.DynamicTree.DebugTimings;
        for (var i = 0; i < tree.Length && i < (int)DynamicTree.Timings.Last; i++)
        {
            profile.AddTicks(TreeTimingNames[i], (long)(tree[i] * Stopwatch.Frequency / 1000.0));
        }

        t = FrameProfile.Now;
        PullPoses();
        profile.AddPart("physics: pull poses", t);
        t = FrameProfile.Now;
        UpdateSensors();
        profile.AddPart("physics: sensors", t);
    }

    /// <summary>Jitter's own warnings and errors go to our log; its chatter does not.</summary>
    private static void ForwardJitterLog(Logger.LogLevel level, string message)
    {
        if (level == Logger.LogLevel.Error)
        {
            Log.Error($"Physics engine: {message}");
        }
        else if (level == Logger.LogLevel.Warning)
        {
            Log.Warning($"Physics engine: {message}");
        }
    }

    /// <summary>
    /// Jitter grows its contact pools the first time many contacts appear; a throw-away pile of boxes
    /// on a patch of triangles does that now, so later steps allocate nothing.
    /// </summary>
    private static void WarmUp(World world, GroundPairFilter pairs)
    {
        const int cells = 12;
        const float size = 2f;
        var n = cells + 1;
        var vertices = new JVector[n * n];
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                vertices[(z * n) + x] = new JVector(x * size, -10000f, z * size);
            }
        }

        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var v = (z * n) + x;
                indices[k++] = v;
                indices[k++] = v + n;
                indices[k++] = v + 1;
                indices[k++] = v + 1;
                indices[k++] = v + n;
                indices[k++] = v + n + 1;
            }
        }

        Action<Arbiter> ignore = static _ => { };
        var patch = world.CreateRigidBody();
        patch.MotionType = MotionType.Static;
        patch.AddShapes(TriangleShape.CreateAllShapes(TriangleMesh.Create<JVector>(vertices, indices, ignoreDegenerated: true)), MassInertiaUpdateMode.Preserve);
        patch.BeginCollide += ignore;
        var boxes = new List<RigidBody>();
        for (var z = 0; z < 6; z++)
        {
            for (var x = 0; x < 6; x++)
            {
                var box = world.CreateRigidBody();
                box.Position = new JVector(2f + (x * 3.6f), -10000f + 0.45f, 2f + (z * 3.6f));
                box.AddShape(new BoxShape(4f, 1f, 4f));

                // Fast and continuous like a truck, so the swept-bounds bookkeeping grows here too.
                box.EnableCcd = true;
                box.Velocity = new JVector(20f, 0f, 0f);
                box.BeginCollide += ignore;
                boxes.Add(box);
            }
        }

        pairs.StepDt = 1f / 60f;
        world.Step(1f / 60f, false);
        world.Step(1f / 60f, false);
        foreach (var box in boxes)
        {
            world.Remove(box);
        }

        world.Remove(patch);
        world.Step(1f / 60f, false);
    }
}
