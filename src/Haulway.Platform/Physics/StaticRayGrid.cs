using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// Ray casts against the scenery on a flat grid of cells instead of the broad phase's tree. The map's
/// ground alone is some 350,000 triangles, and a short wheel ray walked a tree of that size for several
/// microseconds; here it looks at the few shapes of one or two cells. Static shapes are filed by their
/// world bounds when they come, in runs by body, so a ray that refuses a body (its own vehicle, a
/// filter that wants no ground) skips the body's shapes without looking at them. Shapes too large for
/// the grid, statics that moved after they were filed, and the world's moving bodies are tested on
/// every ray. Each candidate is tested with the shape's own ray cast and the nearest hit shorter than
/// the reach wins, as in the tree.
/// </summary>
internal sealed class StaticRayGrid
{
    // A wheel's ray stays in one cell, and 4 m cells hold about a quarter of the road and terrain
    // triangles that 8 m cells did; a drivers' 30 m ray crosses more cells but meets about as many.
    private const float CellSize = 4f;

    // A shape spanning more cells than this (a large slab, over some 1,000 square metres) is tested on every ray instead.
    private const int MaxCellsPerShape = 256;

    // Bounds are padded so a ray that grazes a shape's edge still finds it in its cell; 2 mm also
    // covers the millimetre nudges of the near-miss rays.
    private const float Pad = 0.002f;

    // New ground beyond the grid makes it grow by this margin at least, so it is rebuilt rarely.
    private const float GrowMargin = 256f;

    // Later entries and runs live in pages of this many (some 1.8 MB of entries: one large object each, made once).
    private const int PageShift = 16;
    private const int PageSize = 1 << PageShift;
    private const int PageMask = PageSize - 1;

    // Cells a filing group's rectangle may span (a ground chunk's shapes take some 200).
    private const int MaxGroupCells = 4096;

    private readonly Dictionary<RigidBody, int> _bodySlots = [];
    private readonly List<int> _pending = [];
    private readonly List<int> _large = [];
    private readonly List<RigidBody> _moved = [];
    private BodySlot[] _bodies = new BodySlot[64];
    private int _bodyCount;
    private ShapeSlot[] _shapes = new ShapeSlot[1024];
    private int _shapeCount;
    private int _deadShapes;
    private int _ray;
    // The shapes filed when the grid was laid out, packed: cell c's runs are _runs[_runStart[c].._runStart[c + 1]],
    // whose entries index _entries. One block each, so the collector sees a handful of arrays, not one per cell.
    private Entry[] _entries = [];
    private Run[] _runs = [];
    private int[] _runStart = [];

    // Shapes filed since: per cell, the first and last of its runs (index + 1; 0 for none) in the run pages,
    // each run a block of one page of entries. Pages are kept through rebuilds and never copied, so filing
    // the far ground as it comes leaves no garbage and no small arrays for the collector to promote.
    private LaterCell[]? _later;
    private readonly List<LaterRun[]> _runPages = [];
    private readonly List<Entry[]> _entryPages = [];
    private int _laterRuns;
    private int _laterEntries;

    // A group's cells while it is counted and filled, reused.
    private int[] _groupCells = new int[256];

    // Where the ground still to come will reach (x, z), so the grid is laid out over it once.
    private Vector2 _expectMin = new(float.PositiveInfinity);
    private Vector2 _expectMax = new(float.NegativeInfinity);
    private float _minX;
    private float _minZ;
    private int _nx;
    private int _nz;

    /// <summary>Live static shapes filed here.</summary>
    public int ShapeCount => _shapeCount - _deadShapes;

    /// <summary>Shapes the grid holds slots for before it must grow.</summary>
    public int ShapeRoom => _shapes.Length;

    /// <summary>Shapes added and not yet filed.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Shapes tested on every ray because they are too large for the cells, and statics that moved.</summary>
    public int UnfiledCount => _large.Count + _moved.Count;

