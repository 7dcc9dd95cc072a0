using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Haulway.Platform.Physics;

// Ground built near the bodies: large meshes whose chunks join the world when a body or a ray comes to them.
public sealed partial class PhysicsWorld
{
    // A body's ground is built this far round its bounds, plus a second of its travel (it is looked at
    // every step, so this only has to outrun one step; more makes fewer, larger builds)...
    private const float GroundReach = 12f;

    // ...and looked at again once it comes within this of the edge of what was built.
    private const float GroundSlack = 4f;

    // Pair ids of whole ground meshes, above every id Jitter hands out.
    private const ulong GroundGroupBase = 1UL << 62;

    // Triangles a frame of the rest of the ground, nearest the bodies first, once play runs (about 1.3 ms,
    // in the first step of a frame only): the whole map is in some ten seconds after the load, and play
    // from then on is as if it had all been built at the load (nothing left to build, nothing allocated).
    private const int DefaultGroundBacklog = 500;

    // A frame's own share of that when the host builds the rest in the time it waits for its next frame.
    private const int IdleHostBacklog = 100;

    private long _backlogFrame = -1;

    // The host's last wait built ground: the frame after it leaves its own share to the next wait.
    private bool _builtInWait;

    private readonly List<GroundChunk> _backlog = [];
    private int _backlogAt;
    private int _backlogVersion = -1;

    private readonly GroundIndex _ground = new();
    private readonly Dictionary<ulong, ulong> _pairGroups = [];
    private readonly List<RigidBodyShape> _chunkShapes = [];
    private Action<GroundChunk>? _buildChunk;
    private Func<GroundChunks, bool>? _acceptForRay;
    private GroundChunks? _rayGroundOwner;
    private bool _rayGroundVerdict;
    private ulong _groundGroups;
    private int _groundVersion;

    // Ground triangles that came since the broad phase's tree and the ray grid were last given room for them.
    private int _groundRoomWanted;

    /// <summary>Triangles a frame of the ground far from the bodies (0: only what bodies and rays come to; for tests).</summary>
    internal int GroundBacklogTriangles { get; set; } = DefaultGroundBacklog;

    /// <summary>
    /// Set by a host that calls <see cref="BuildGroundUntil"/> while it waits for its next frame: a frame
    /// then builds a small share of the far ground itself only when the wait before it built none, so the
    /// seconds after a load keep their frame cost, and the share still finishes the job when a busy
    /// machine leaves no time to wait.
    /// </summary>
    public bool GroundBuiltWhileWaiting { get; set; }

    /// <summary>Shapes the ray grid holds slots for before it must grow.</summary>
    internal int RayGridShapeRoom => _rayGrid.ShapeRoom;

    /// <summary>Ground chunks not built yet (their triangles are not in the world).</summary>
    internal int UnbuiltGroundChunks => _ground.UnbuiltCount;

    private void BuildGround(MeshCollider c, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // Made ahead (on the map's workers) when the collider holds the arrays it was made of at full size.
        var prepared = scale == Vector3.One ? c.PreparedFor() : null;
        if (prepared is null && c.CreateTriangleMesh(scale) is { } mesh)
        {
            prepared = PreparedGround.Of(mesh);
        }

        if (prepared is null || prepared.TriangleCount == 0)
        {
            return;
        }

        var ground = new GroundChunks(c, prepared, pos, rot, GroundGroupBase + ++_groundGroups);
        c.Ground = ground;
        c.PushedPosition = pos;
        c.PushedRotation = rot;
        c.PushedScale = scale;
        c.Transform.MarkCarriesScenery();
        _statics.Add(c);
        _ground.Add(ground);
        ExpectGround(ground, prepared.TriangleCount);

        // Bodies that looked for their ground before this mesh came look again.
        _groundVersion++;
    }

