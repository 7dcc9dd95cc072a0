using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<TriggerSensor> _sensors = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _dirtyColliders = [];
    private readonly Dictionary<ulong, Collider> _bodyShapes = [];
    private readonly Dictionary<(ulong, ulong), int> _pairs = [];
    private readonly List<(ulong, ulong)> _pairScratch = [];
    private readonly List<RigidBodyShape> _shapes = [];
    private readonly List<Placement> _placements = [];
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private List<PendingEvent> _events = [];
    private List<PendingEvent> _dispatching = [];
    private RigidBody? _rayIgnore;
    private int _rayMask;
    private int _rayCandidates;
    private Func<Collider, bool>? _rayFilter;
    private bool _topologyDirty;
    private float _dampingDt;
    private bool _disposed;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World();
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPreFilter;
        Logger.Listener ??= ForwardJitterLog;

        // Tests and the headless host need repeatable runs; the cost is small at our body counts.
        Deterministic = true;
        WarmUp();
    }

    /// <summary>Runs just before each Jitter step, after transforms were pushed into the bodies; the argument is the step's length.</summary>
    public event Action<float>? BeforeStep;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Solve contacts in a repeatable order (the same poses on every run).</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Step on Jitter's worker threads. Off by default: our worlds are small and events stay on one thread.</summary>
    public bool MultiThreaded { get; set; }

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public int RigidbodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    public int TriggerCount => _sensors.Count;

    /// <summary>Wall time of the last step, everything included (sync, hooks, triggers).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/> metres. Triggers are
    /// never hit; <paramref name="ignore"/> skips one body; <paramref name="filter"/> must accept the collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, Rigidbody? ignore = null, Func<Collider, bool>? filter = null)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-9f) || !float.IsFinite(length) || !(maxDistance > 0f) || !PoseMath.IsFinite(origin))
        {
            return false;
        }

        Flush();
        var dir = direction / length;
        var reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        _rayIgnore = ignore?.Body;
        _rayMask = layerMask;
        _rayFilter = filter;
        _rayCandidates = 0;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world.DynamicTree.RayCast(origin, dir, reach, _rayPre, null, out proxy, out normal, out lambda);
            // A ray that no shape's bounds took in cannot have slipped between triangles, so only
            // a near miss on some candidate is worth the two rays aside (misses are common: the
            // drivers look ahead over open road every step).
            if (!found && _rayCandidates > 0)
            {
                // A ray exactly along a shared triangle edge or through a vertex slips between the
                // triangles; a millimetre aside it lands on one of them.
                var aside = EdgeNudge(dir);
                found = _world.DynamicTree.RayCast(origin + aside, dir, reach, _rayPre, null, out proxy, out normal, out lambda)
                    || _world.DynamicTree.RayCast(origin - aside, dir, reach, _rayPre, null, out proxy, out normal, out lambda);
            }
        }
        finally
        {
            _rayIgnore = null;
            _rayFilter = null;
        }

        if (!found || proxy is not RigidBodyShape shape)
        {
            return false;
        }

        var collider = ResolveCollider(shape);
        if (collider is null)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = origin + (dir * lambda),
            Normal = normal,
            Distance = lambda,
            Collider = collider,
        };
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
        foreach (var rb in _bodies)
        {
            rb.Body = null;
            rb.Registered = false;
        }

        foreach (var c in _colliders)
        {
            c.StaticBody = null;
            c.Sensor = null;
            c.Registered = false;
        }

        _colliders.Clear();
        _bodies.Clear();
        _statics.Clear();
        _sensors.Clear();
        _bodyShapes.Clear();
        _pairs.Clear();
        _events.Clear();
        BeforeStep = null;
    }

    internal void Add(Collider c)
    {
        if (_disposed || c.Registered)
        {
            return;
        }

        c.Registered = true;
        _colliders.Add(c);
        _topologyDirty = true;
        MarkColliderDirty(c);
    }

    internal void Remove(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        _colliders.Remove(c);
        if (c.Sensor is not null)
        {
            DropSensor(c);
        }

        // A collider that goes leaves every trigger it was reported in.
        ForgetInSensors(c, static (o, key) => ReferenceEquals(o.Collider, key));
        if (c.StaticBody is not null)
        {
            RemoveStaticBody(c);
        }

        if (c.Owner is not null)
        {
            c.Owner.OwnedColliders.Remove(c);
            MarkDirty(c.Owner);
            c.Owner = null;
        }
    }

    internal void Add(Rigidbody rb)
    {
        if (_disposed || rb.Registered)
        {
            return;
        }

        rb.Registered = true;
        rb.World = this;
        _bodies.Add(rb);
        _topologyDirty = true;
        MarkDirty(rb);
    }

    internal void Remove(Rigidbody rb)
    {
        if (!rb.Registered)
        {
            return;
        }

        rb.Registered = false;
        _bodies.Remove(rb);
        if (rb.Body is not null)
        {
            // Keep its motion for when the object comes back.
            rb.Velocity = rb.Body.Velocity;
            rb.AngularVelocity = rb.Body.AngularVelocity;
            DestroyBody(rb.Body);
            rb.Body = null;
        }

        ForgetInSensors(rb, static (o, key) => ReferenceEquals(o.Key, key));

        // Its colliders become scenery, or join a rigidbody further up, at the next flush.
        foreach (var c in rb.OwnedColliders)
        {
            c.Owner = null;
            MarkColliderDirty(c);
        }

        rb.OwnedColliders.Clear();
        _topologyDirty = true;
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (!rb.Dirty)
        {
            rb.Dirty = true;
            _dirtyBodies.Add(rb);
        }
    }

    internal void MarkChanged(Collider c)
    {
        MarkColliderDirty(c);
        if (c.Owner is not null)
        {
            MarkDirty(c.Owner);
        }
    }

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f))
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        Flush();
        var dampingChanged = dt != _dampingDt;
        _dampingDt = dt;
        PushPoses(dampingChanged);
        BeforeStep?.Invoke(dt);
        ApplyForces();
        _world.Step(dt, MultiThreaded);
        PullPoses();
        UpdateSensors();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Delivers the step's trigger and contact events to the components of the objects involved.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // Handlers may add or remove colliders; what that raises goes out with the next dispatch.
        (_events, _dispatching) = (_dispatching, _events);
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.A, e.B, e.Kind == EventKind.TriggerEnter);
                    break;
                case EventKind.Collision:
                    DeliverCollision(e.B, new Collision(e.A, e.RelativeVelocity, e.Normal, e.Point));
                    DeliverCollision(e.A, new Collision(e.B, -e.RelativeVelocity, -e.Normal, e.Point));
                    break;
            }
        }

        _dispatching.Clear();
    }

    /// <summary>Shows interpolated bodies at the pose between the last two steps.</summary>
    internal void UpdateInterpolation(float alpha)
    {
        if (_disposed)
        {
            return;
        }

        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var rb in _bodies)
        {
            if (rb.Body is null || rb.Interpolation != RigidbodyInterpolation.Interpolate)
            {
                continue;
            }

            var settled = rb.PreviousPosition == rb.CurrentPosition && rb.PreviousRotation == rb.CurrentRotation;
            if (settled && IsWrittenAt(rb, rb.CurrentPosition, rb.CurrentRotation))
            {
                continue;
            }

            var p = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha);
            var q = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha);
            Write(rb, p, q);
        }
    }

    /// <summary>The object's transform was set from outside: move the body there (velocity is kept).</summary>
    internal void TeleportFromTransform(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }

        PoseMath.GetWorldPose(rb.Transform, out var pos, out var rot);
        if (!PoseMath.IsFinite(pos) || !PoseMath.IsFinite(rot))
        {
            Log.Warning($"Physics: {rb.SceneObject.Name} was moved to an invalid pose; it stays at its last good spot.", rb);
            Write(rb, rb.LastGoodPosition, rb.LastGoodRotation);
            return;
        }

        rot = Quaternion.Normalize(rot);
        body.Position = pos + Vector3.Transform(rb.ComLocal, rot);
        body.Orientation = rot;
        SetPose(rb, pos, rot);
        rb.LastGoodPosition = pos;
        rb.LastGoodRotation = rot;
        MarkWritten(rb);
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

    /// <summary>A millimetre sideways to the ray, in a direction no grid edge runs along.</summary>
    private static Vector3 EdgeNudge(Vector3 dir)
    {
        var side = Vector3.Cross(dir, new Vector3(0.3713907f, 0.5570860f, 0.7427813f));
        if (side.LengthSquared() < 1e-6f)
        {
            side = Vector3.Cross(dir, Vector3.UnitX);
        }

        return Vector3.Normalize(side) * 0.001f;
    }

    /// <summary>
    /// Jitter grows its contact pools the first time many contacts appear; a throw-away pile of boxes
    /// on a patch of triangles does that now, so later steps allocate nothing.
    /// </summary>
    private void WarmUp()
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
        var patch = _world.CreateRigidBody();
        patch.AddShapes(TriangleShape.CreateAllShapes(TriangleMesh.Create<JVector>(vertices, indices, ignoreDegenerated: true)), MassInertiaUpdateMode.Preserve);
        patch.MotionType = MotionType.Static;
        patch.BeginCollide += ignore;
        var boxes = new List<RigidBody>();
        for (var z = 0; z < 6; z++)
        {
            for (var x = 0; x < 6; x++)
            {
                var box = _world.CreateRigidBody();
                box.Position = new JVector(2f + (x * 3.6f), -10000f + 0.45f, 2f + (z * 3.6f));
                box.AddShape(new BoxShape(4f, 1f, 4f));

                // Fast and continuous like a truck, so the swept-bounds bookkeeping grows here too.
                box.EnableCcd = true;
                box.Velocity = new JVector(20f, 0f, 0f);
                box.BeginCollide += ignore;
                boxes.Add(box);
            }
        }

        _world.Step(1f / 60f, false);
        _world.Step(1f / 60f, false);
        foreach (var box in boxes)
        {
            _world.Remove(box);
        }

        _world.Remove(patch);
        _world.Step(1f / 60f, false);
    }

    private static bool IsWrittenAt(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        // Cheap check for root objects; children just get written again.
        var t = rb.Transform;
        return rb.HasWritten && t.Parent is null && t.LocalPosition == position && t.LocalRotation == rotation;
    }

    private static void SetPose(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        rb.PreviousPosition = pos;
        rb.PreviousRotation = rot;
        rb.CurrentPosition = pos;
        rb.CurrentRotation = rot;
    }

    private static void Write(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        PoseMath.SetWorldPose(rb.Transform, pos, rot);
        MarkWritten(rb);
    }

    private static void MarkWritten(Rigidbody rb)
    {
        rb.WrittenLocalPosition = rb.Transform.LocalPosition;
        rb.WrittenLocalRotation = rb.Transform.LocalRotation;
        rb.HasWritten = true;
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && translation.LengthSquared() < 1e-12f)
        {
            return shape;
        }

        JVector t = translation;
        var m = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        return new TransformedShape(shape, t, m);
    }

    private static float Damping(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + (perSecond * dt)), 0f, 1f);

    private static Vector3 TurnByInverseInertia(RigidBody body, Vector3 angularImpulse)
    {
        // Local inverse inertia applied in the body's frame: valid for sleeping bodies too.
        Quaternion rot = body.Orientation;
        var local = Vector3.Transform(angularImpulse, Quaternion.Inverse(rot));
        var m = body.InverseInertia;
        var w = new Vector3(
            (m.M11 * local.X) + (m.M12 * local.Y) + (m.M13 * local.Z),
            (m.M12 * local.X) + (m.M22 * local.Y) + (m.M23 * local.Z),
            (m.M13 * local.X) + (m.M23 * local.Y) + (m.M33 * local.Z));
        return Vector3.Transform(w, rot);
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 relative) =>
        (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, relative);

    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void Flush()
    {
        if (_topologyDirty)
        {
            ResolveOwners();
        }

        // Colliders first: a change there can make its rigidbody dirty.
        if (_dirtyColliders.Count > 0)
        {
            for (var i = 0; i < _dirtyColliders.Count; i++)
            {
                RebuildCollider(_dirtyColliders[i]);
            }

            _dirtyColliders.Clear();
        }

        if (_dirtyBodies.Count > 0)
        {
            for (var i = 0; i < _dirtyBodies.Count; i++)
            {
                RebuildBody(_dirtyBodies[i]);
            }

            _dirtyBodies.Clear();
        }
    }

    private void ResolveOwners()
    {
        _topologyDirty = false;
        foreach (var c in _colliders)
        {
            var found = c.FindRigidbody();
            var owner = found is not null && found.Registered ? found : null;
            if (owner == c.Owner)
            {
                continue;
            }

            if (c.Owner is not null)
            {
                c.Owner.OwnedColliders.Remove(c);
                MarkDirty(c.Owner);
            }
            else if (c.StaticBody is not null)
            {
                RemoveStaticBody(c);
            }

            c.Owner = owner;
            if (owner is not null)
            {
                owner.OwnedColliders.Add(c);
                MarkDirty(owner);
            }

            MarkColliderDirty(c);
        }
    }

    private void MarkColliderDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            _dirtyColliders.Add(c);
        }
    }

    private void RebuildCollider(Collider c)
    {
        c.Dirty = false;
        if (!c.Registered)
        {
            return;
        }

        if (c.IsTrigger)
        {
            if (c.StaticBody is not null)
            {
                RemoveStaticBody(c);
            }

            if (c.Sensor is null)
            {
                c.Sensor = new TriggerSensor(c);
                _sensors.Add(c.Sensor);
            }

            var sensor = c.Sensor;
            if (c.IsMesh)
            {
                Log.Warning($"Physics: the mesh trigger on {c.SceneObject.Name} cannot report overlaps; use a box, sphere, capsule or hull.", c);
                sensor.Shape = null;
                return;
            }

            var shape = c.CreateConvexShape(PoseMath.LossyScale(c.Transform), out var offset, out var rotation);
            sensor.Shape = shape is null ? null : Place(shape, offset, rotation);
            if (c.Owner is not null)
            {
                PoseMath.RelativePose(c.Owner.Transform, c.Transform, out var rp, out var rr, out _);
                sensor.RelativePosition = rp;
                sensor.RelativeRotation = rr;
            }

            return;
        }

        if (c.Sensor is not null)
        {
            DropSensor(c);
        }

        if (c.Owner is null)
        {
            BuildStaticBody(c);
        }
    }

    private void BuildStaticBody(Collider c)
    {
        PoseMath.GetWorldPose(c.Transform, out var pos, out var rot);
        var scale = PoseMath.LossyScale(c.Transform);
        _shapes.Clear();
        if (c.IsMesh)
        {
            c.CreateMeshShapes(scale, _shapes);
        }
        else
        {
            var shape = c.CreateConvexShape(scale, out var offset, out var rotation);
            if (shape is not null)
            {
                _shapes.Add(Place(shape, offset, rotation));
            }
        }

        if (c.StaticBody is not null)
        {
            RemoveStaticBody(c);
        }

        if (_shapes.Count == 0)
        {
            return;
        }

        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        body.Position = pos;
        body.Orientation = rot;
        body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        _shapes.Clear();
        c.StaticBody = body;
        c.PushedPosition = pos;
        c.PushedRotation = rot;
        c.PushedScale = scale;
        _statics.Add(c);
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody is null)
        {
            return;
        }

        DestroyBody(c.StaticBody);
        c.StaticBody = null;
        _statics.Remove(c);
    }

    private void RebuildBody(Rigidbody rb)
    {
        rb.Dirty = false;
        if (!rb.Registered)
        {
            return;
        }

        var fresh = rb.Body is null;
        var body = rb.Body ?? _world.CreateRigidBody();
        if (fresh)
        {
            body.Tag = rb;
            body.BeginCollide += _onBegin;
            body.EndCollide += _onEnd;
            rb.Body = body;
        }
        else
        {
            ClearBodyShapes(body);
        }

        PoseMath.GetWorldPose(rb.Transform, out var pos, out var rot);
        if (!PoseMath.IsFinite(pos) || !PoseMath.IsFinite(rot))
        {
            Log.Warning($"Physics: {rb.SceneObject.Name} starts at an invalid pose; it is put at the origin.", rb);
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            PoseMath.SetWorldPose(rb.Transform, pos, rot);
        }

        rot = Quaternion.Normalize(rot);

        // Shapes in the body's frame, and their volume-weighted centre.
        _placements.Clear();
        var comSum = Vector3.Zero;
        var volume = 0f;
        var friction = 0f;
        var restitution = 0f;
        foreach (var c in rb.OwnedColliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            if (c.IsMesh)
            {
                Log.Warning($"Physics: the triangle mesh on {c.SceneObject.Name} moves with a rigidbody; only static meshes collide. Use a ConvexHullCollider.", c);
                continue;
            }

            PoseMath.RelativePose(rb.Transform, c.Transform, out var p, out var q, out var s);
            var shape = c.CreateConvexShape(s, out var offset, out var lr);
            if (shape is null)
            {
                continue;
            }

            var at = p + Vector3.Transform(offset, q);
            var turn = Quaternion.Normalize(q * lr);
            shape.CalculateMassInertia(out _, out var shapeCom, out var mass);
            mass = MathF.Max(mass, 1e-9f);
            comSum += (at + Vector3.Transform((Vector3)shapeCom, turn)) * mass;
            volume += mass;
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Restitution);
            _placements.Add(new Placement(c, shape, at, turn));
        }

        var com = rb.HasCustomCenterOfMass ? rb.CenterOfMass : (volume > 0f ? comSum / volume : Vector3.Zero);
        rb.ComLocal = com;
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;
        foreach (var pl in _placements)
        {
            var placed = Place(pl.Shape, pl.Position - com, pl.Rotation);
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            _bodyShapes[placed.ShapeId] = pl.Collider;
        }

        body.Friction = _placements.Count > 0 ? friction : 0.5f;
        _placements.Clear();
        body.Restitution = restitution;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            body.SetMassInertia(rb.Mass);
        }

        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.DeactivationTime = rb.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        rb.DampingDirty = true;
        if (fresh)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }

        SetPose(rb, pos, rot);
        rb.LastGoodPosition = pos;
        rb.LastGoodRotation = rot;
        MarkWritten(rb);
    }

    private void ClearBodyShapes(RigidBody body)
    {
        foreach (var s in body.Shapes)
        {
            _bodyShapes.Remove(s.ShapeId);
        }

        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Removing shapes ends their contacts without telling anyone.
        PurgePairs(body.RigidBodyId);
    }

    private void DestroyBody(RigidBody body)
    {
        foreach (var s in body.Shapes)
        {
            _bodyShapes.Remove(s.ShapeId);
        }

        PurgePairs(body.RigidBodyId);
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        _world.Remove(body);
    }

    private void PurgePairs(ulong bodyId)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        _pairScratch.Clear();
        foreach (var key in _pairs.Keys)
        {
            if (key.Item1 == bodyId || key.Item2 == bodyId)
            {
                _pairScratch.Add(key);
            }
        }

        foreach (var key in _pairScratch)
        {
            _pairs.Remove(key);
        }

        _pairScratch.Clear();
    }

    private void PushPoses(bool dampingChanged)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null)
            {
                continue;
            }

            if (rb.DampingDirty || dampingChanged)
            {
                rb.DampingDirty = false;
                body.Damping = (Damping(rb.Drag, _dampingDt), Damping(rb.AngularDrag, _dampingDt));
            }

            var t = rb.Transform;
            if (!rb.HasWritten || t.LocalPosition != rb.WrittenLocalPosition || t.LocalRotation != rb.WrittenLocalRotation)
            {
                TeleportFromTransform(rb);
            }

            if (!PoseMath.IsFinite(body.Velocity) || !PoseMath.IsFinite(body.AngularVelocity))
            {
                Recover(rb);
            }
        }

        // Scenery that was moved (a relocated zone or gate) takes its body along.
        foreach (var c in _statics)
        {
            var body = c.StaticBody;
            if (body is null)
            {
                continue;
            }

            PoseMath.GetWorldPose(c.Transform, out var pos, out var rot);
            if (pos == c.PushedPosition && rot == c.PushedRotation)
            {
                continue;
            }

            if (PoseMath.LossyScale(c.Transform) != c.PushedScale)
            {
                MarkColliderDirty(c);
                continue;
            }

            body.Position = pos;
            body.Orientation = rot;
            c.PushedPosition = pos;
            c.PushedRotation = rot;
        }
    }

    private void ApplyForces()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.HasPendingForces)
            {
                continue;
            }

            rb.HasPendingForces = false;
            var body = rb.Body;
            if (body is not null && !rb.IsKinematic)
            {
                var dv = (rb.PendingLinearImpulse / rb.Mass) + rb.PendingVelocityChange;
                var dw = TurnByInverseInertia(body, rb.PendingAngularImpulse) + rb.PendingAngularVelocityChange;
                if (dv != Vector3.Zero)
                {
                    body.Velocity = (Vector3)body.Velocity + dv;
                }

                if (dw != Vector3.Zero)
                {
                    body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
                    body.SetActivationState(true);
                }
            }

            rb.PendingLinearImpulse = Vector3.Zero;
            rb.PendingAngularImpulse = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            rb.PendingAngularVelocityChange = Vector3.Zero;
        }
    }

    private void PullPoses()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null)
            {
                continue;
            }

            if (!body.IsActive)
            {
                // Asleep: nothing moved; stop blending towards the last pose.
                rb.PreviousPosition = rb.CurrentPosition;
                rb.PreviousRotation = rb.CurrentRotation;
                continue;
            }

            JVector bp = body.Position;
            JQuaternion bq = body.Orientation;
            Vector3 p = bp;
            Quaternion q = bq;
            if (!PoseMath.IsFinite(p) || !PoseMath.IsFinite(q) || !PoseMath.IsFinite(body.Velocity) || !PoseMath.IsFinite(body.AngularVelocity))
            {
                Recover(rb);
                continue;
            }

            q = Quaternion.Normalize(q);
            var pos = p - Vector3.Transform(rb.ComLocal, q);
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = pos;
            rb.CurrentRotation = q;
            rb.LastGoodPosition = pos;
            rb.LastGoodRotation = q;
            if (rb.Interpolation == RigidbodyInterpolation.None)
            {
                Write(rb, pos, q);
            }
        }
    }

    /// <summary>A body went to NaN: put it back where it last was sane, at rest, on a fresh Jitter body.</summary>
    private void Recover(Rigidbody rb)
    {
        Log.Warning($"Physics: {rb.SceneObject.Name} reached an invalid pose or velocity; it is put back at its last good spot with zero velocity.", rb);
        if (rb.Body is not null)
        {
            // A body that went through NaN stops colliding reliably; a new one does not.
            DestroyBody(rb.Body);
            rb.Body = null;
        }

        rb.ClearStoredVelocities();
        PoseMath.SetWorldPose(rb.Transform, rb.LastGoodPosition, rb.LastGoodRotation);
        rb.Dirty = true;
        RebuildBody(rb);
    }

    private void UpdateSensors()
    {
        foreach (var sensor in _sensors)
        {
            var shape = sensor.Shape;
            (sensor.Previous, sensor.Current) = (sensor.Current, sensor.Previous);
            sensor.Current.Clear();
            if (shape is not null)
            {
                FillOverlaps(sensor, shape);
            }

            var trigger = sensor.Collider;
            for (var i = 0; i < sensor.Current.Count; i++)
            {
                var o = sensor.Current[i];
                var before = sensor.IndexOf(sensor.Previous, o.Key);
                if (before < 0)
                {
                    _events.Add(new PendingEvent(EventKind.TriggerEnter, trigger, o.Collider, default, default, default));
                }
                else
                {
                    // The leave names the same collider as the enter did.
                    sensor.Current[i] = sensor.Previous[before];
                }
            }

            foreach (var o in sensor.Previous)
            {
                if (sensor.IndexOf(sensor.Current, o.Key) < 0)
                {
                    _events.Add(new PendingEvent(EventKind.TriggerExit, trigger, o.Collider, default, default, default));
                }
            }
        }
    }

    private void FillOverlaps(TriggerSensor sensor, RigidBodyShape shape)
    {
        var owner = sensor.Collider.Owner;
        Vector3 pos;
        Quaternion rot;
        if (owner is not null && owner.Body is not null)
        {
            pos = owner.CurrentPosition + Vector3.Transform(sensor.RelativePosition, owner.CurrentRotation);
            rot = owner.CurrentRotation * sensor.RelativeRotation;
        }
        else
        {
            PoseMath.GetWorldPose(sensor.Collider.Transform, out pos, out rot);
        }

        JVector jp = pos;
        JQuaternion jq = rot;
        shape.CalculateBoundingBox(in jq, in jp, out var box);
        // Only bodies that move enter a trigger, and they are few: test them directly rather than
        // walking the broad phase, where a wide zone overlaps thousands of ground triangles.
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || body.MotionType == MotionType.Static || ReferenceEquals(rb, owner) || sensor.IndexOf(sensor.Current, rb) >= 0)
            {
                continue;
            }

            foreach (var other in body.Shapes)
            {
                var bounds = other.WorldBoundingBox;
                if (!Disjoint(in box, in bounds) && Overlaps(shape, other, jq, jp, body))
                {
                    var collider = ResolveCollider(other);
                    if (collider is not null)
                    {
                        sensor.Current.Add(new Overlap(rb, collider));
                        break;
                    }
                }
            }
        }
    }

    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    private static bool Overlaps(RigidBodyShape shape, RigidBodyShape other, JQuaternion jq, JVector jp, RigidBody body)
    {
        JVector bp = body.Position;
        JQuaternion bq = body.Orientation;
        return NarrowPhase.Overlap(in shape, in other, in jq, in bq, in jp, in bp);
    }

    private void DropSensor(Collider c)
    {
        var sensor = c.Sensor!;
        foreach (var o in sensor.Current)
        {
            _events.Add(new PendingEvent(EventKind.TriggerExit, c, o.Collider, default, default, default));
        }

        sensor.Current.Clear();
        sensor.Previous.Clear();
        _sensors.Remove(sensor);
        c.Sensor = null;
    }

    private void ForgetInSensors(object key, Func<Overlap, object, bool> match)
    {
        foreach (var sensor in _sensors)
        {
            var list = sensor.Current;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (match(list[i], key))
                {
                    _events.Add(new PendingEvent(EventKind.TriggerExit, sensor.Collider, list[i].Collider, default, default, default));
                    list.RemoveAt(i);
                }
            }
        }
    }

    private Collider? ResolveCollider(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body?.Tag is Collider c)
        {
            return c;
        }

        return _bodyShapes.TryGetValue(shape.ShapeId, out var owned) ? owned : null;
    }

    private Collider? ResolveCollider(RigidBody body, ulong shapeId)
    {
        if (body.Tag is Collider c)
        {
            return c;
        }

        return _bodyShapes.TryGetValue(shapeId, out var owned) ? owned : null;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body || body == _rayIgnore)
        {
            return false;
        }

        if (_rayMask != Physics.AllLayers || _rayFilter is not null)
        {
            var c = ResolveCollider(shape);
            if (c is null || (_rayMask & (1 << (c.Layer & 31))) == 0 || (_rayFilter is not null && !_rayFilter(c)))
            {
                return false;
            }
        }

        // Only triangles have the shared edges a ray can slip between.
        if (shape is TriangleShape)
        {
            _rayCandidates++;
        }

        return true;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        // Raised once for each of the two bodies: count both, report at the first.
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(b1, b2), out _);
        count++;
        if (count != 1)
        {
            return;
        }

        ref var cd = ref arb.Handle.Data;
        var c1 = ResolveCollider(b1, cd.Key.Key1);
        var c2 = ResolveCollider(b2, cd.Key.Key2);
        if (c1 is null || c2 is null)
        {
            return;
        }

        Vector3 normal;
        Vector3 r1;
        Vector3 r2;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            normal = cd.Contact0.Normal;
            r1 = cd.Contact0.RelativePosition1;
            r2 = cd.Contact0.RelativePosition2;
        }
        else if ((cd.UsageMask & ContactData.MaskContact1) != 0)
        {
            normal = cd.Contact1.Normal;
            r1 = cd.Contact1.RelativePosition1;
            r2 = cd.Contact1.RelativePosition2;
        }
        else if ((cd.UsageMask & ContactData.MaskContact2) != 0)
        {
            normal = cd.Contact2.Normal;
            r1 = cd.Contact2.RelativePosition1;
            r2 = cd.Contact2.RelativePosition2;
        }
        else if ((cd.UsageMask & ContactData.MaskContact3) != 0)
        {
            normal = cd.Contact3.Normal;
            r1 = cd.Contact3.RelativePosition1;
            r2 = cd.Contact3.RelativePosition2;
        }
        else
        {
            var between = (Vector3)b2.Position - (Vector3)b1.Position;
            normal = between.LengthSquared() > 1e-12f ? Vector3.Normalize(between) : Vector3.UnitY;
            r1 = between * 0.5f;
            r2 = -between * 0.5f;
        }

        // Body2 is pushed along the normal; the velocities are those of the approach, before solving.
        var point = (Vector3)b1.Position + r1;
        var relative = PointVelocity(b1, r1) - PointVelocity(b2, r2);
        _events.Add(new PendingEvent(EventKind.Collision, c1, c2, point, normal, relative));
    }

    private void OnEndCollide(Arbiter arb)
    {
        var key = PairKey(arb.Body1, arb.Body2);
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        if (Unsafe.IsNullRef(ref count))
        {
            return;
        }

        count--;
        if (count <= 0)
        {
            _pairs.Remove(key);
        }
    }

    private void DeliverTrigger(Collider trigger, Collider other, bool enter)
    {
        Deliver(trigger.SceneObject, other, enter);
        var triggerBody = trigger.Owner ?? trigger.FindRigidbody();
        if (triggerBody is not null && triggerBody.SceneObject != trigger.SceneObject)
        {
            Deliver(triggerBody.SceneObject, other, enter);
        }

        Deliver(other.SceneObject, trigger, enter);
        var otherBody = other.Owner ?? other.FindRigidbody();
        if (otherBody is not null && otherBody.SceneObject != other.SceneObject)
        {
            Deliver(otherBody.SceneObject, trigger, enter);
        }
    }

    private void Deliver(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (enter)
            {
                _engine.SafeCall(c, other, static (x, o) => x.OnTriggerEnter(o));
            }
            else
            {
                _engine.SafeCall(c, other, static (x, o) => x.OnTriggerExit(o));
            }
        }
    }

    private void DeliverCollision(Collider self, Collision collision)
    {
        DeliverCollisionTo(self.SceneObject, collision);
        var body = self.Owner ?? self.FindRigidbody();
        if (body is not null && body.SceneObject != self.SceneObject)
        {
            DeliverCollisionTo(body.SceneObject, collision);
        }
    }

    private void DeliverCollisionTo(SceneObject target, Collision collision)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled)
            {
                _engine.SafeCall(c, collision, static (x, col) => x.OnCollisionEnter(col));
            }
        }
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    /// <summary>
    /// A queued event. Triggers: A is the trigger, B the other. Contacts: B is pushed along the normal,
    /// the relative velocity is A's minus B's at the point.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct Placement(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation);
}