    /// <summary>A static body's shapes join the grid (at the next ray cast).</summary>
    public void Add(RigidBody body)
    {
        Remove(body);
        if (_bodyCount == _bodies.Length)
        {
            Array.Resize(ref _bodies, _bodies.Length * 2);
        }

        var slot = _bodyCount++;
        var shapes = body.Shapes;
        _bodies[slot] = new BodySlot { Body = body, Start = _shapeCount, Count = shapes.Count };
        _bodySlots[body] = slot;
        EnsureShapeRoom(_shapeCount + shapes.Count);

        for (var i = 0; i < shapes.Count; i++)
        {
            _shapes[_shapeCount] = new ShapeSlot { Shape = shapes[i], Body = slot, Triangle = shapes[i] is TriangleShape };
            _pending.Add(_shapeCount);
            _shapeCount++;
        }
    }

    /// <summary>A static body leaves: its shapes are no longer found.</summary>
    public void Remove(RigidBody body)
    {
        _moved.Remove(body);
        if (!_bodySlots.Remove(body, out var slot))
        {
            return;
        }

        ref var b = ref _bodies[slot];
        for (var i = b.Start; i < b.Start + b.Count; i++)
        {
            _shapes[i].Shape = null;
        }

        _deadShapes += b.Count;
        b.Body = null;
    }

    /// <summary>A static body was moved after it was filed: from now on it is tested on every ray.</summary>
    public void Moved(RigidBody body)
    {
        if (_bodySlots.ContainsKey(body))
        {
            Remove(body);
            _moved.Add(body);
        }
    }

    public void Clear()
    {
        _bodySlots.Clear();
        _pending.Clear();
        _large.Clear();
        _moved.Clear();
        Array.Clear(_bodies);
        Array.Clear(_shapes);
        _bodyCount = 0;
        _shapeCount = 0;
        _deadShapes = 0;
        _entries = [];
        _runs = [];
        _runStart = [];
        _later = null;
        _laterRuns = 0;
        _laterEntries = 0;
        _expectMin = new Vector2(float.PositiveInfinity);
        _expectMax = new Vector2(float.NegativeInfinity);
        _nx = _nz = 0;
    }

    /// <summary>
    /// Shapes will come over the rectangle (x and z of <paramref name="min"/> and <paramref name="max"/>) later,
    /// chunk by chunk: the grid is laid out over it when it is next laid out, so their coming does not lay it out again.
    /// </summary>
    public void ExpectArea(Vector3 min, Vector3 max)
    {
        _expectMin = Vector2.Min(_expectMin, new Vector2(min.X, min.Z));
        _expectMax = Vector2.Max(_expectMax, new Vector2(max.X, max.Z));
    }

    /// <summary>Makes room, once and to the size needed, for <paramref name="shapes"/> more than those filed and pending.</summary>
    public void Reserve(int shapes)
    {
        var needed = (long)_shapeCount + _pending.Count + shapes;
        if (needed > _shapes.Length)
        {
            Array.Resize(ref _shapes, (int)Math.Min(Array.MaxLength, needed));
        }
    }

    private void EnsureShapeRoom(int needed)
    {
        if (needed <= _shapes.Length)
        {
            return;
        }

        var size = _shapes.Length;
        while (size < needed)
        {
            size *= 2;
        }

        Array.Resize(ref _shapes, size);
    }