    /// <summary>
    /// The whole mesh's triangles will come, chunk by chunk, in the seconds after the load: the ray grid
    /// lays itself out over their ground, and it and the broad phase's tree make room for all the meshes that
    /// came with the first chunk built after them, so play grows neither in one go.
    /// </summary>
    private void ExpectGround(GroundChunks ground, int triangles)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var chunk in ground.Chunks)
        {
            min = Vector3.Min(min, chunk.Min);
            max = Vector3.Max(max, chunk.Max);
        }

        _rayGrid.ExpectArea(min, max);
        _groundRoomWanted += triangles;
    }

    private void RemoveGround(Collider c)
    {
        var ground = c.Ground!;
        c.Ground = null;
        _ground.Remove(ground);

        // A mesh that goes before its first chunk was built no longer needs the room it asked for.
        if (ground.Chunks.TrueForAll(chunk => chunk.Body is null))
        {
            _groundRoomWanted = Math.Max(0, _groundRoomWanted - ground.Mesh.Indices.Length);
        }
        foreach (var chunk in ground.Chunks)
        {
            if (chunk.Body is { } body)
            {
                chunk.Body = null;
                _rayGrid.Remove(body);
                _pairGroups.Remove(body.RigidBodyId);
                DestroyBody(body);
            }
        }

        PurgePairs(ground.Group);
        _recontacts.Forget(ground.Group);
        _statics.Remove(c);
        _groundVersion++;
    }

    /// <summary>
    /// Builds up to a frame's budget of the ground not built yet, nearest the bodies first. A scene without
    /// bodies (a view of the map) builds only what its rays come to.
    /// </summary>
    private void BuildGroundBacklog()
    {
        var frame = _engine.Time.FrameCount;
        if (_ground.UnbuiltCount == 0 || frame == _backlogFrame || GroundBacklogTriangles <= 0 || _bodies.Count == 0)
        {
            return;
        }

        _backlogFrame = frame;
        var waited = _builtInWait;
        _builtInWait = false;
        if (GroundBuiltWhileWaiting && waited)
        {
            return;
        }

        if (_backlogVersion != _groundVersion || _backlogAt >= _backlog.Count)
        {
            FillBacklog();
        }

        var budget = GroundBuiltWhileWaiting ? Math.Min(IdleHostBacklog, GroundBacklogTriangles) : GroundBacklogTriangles;
        var spent = 0;
        while (spent < budget && _backlogAt < _backlog.Count)
        {
            var chunk = _backlog[_backlogAt++];
            if (chunk.Body is null)
            {
                BuildChunk(chunk);
                spent += chunk.Triangles.Length;
            }
        }
    }

    /// <summary>
    /// Builds the far ground, nearest the bodies first, until the stopwatch would pass
    /// <paramref name="until"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp): a chunk is started
    /// only while the slowest one so far still fits. Between frames only, never during a step. Each chunk is
    /// filed for rays here too, so the next frame's first ray does not pay for it. Returns the triangles built.
    /// </summary>
    public int BuildGroundUntil(long until)
    {
        if (_ground.UnbuiltCount == 0 || GroundBacklogTriangles <= 0 || _bodies.Count == 0)
        {
            return 0;
        }

        if (_backlogVersion != _groundVersion || _backlogAt >= _backlog.Count)
        {
            FillBacklog();
        }

        var built = 0;
        long slowest = 0;
        while (_backlogAt < _backlog.Count)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now + slowest >= until)
            {
                break;
            }

            var chunk = _backlog[_backlogAt++];
            if (chunk.Body is null)
            {
                BuildChunk(chunk);
                _rayGrid.Sync();
                built += chunk.Triangles.Length;
                _builtInWait = true;
                slowest = Math.Max(slowest, System.Diagnostics.Stopwatch.GetTimestamp() - now);
            }
        }

        return built;
    }

    private void FillBacklog()
    {
        _backlog.Clear();
        _backlogAt = 0;
        _backlogVersion = _groundVersion;
        _ground.CollectUnbuilt(_backlog);
        var keys = new float[_backlog.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            var centre = (_backlog[i].Min + _backlog[i].Max) * 0.5f;
            var best = float.MaxValue;
            foreach (var rb in _bodies)
            {
                if (rb.Body is { } body)
                {
                    best = MathF.Min(best, Vector3.DistanceSquared(centre, body.Position));
                }
            }

            keys[i] = best;
        }

        var order = _backlog.ToArray();
        Array.Sort(keys, order);
        _backlog.Clear();
        _backlog.AddRange(order);
    }

    /// <summary>Builds the ground round every moving body that came near the edge of what is built for it.</summary>
    private void BuildGroundNearBodies()
    {
        if (_ground.UnbuiltCount == 0)
        {
            return;
        }

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || body.MotionType == MotionType.Static || body.Shapes.Count == 0)
            {
                continue;
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var shapes = body.Shapes;
            for (var i = 0; i < shapes.Count; i++)
            {
                var box = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }

            var travel = ((Vector3)body.Velocity).Length();
            var near = new Vector3(GroundSlack + travel);
            if (rb.GroundVersion == _groundVersion && Inside(min - near, max + near, rb.GroundMin, rb.GroundMax))
            {
                continue;
            }

            var reach = new Vector3(GroundReach + travel);
            rb.GroundMin = min - reach;
            rb.GroundMax = max + reach;
            rb.GroundVersion = _groundVersion;
            _ground.InBox(rb.GroundMin, rb.GroundMax, _buildChunk ??= BuildChunk);
        }
    }

    /// <summary>Builds the ground the ray passes over, unless the ray's layer mask or filter would refuse it anyway.</summary>
    private void BuildGroundAlongRay(Vector3 origin, Vector3 dir, float reach, Rigidbody? ignore)
    {
        if (_ground.UnbuiltCount == 0)
        {
            return;
        }

        // A short ray round the body it ignores (a wheel's, the camera's) lies in ground built for that body.
        if (ignore is not null && ignore.GroundVersion == _groundVersion && reach < GroundReach)
        {
            var end = origin + (dir * reach);
            if (Inside(Vector3.Min(origin, end), Vector3.Max(origin, end), ignore.GroundMin, ignore.GroundMax))
            {
                return;
            }
        }

        _rayGroundOwner = null;
        _ground.AlongRay(origin, dir, reach, _acceptForRay ??= AcceptForRay, _buildChunk ??= BuildChunk);
    }

    /// <summary>Whether the ray in flight could hit this ground at all (judged once per mesh and ray).</summary>
    private bool AcceptForRay(GroundChunks ground)
    {
        if (ground != _rayGroundOwner)
        {
            var c = ground.Collider;
            _rayGroundOwner = ground;
            _rayGroundVerdict = (_rayMask & (1 << (c.Layer & 31))) != 0 && (_rayFilter is null || _rayFilter(c));
        }

        return _rayGroundVerdict;
    }

    private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    private void BuildChunk(GroundChunk chunk)
    {
        if (_groundRoomWanted > 0)
        {
            JitterInternals.ReserveTree(JitterWorld.DynamicTree, _groundRoomWanted);
            _rayGrid.Reserve(_groundRoomWanted);
            _groundRoomWanted = 0;
        }

        var ground = chunk.Owner;
        var c = ground.Collider;
        _chunkShapes.Clear();
        foreach (var t in chunk.Triangles)
        {
            _chunkShapes.Add(new TriangleShape(ground.Mesh, t));
        }

        var body = NewStaticBody(c, ground.Position, ground.Rotation, _chunkShapes);
        _pairGroups[body.RigidBodyId] = ground.Group;
        chunk.Body = body;
        _ground.Built(chunk);
    }

    /// <summary>What contact events know a body by: a ground chunk by its whole mesh, so crossing chunks is not a new contact.</summary>
    private ulong PairId(RigidBody body) =>
        _pairGroups.Count != 0 && _pairGroups.TryGetValue(body.RigidBodyId, out var group) ? group : body.RigidBodyId;
}
