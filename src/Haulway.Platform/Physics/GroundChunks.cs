using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// A ground mesh made ready for <see cref="MeshCollider.BuildNearBodies"/>: Jitter's triangle mesh (with
/// the neighbours its edge filter uses) and its triangles sorted into square chunks. Pure data, so a map's
/// preparation can make it on a worker; the collider uses it when it holds the very arrays it was made of.
/// </summary>
public sealed class PreparedGround
{
    /// <summary>Side of a chunk in the mesh's own space, metres.</summary>
    public const float ChunkSize = 50f;

    private PreparedGround(Vector3[] vertices, int[] indices, TriangleMesh mesh)
    {
        Vertices = vertices;
        Indices = indices;
        Mesh = mesh;
        var tris = mesh.Indices;
        var verts = mesh.Vertices;
        if (tris.Length == 0)
        {
            return;
        }

        // Chunk of each triangle by its centre, on a flat grid over the mesh's extent.
        var keys = new int[tris.Length];
        var minX = int.MaxValue;
        var minZ = int.MaxValue;
        var maxX = int.MinValue;
        var maxZ = int.MinValue;
        for (var i = 0; i < tris.Length; i++)
        {
            var t = tris[i];
            var cx = (verts[t.IndexA].X + verts[t.IndexB].X + verts[t.IndexC].X) / 3f;
            var cz = (verts[t.IndexA].Z + verts[t.IndexB].Z + verts[t.IndexC].Z) / 3f;
            var kx = (int)MathF.Floor(cx / ChunkSize);
            var kz = (int)MathF.Floor(cz / ChunkSize);
            minX = Math.Min(minX, kx);
            minZ = Math.Min(minZ, kz);
            maxX = Math.Max(maxX, kx);
            maxZ = Math.Max(maxZ, kz);
            keys[i] = (kx << 16) ^ (kz & 0xFFFF);
        }

        var nx = maxX - minX + 1;
        var nz = maxZ - minZ + 1;
        var counts = new int[nx * nz];
        for (var i = 0; i < tris.Length; i++)
        {
            counts[Slot(keys[i])]++;
        }

        var lists = new int[nx * nz][];
        var fill = new int[nx * nz];
        var min = new Vector3[nx * nz];
        var max = new Vector3[nx * nz];
        for (var k = 0; k < lists.Length; k++)
        {
            lists[k] = new int[counts[k]];
            min[k] = new Vector3(float.MaxValue);
            max[k] = new Vector3(float.MinValue);
        }

        for (var i = 0; i < tris.Length; i++)
        {
            var k = Slot(keys[i]);
            lists[k][fill[k]++] = i;
            var t = tris[i];
            min[k] = Vector3.Min(min[k], Vector3.Min(verts[t.IndexA], Vector3.Min(verts[t.IndexB], verts[t.IndexC])));
            max[k] = Vector3.Max(max[k], Vector3.Max(verts[t.IndexA], Vector3.Max(verts[t.IndexB], verts[t.IndexC])));
        }

        for (var k = 0; k < lists.Length; k++)
        {
            if (lists[k].Length > 0)
            {
                Chunks.Add((lists[k], min[k], max[k]));
            }
        }

        int Slot(int key) => ((key >> 16) - minX) + ((((short)(key & 0xFFFF)) - minZ) * nx);
    }

    public int TriangleCount => Mesh.Indices.Length;

    internal Vector3[] Vertices { get; }

    internal int[] Indices { get; }

    internal TriangleMesh Mesh { get; }

    /// <summary>Each chunk's triangles (indices into the mesh) and bounds in the mesh's own space.</summary>
    internal List<(int[] Triangles, Vector3 Min, Vector3 Max)> Chunks { get; } = [];

    /// <summary>Prepares the triangles; null when there are none or an index is outside the vertices.</summary>
    public static PreparedGround? Prepare(Vector3[] vertices, int[] indices)
    {
        if (indices.Length < 3 || indices.Length % 3 != 0)
        {
            return null;
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                return null;
            }
        }

        var scaled = new JVector[vertices.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i] = vertices[i];
        }

        return new PreparedGround(vertices, indices, TriangleMesh.Create<JVector>(scaled, indices, ignoreDegenerated: true));
    }

    /// <summary>The same preparation from a mesh Jitter already made (a scaled collider's own).</summary>
    internal static PreparedGround Of(TriangleMesh mesh) => new([], [], mesh);
}