    /// <summary>
    /// The nearest shape the ray hits before <paramref name="maxLambda"/> (strictly) among the filed
    /// statics, the unfiled ones and <paramref name="bodies"/>' shapes. <paramref name="pre"/> judges
    /// each shape tested one by one; filed shapes are judged by their body with <paramref name="preBody"/>,
    /// and <paramref name="triangles"/> counts the filed triangles whose bounds the ray reached and whose
    /// body was accepted (as <paramref name="pre"/> counts the others).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxLambda, List<Rigidbody> bodies, Func<RigidBodyShape, bool> pre,
        Func<RigidBody, bool> preBody, out RigidBodyShape? proxy, out JVector normal, out float lambda, out int triangles)
    {
        Sync();
        var ray = new Cast(origin, direction, maxLambda);
        var stamp = NextRay();
        for (var b = 0; b < bodies.Count; b++)
        {
            if (bodies[b].Body is { } body)
            {
                TestBody(body, pre, ref ray);
            }
        }

        for (var b = 0; b < _moved.Count; b++)
        {
            TestBody(_moved[b], pre, ref ray);
        }

        for (var i = 0; i < _large.Count; i++)
        {
            if (_shapes[_large[i]].Shape is { } shape && Enters(shape.WorldBoundingBox, ref ray) && pre(shape))
            {
                Hit(shape, ref ray);
            }
        }

        WalkCells(ref ray, stamp, preBody);
        proxy = ray.Proxy;
        normal = ray.Normal;
        lambda = ray.Found ? ray.Best : 0f;
        triangles = ray.Triangles;
        return ray.Found;
    }

    private static void TestBody(RigidBody body, Func<RigidBodyShape, bool> pre, ref Cast ray)
    {
        var shapes = body.Shapes;
        for (var s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            if (Enters(shape.WorldBoundingBox, ref ray) && pre(shape))
            {
                Hit(shape, ref ray);
            }
        }
    }

    private static void Hit(RigidBodyShape shape, ref Cast ray)
    {
        if (shape.RayCast(ray.Origin, ray.Direction, out var n, out var l) && l < ray.Best)
        {
            ray.Best = l;
            ray.Normal = n;
            ray.Proxy = shape;
            ray.Found = true;
        }
    }

    private static bool Enters(in JBoundingBox box, ref Cast ray)
    {
        var pad = new Vector3(Pad);
        return Enters((Vector3)box.Min - pad, (Vector3)box.Max + pad, ref ray);
    }

    /// <summary>Slab test: the ray enters the box no later than the nearest hit so far.</summary>
    private static bool Enters(Vector3 min, Vector3 max, ref Cast ray)
    {
        var t1 = (min - ray.Origin) * ray.InvDirection;
        var t2 = (max - ray.Origin) * ray.InvDirection;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        return enter <= exit && enter <= ray.Best;
    }

    private void WalkCells(ref Cast ray, int stamp, Func<RigidBody, bool> preBody)
    {
        if (_nx == 0)
        {
            return;
        }

        // The part of the ray over the grid's rectangle.
        var o = ray.Origin;
        var d = ray.Direction;
        var t0 = 0f;
        var t1 = ray.Best;
        if (!Clip(o.X, d.X, _minX, _minX + (_nx * CellSize), ref t0, ref t1) || !Clip(o.Z, d.Z, _minZ, _minZ + (_nz * CellSize), ref t0, ref t1))
        {
            return;
        }

        var ix = Math.Clamp((int)MathF.Floor((o.X + (d.X * t0) - _minX) / CellSize), 0, _nx - 1);
        var iz = Math.Clamp((int)MathF.Floor((o.Z + (d.Z * t0) - _minZ) / CellSize), 0, _nz - 1);
        var stepX = d.X > 0f ? 1 : -1;
        var stepZ = d.Z > 0f ? 1 : -1;
        var nextX = d.X == 0f ? float.PositiveInfinity : (_minX + ((ix + (d.X > 0f ? 1 : 0)) * CellSize) - o.X) / d.X;
        var nextZ = d.Z == 0f ? float.PositiveInfinity : (_minZ + ((iz + (d.Z > 0f ? 1 : 0)) * CellSize) - o.Z) / d.Z;
        var deltaX = d.X == 0f ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        var deltaZ = d.Z == 0f ? float.PositiveInfinity : CellSize / MathF.Abs(d.Z);
        while (true)
        {
            var cell = (iz * _nx) + ix;
            for (var r = _runStart[cell]; r < _runStart[cell + 1]; r++)
            {
                ref var run = ref _runs[r];
                WalkRun(run.Body, _entries, run.Start, run.Count, ref ray, stamp, preBody);
            }

            if (_later is not null)
            {
                for (var r = _later[cell].First; r != 0;)
                {
                    ref var run = ref _runPages[(r - 1) >> PageShift][(r - 1) & PageMask];
                    WalkRun(run.Body, _entryPages[run.Start >> PageShift], run.Start & PageMask, run.Count, ref ray, stamp, preBody);
                    r = run.Next;
                }
            }

            // A hit before the ray leaves this cell is nearer than anything in the cells after it.
            var leave = MathF.Min(nextX, nextZ);
            if (leave >= ray.Best || leave > t1)
            {
                return;
            }

            if (nextX < nextZ)
            {
                ix += stepX;
                nextX += deltaX;
                if (ix < 0 || ix >= _nx)
                {
                    return;
                }
            }
            else
            {
                iz += stepZ;
                nextZ += deltaZ;
                if (iz < 0 || iz >= _nz)
                {
                    return;
                }
            }
        }
    }

    /// <summary>One body's entries in a cell, <paramref name="count"/> from <paramref name="start"/> of <paramref name="entries"/>.</summary>
    private void WalkRun(int bodySlot, Entry[] entries, int start, int count, ref Cast ray, int stamp, Func<RigidBody, bool> preBody)
    {
        ref var body = ref _bodies[bodySlot];
        if (body.Body is null)
        {
            return;
        }

        // One verdict per body and ray: the filters judge by body and collider, never by the shape.
        if (body.Stamp != stamp)
        {
            body.Stamp = stamp;
            body.Accepted = preBody(body.Body);
        }

        if (!body.Accepted)
        {
            return;
        }

        for (var k = start; k < start + count; k++)
        {
            ref var e = ref entries[k];
            if (!Enters(e.Min, e.Max, ref ray))
            {
                continue;
            }

            ref var slot = ref _shapes[e.Index];
            if (slot.Stamp == stamp || slot.Shape is not { } shape)
            {
                continue;
            }

            slot.Stamp = stamp;
            if (slot.Triangle)
            {
                ray.Triangles++;
            }

            Hit(shape, ref ray);
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f)
        {
            return o >= min && o <= max;
        }

        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private int NextRay()
    {
        if (_ray == int.MaxValue)
        {
            for (var i = 0; i < _shapeCount; i++)
            {
                _shapes[i].Stamp = 0;
            }

            for (var i = 0; i < _bodyCount; i++)
            {
                _bodies[i].Stamp = 0;
            }

            _ray = 0;
        }

        return ++_ray;
    }

    /// <summary>Files the shapes that came since the last ray; grows or compacts the grid when it must.</summary>
    public void Sync()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        if (_deadShapes > 4096 && _deadShapes > _shapeCount / 2)
        {
            Compact();
        }

        if (!Covers(_pending))
        {
            Rebuild();
            return;
        }

        FileLater();
        _pending.Clear();
    }

    private bool Covers(List<int> indices)
    {
        if (_nx == 0)
        {
            return false;
        }

        var maxX = _minX + (_nx * CellSize);
        var maxZ = _minZ + (_nz * CellSize);
        foreach (var index in indices)
        {
            if (_shapes[index].Shape is not { } shape || IsLarge(shape.WorldBoundingBox))
            {
                continue;
            }

            var box = shape.WorldBoundingBox;
            if (box.Min.X - Pad < _minX || box.Min.Z - Pad < _minZ || box.Max.X + Pad > maxX || box.Max.Z + Pad > maxZ)
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsLarge(in JBoundingBox box) =>
        (((box.Max.X - box.Min.X) / CellSize) + 2) * (((box.Max.Z - box.Min.Z) / CellSize) + 2) > MaxCellsPerShape;

    private void Rebuild()
    {
        _pending.Clear();
        _large.Clear();
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        for (var i = 0; i < _shapeCount; i++)
        {
            if (_shapes[i].Shape is not { } shape || IsLarge(shape.WorldBoundingBox))
            {
                continue;
            }

            var box = shape.WorldBoundingBox;
            minX = MathF.Min(minX, box.Min.X);
            minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X);
            maxZ = MathF.Max(maxZ, box.Max.Z);
        }

        if (float.IsFinite(minX) && float.IsFinite(maxX) && float.IsFinite(minZ) && float.IsFinite(maxZ))
        {
            if (_expectMin.X <= _expectMax.X && _expectMin.Y <= _expectMax.Y)
            {
                minX = MathF.Min(minX, _expectMin.X);
                minZ = MathF.Min(minZ, _expectMin.Y);
                maxX = MathF.Max(maxX, _expectMax.X);
                maxZ = MathF.Max(maxZ, _expectMax.Y);
            }

            if (_nx > 0)
            {
                // Keep what was covered, so growing twice does not move the origin by a little each time.
                minX = MathF.Min(minX, _minX);
                minZ = MathF.Min(minZ, _minZ);
                maxX = MathF.Max(maxX, _minX + (_nx * CellSize));
                maxZ = MathF.Max(maxZ, _minZ + (_nz * CellSize));
            }

            _minX = MathF.Floor((minX - GrowMargin) / CellSize) * CellSize;
            _minZ = MathF.Floor((minZ - GrowMargin) / CellSize) * CellSize;
            _nx = Math.Clamp((int)MathF.Ceiling((maxX + GrowMargin - _minX) / CellSize), 1, 4096);
            _nz = Math.Clamp((int)MathF.Ceiling((maxZ + GrowMargin - _minZ) / CellSize), 1, 4096);
        }
        else
        {
            _nx = _nz = 0;
        }

        Pack();
    }

    /// <summary>Lays every live shape into the packed cells: a count, then a fill, so nothing is grown or thrown away.</summary>
    private void Pack()
    {
        var cells = _nx * _nz;
        _later = null;
        _laterRuns = 0;
        _laterEntries = 0;
        var entryCount = new int[cells + 1];
        var runCount = new int[cells + 1];
        var lastBody = new int[cells];
        Array.Fill(lastBody, -1);
        for (var i = 0; i < _shapeCount; i++)
        {
            if (CellRange(i, out var x0, out var x1, out var z0, out var z1) is not { } body)
            {
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = (z * _nx) + x;
                    entryCount[c]++;
                    if (lastBody[c] != body)
                    {
                        lastBody[c] = body;
                        runCount[c]++;
                    }
                }
            }
        }

        // Starts from counts; the counts then serve as each cell's write position.
        var entryStart = new int[cells + 1];
        _runStart = new int[cells + 1];
        for (var c = 0; c < cells; c++)
        {
            entryStart[c + 1] = entryStart[c] + entryCount[c];
            _runStart[c + 1] = _runStart[c] + runCount[c];
            entryCount[c] = entryStart[c];
            runCount[c] = _runStart[c] - 1;
        }

        _entries = new Entry[entryStart[cells]];
        _runs = new Run[_runStart[cells]];
        Array.Fill(lastBody, -1);
        var pad = new Vector3(Pad);
        for (var i = 0; i < _shapeCount; i++)
        {
            if (CellRange(i, out var x0, out var x1, out var z0, out var z1, noteLarge: false) is not { } body)
            {
                continue;
            }

            var box = _shapes[i].Shape!.WorldBoundingBox;
            var entry = new Entry { Min = (Vector3)box.Min - pad, Max = (Vector3)box.Max + pad, Index = i };
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = (z * _nx) + x;
                    var at = entryCount[c]++;
                    _entries[at] = entry;
                    if (lastBody[c] != body)
                    {
                        lastBody[c] = body;
                        _runs[++runCount[c]] = new Run { Body = body, Start = at, Count = 0 };
                    }

                    _runs[runCount[c]].Count++;
                }
            }
        }
    }

    /// <summary>The cells a filed shape's padded bounds cover, and its body; null for a removed or large shape (those go on <see cref="_large"/>).</summary>
    private int? CellRange(int index, out int x0, out int x1, out int z0, out int z1, bool noteLarge = true)
    {
        x0 = x1 = z0 = z1 = 0;
        ref var slot = ref _shapes[index];
        if (slot.Shape is not { } shape)
        {
            return null;
        }

        var box = shape.WorldBoundingBox;
        if (_nx == 0 || IsLarge(box))
        {
            if (noteLarge)
            {
                _large.Add(index);
            }

            return null;
        }

        x0 = Math.Clamp((int)MathF.Floor((box.Min.X - Pad - _minX) / CellSize), 0, _nx - 1);
        x1 = Math.Clamp((int)MathF.Floor((box.Max.X + Pad - _minX) / CellSize), 0, _nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((box.Min.Z - Pad - _minZ) / CellSize), 0, _nz - 1);
        z1 = Math.Clamp((int)MathF.Floor((box.Max.Z + Pad - _minZ) / CellSize), 0, _nz - 1);
        return slot.Body;
    }

    /// <summary>
    /// Files the pending shapes into the cells' later runs: a group of one body's shapes at a time, counted
    /// per cell over the group's rectangle of cells, then each cell's entries laid out in one block of a page,
    /// so nothing is grown or copied. Cells keep the order shapes came in, as the packed layout does.
    /// </summary>
    private void FileLater()
    {
        _later ??= new LaterCell[_nx * _nz];
        var at = 0;
        while (at < _pending.Count)
        {
            // A group: the body's next shapes while their rectangle of cells and their entries stay small.
            int gx0 = 0, gx1 = 0, gz0 = 0, gz1 = 0, entries = 0;
            var body = -1;
            var end = at;
            while (end < _pending.Count)
            {
                if (CellRange(_pending[end], out var x0, out var x1, out var z0, out var z1) is not { } b)
                {
                    end++;
                    continue;
                }

                var cells = (x1 - x0 + 1) * (z1 - z0 + 1);
                if (body >= 0)
                {
                    var nx0 = Math.Min(gx0, x0);
                    var nx1 = Math.Max(gx1, x1);
                    var nz0 = Math.Min(gz0, z0);
                    var nz1 = Math.Max(gz1, z1);
                    if (b != body || (nx1 - nx0 + 1) * (nz1 - nz0 + 1) > MaxGroupCells || entries + cells > PageSize)
                    {
                        break;
                    }

                    (gx0, gx1, gz0, gz1) = (nx0, nx1, nz0, nz1);
                }
                else
                {
                    (body, gx0, gx1, gz0, gz1) = (b, x0, x1, z0, z1);
                }

                entries += cells;
                end++;
            }

            if (body >= 0)
            {
                FileGroup(at, end, body, gx0, gx1, gz0, gz1, entries);
            }

            at = end;
        }
    }

    private void FileGroup(int from, int end, int body, int gx0, int gx1, int gz0, int gz1, int entries)
    {
        var w = gx1 - gx0 + 1;
        var area = w * (gz1 - gz0 + 1);
        if (_groupCells.Length < area)
        {
            _groupCells = new int[MaxGroupCells];
        }

        var counts = _groupCells.AsSpan(0, area);
        counts.Clear();
        for (var i = from; i < end; i++)
        {
            if (CellRange(_pending[i], out var x0, out var x1, out var z0, out var z1, noteLarge: false) is null)
            {
                continue;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    counts[((z - gz0) * w) + (x - gx0)]++;
                }
            }
        }

        // The group's entries go in one page; counts turn into each cell's write position.
        if ((_laterEntries & PageMask) + entries > PageSize)
        {
            _laterEntries = (_laterEntries + PageMask) & ~PageMask;
        }

        var page = EntryPage(_laterEntries >> PageShift);
        var next = _laterEntries;
        for (var k = 0; k < area; k++)
        {
            var n = counts[k];
            if (n == 0)
            {
                continue;
            }

            var cell = ((gz0 + (k / w)) * _nx) + gx0 + (k % w);
            var run = NewRun();
            ref var r = ref _runPages[run >> PageShift][run & PageMask];
            r = new LaterRun { Body = body, Start = next, Count = n };
            ref var c = ref _later![cell];
            if (c.Last == 0)
            {
                c.First = run + 1;
            }
            else
            {
                _runPages[(c.Last - 1) >> PageShift][(c.Last - 1) & PageMask].Next = run + 1;
            }

            c.Last = run + 1;
            counts[k] = next & PageMask;
            next += n;
        }

        _laterEntries = next;
        var pad = new Vector3(Pad);
        for (var i = from; i < end; i++)
        {
            var index = _pending[i];
            if (CellRange(index, out var x0, out var x1, out var z0, out var z1, noteLarge: false) is null)
            {
                continue;
            }

            var box = _shapes[index].Shape!.WorldBoundingBox;
            var entry = new Entry { Min = (Vector3)box.Min - pad, Max = (Vector3)box.Max + pad, Index = index };
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    page[counts[((z - gz0) * w) + (x - gx0)]++] = entry;
                }
            }
        }
    }

    private Entry[] EntryPage(int page)
    {
        while (_entryPages.Count <= page)
        {
            _entryPages.Add(new Entry[PageSize]);
        }

        return _entryPages[page];
    }

    private int NewRun()
    {
        var run = _laterRuns++;
        if (_runPages.Count <= run >> PageShift)
        {
            _runPages.Add(new LaterRun[PageSize]);
        }

        return run;
    }

    /// <summary>Drops the removed bodies' and shapes' slots; every cell is filed anew by the rebuild that follows.</summary>
    private void Compact()
    {
        var bodies = new BodySlot[Math.Max(64, _bodies.Length)];
        var shapes = new ShapeSlot[_shapes.Length];
        var bodyCount = 0;
        var shapeCount = 0;
        for (var b = 0; b < _bodyCount; b++)
        {
            var old = _bodies[b];
            if (old.Body is null)
            {
                continue;
            }

            bodies[bodyCount] = new BodySlot { Body = old.Body, Start = shapeCount, Count = old.Count };
            _bodySlots[old.Body] = bodyCount;
            for (var i = 0; i < old.Count; i++)
            {
                var s = _shapes[old.Start + i];
                shapes[shapeCount++] = new ShapeSlot { Shape = s.Shape, Body = bodyCount, Triangle = s.Triangle };
            }

            bodyCount++;
        }

        _bodies = bodies;
        _shapes = shapes;
        _bodyCount = bodyCount;
        _shapeCount = shapeCount;
        _deadShapes = 0;
        _pending.Clear();
        _pending.AddRange(Enumerable.Range(0, _shapeCount));
        _nx = _nz = 0;
    }

    private struct BodySlot
    {
        public RigidBody? Body;
        public int Start;
        public int Count;
        public int Stamp;
        public bool Accepted;
    }

    private struct ShapeSlot
    {
        public RigidBodyShape? Shape;
        public int Body;
        public int Stamp;
        public bool Triangle;
    }

    private struct Entry
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Index;
    }

    private struct Run
    {
        public int Body;
        public int Start;
        public int Count;
    }

    /// <summary>A cell's later runs: the first and the last (index + 1 in the run pages; 0 for none).</summary>
    private struct LaterCell
    {
        public int First;
        public int Last;
    }

    /// <summary>One body's entries in a cell, a block of one entry page (<see cref="Start"/> counts over all pages), and the cell's next run.</summary>
    private struct LaterRun
    {
        public int Body;
        public int Start;
        public int Count;
        public int Next;
    }

    private struct Cast(Vector3 origin, Vector3 direction, float maxLambda)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Direction = direction;
        public readonly Vector3 InvDirection = new(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
        public float Best = maxLambda;
        public JVector Normal;
        public RigidBodyShape? Proxy;
        public bool Found;
        public int Triangles;

        // A huge stand-in for 1/0 keeps the slab test free of NaN (0 times infinity) on axis-aligned rays.
        private static float Inverse(float v) => v == 0f ? 1e30f : 1f / v;
    }
}