/// <summary>
/// A large static triangle mesh cut into square chunks whose shapes join the physics only when a body
/// comes near or a ray passes. All chunks share one Jitter mesh, so a triangle keeps the neighbours the
/// edge filter looks at whether or not the chunk next to it is built yet.
/// </summary>
internal sealed class GroundChunks
{
    // Bounds are padded so a grazing ray or a body resting exactly on a chunk's face still counts as inside.
    private const float Pad = 0.05f;

    public GroundChunks(Collider collider, PreparedGround prepared, Vector3 position, Quaternion rotation, ulong group)
    {
        Collider = collider;
        Mesh = prepared.Mesh;
        Position = position;
        Rotation = rotation;
        Group = group;
        foreach (var (triangles, lo, hi) in prepared.Chunks)
        {
            // The world box of the chunk's local box, turned and moved.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(local, rotation) + position;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }

            Chunks.Add(new GroundChunk(this, triangles, min - new Vector3(Pad), max + new Vector3(Pad)));
        }
    }

    public Collider Collider { get; }

    public TriangleMesh Mesh { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    /// <summary>The id contact events know the whole mesh by, whichever chunk's body a contact is with.</summary>
    public ulong Group { get; }

    public List<GroundChunk> Chunks { get; } = [];
}

internal sealed class GroundChunk(GroundChunks owner, int[] triangles, Vector3 min, Vector3 max)
{
    public GroundChunks Owner { get; } = owner;

    /// <summary>Indices into the owner's mesh.</summary>
    public int[] Triangles { get; } = triangles;

    public Vector3 Min { get; } = min;

    public Vector3 Max { get; } = max;

    /// <summary>The chunk's static body once built; null before.</summary>
    public RigidBody? Body { get; set; }

    public bool Overlaps(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    public bool Crosses(Vector3 origin, Vector3 dir, float reach) => SegmentEnters(Min, Max, origin, dir, reach);

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="dir"/> up to <paramref name="reach"/> enters the box.</summary>
    public static bool SegmentEnters(Vector3 boxMin, Vector3 boxMax, Vector3 origin, Vector3 dir, float reach)
    {
        var near = 0f;
        var far = reach;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            var lo = boxMin[axis];
            var hi = boxMax[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t0 = (lo - o) / d;
            var t1 = (hi - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Where the unbuilt chunks are: a flat grid of square cells over the ground, each cell listing the
/// chunks whose bounds reach into it and counting those still unbuilt, so a body or ray over built
/// ground costs one array read per cell.
/// </summary>
internal sealed class GroundIndex
{
    private const float CellSize = PreparedGround.ChunkSize;

    private readonly List<GroundChunks> _grounds = [];
    private List<GroundChunk>?[] _cells = [];
    private int[] _unbuilt = [];
    private float _minX;
    private float _minZ;
    private int _nx;
    private int _nz;
    private float _minY = float.MaxValue;
    private float _maxY = float.MinValue;

    /// <summary>Chunks not built yet, over all grounds.</summary>
    public int UnbuiltCount { get; private set; }

    public void Add(GroundChunks ground)
    {
        _grounds.Add(ground);
        var fits = _nx > 0;
        foreach (var chunk in ground.Chunks)
        {
            fits &= chunk.Min.X >= _minX && chunk.Min.Z >= _minZ && chunk.Max.X < _minX + (_nx * CellSize) && chunk.Max.Z < _minZ + (_nz * CellSize);
        }

        if (!fits)
        {
            Layout();
            return;
        }

        File(ground);
    }

    public void Remove(GroundChunks ground)
    {
        if (!_grounds.Remove(ground))
        {
            return;
        }

        Layout();
    }

    public void Clear()
    {
        _grounds.Clear();
        _cells = [];
        _unbuilt = [];
        _nx = 0;
        _nz = 0;
        UnbuiltCount = 0;
    }

    /// <summary>A chunk was built: the cells it reaches count one unbuilt chunk fewer.</summary>
    public void Built(GroundChunk chunk)
    {
        UnbuiltCount--;
        CellRange(chunk.Min, chunk.Max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                _unbuilt[(z * _nx) + x]--;
            }
        }
    }

    /// <summary>Every unbuilt chunk, in the order the grounds came.</summary>
    public void CollectUnbuilt(List<GroundChunk> into)
    {
        foreach (var g in _grounds)
        {
            foreach (var c in g.Chunks)
            {
                if (c.Body is null)
                {
                    into.Add(c);
                }
            }
        }
    }

    /// <summary>Calls <paramref name="build"/> for every unbuilt chunk whose bounds overlap the box.</summary>
    public void InBox(Vector3 min, Vector3 max, Action<GroundChunk> build)
    {
        if (UnbuiltCount == 0 || _nx == 0 || max.Y < _minY || min.Y > _maxY)
        {
            return;
        }

        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = (z * _nx) + x;
                if (_unbuilt[cell] == 0)
                {
                    continue;
                }

                var list = _cells[cell]!;
                for (var i = 0; i < list.Count && _unbuilt[cell] > 0; i++)
                {
                    var chunk = list[i];
                    if (chunk.Body is null && chunk.Overlaps(min, max))
                    {
                        build(chunk);
                    }
                }
            }
        }
    }

    /// <summary>Calls <paramref name="build"/> for every unbuilt chunk the segment enters whose mesh <paramref name="accept"/> takes.</summary>
    public void AlongRay(Vector3 origin, Vector3 dir, float reach, Func<GroundChunks, bool> accept, Action<GroundChunk> build)
    {
        if (UnbuiltCount == 0 || _nx == 0)
        {
            return;
        }

        // Clip to the ground's extent first: a ray of unlimited reach then covers a finite stretch.
        var boxMin = new Vector3(_minX, _minY, _minZ);
        var boxMax = new Vector3(_minX + (_nx * CellSize), _maxY, _minZ + (_nz * CellSize));
        if (!GroundChunk.SegmentEnters(boxMin, boxMax, origin, dir, reach))
        {
            return;
        }

        // The part of the segment inside the extent's box in the ground plane (the ray starts anywhere).
        var span = MathF.Min(reach, Vector3.Distance(origin, (boxMin + boxMax) * 0.5f) + Vector3.Distance(boxMin, boxMax));
        var end = origin + (dir * span);
        var min = Vector3.Max(Vector3.Min(origin, end), boxMin);
        var max = Vector3.Min(Vector3.Max(origin, end), boxMax);
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = (z * _nx) + x;
                if (_unbuilt[cell] == 0)
                {
                    continue;
                }

                var list = _cells[cell]!;
                for (var i = 0; i < list.Count && _unbuilt[cell] > 0; i++)
                {
                    var chunk = list[i];
                    if (chunk.Body is null && accept(chunk.Owner) && chunk.Crosses(origin, dir, reach))
                    {
                        build(chunk);
                    }
                }
            }
        }
    }

    private void Layout()
    {
        _cells = [];
        _unbuilt = [];
        _nx = 0;
        _nz = 0;
        UnbuiltCount = 0;
        _minY = float.MaxValue;
        _maxY = float.MinValue;
        if (_grounds.Count == 0)
        {
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var g in _grounds)
        {
            foreach (var c in g.Chunks)
            {
                min = Vector2.Min(min, new Vector2(c.Min.X, c.Min.Z));
                max = Vector2.Max(max, new Vector2(c.Max.X, c.Max.Z));
            }
        }

        if (min.X > max.X)
        {
            return;
        }

        // A margin round the ground, so a few more meshes nearby fit without a new layout.
        _minX = MathF.Floor(min.X / CellSize) * CellSize - (4 * CellSize);
        _minZ = MathF.Floor(min.Y / CellSize) * CellSize - (4 * CellSize);
        _nx = (int)MathF.Ceiling((max.X - _minX) / CellSize) + 5;
        _nz = (int)MathF.Ceiling((max.Y - _minZ) / CellSize) + 5;
        _cells = new List<GroundChunk>?[_nx * _nz];
        _unbuilt = new int[_nx * _nz];
        foreach (var g in _grounds)
        {
            File(g);
        }
    }

    private void File(GroundChunks ground)
    {
        foreach (var chunk in ground.Chunks)
        {
            _minY = MathF.Min(_minY, chunk.Min.Y);
            _maxY = MathF.Max(_maxY, chunk.Max.Y);
            CellRange(chunk.Min, chunk.Max, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var cell = (z * _nx) + x;
                    (_cells[cell] ??= []).Add(chunk);
                    if (chunk.Body is null)
                    {
                        _unbuilt[cell]++;
                    }
                }
            }

            if (chunk.Body is null)
            {
                UnbuiltCount++;
            }
        }
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - _minX) / CellSize), 0, _nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Z - _minZ) / CellSize), 0, _nz - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - _minX) / CellSize), 0, _nx - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Z - _minZ) / CellSize), 0, _nz - 1);
    }
}
