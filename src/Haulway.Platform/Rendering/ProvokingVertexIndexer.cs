using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// Lays out a flat-shaded mesh for a program that takes each triangle's normal and colour from its last
/// corner (GL's default provoking vertex) and only the position from the other two. Corners then share
/// vertices wherever the position is the same, whatever face they belong to, so a box needs 8 vertices
/// instead of 24 and a strip of quads about one per triangle instead of two: the software rasteriser
/// runs the vertex program once per distinct vertex it meets, so it runs it about half as often.
/// Every triangle keeps its three positions and its winding (its corners are only rotated), and its
/// last corner carries exactly the normal and colour all three of its corners had. The mesh itself is
/// not changed: colliders and the map's data still read the arrays as they were made.
/// </summary>
public static class ProvokingVertexIndexer
{
    /// <summary>
    /// One drawable part: <see cref="Vertices"/>[i] is the mesh vertex whose position, normal and colour
    /// vertex i carries; <see cref="Indices"/> holds three corners a triangle, the last one its face's.
    /// </summary>
    public readonly record struct Chunk(int[] Vertices, ushort[] Indices);

    /// <summary>What the drawing program reads from a triangle's last corner alone.</summary>
    public enum Faces
    {
        /// <summary>The lit program: normal and colour; corners at one position are shared whatever else they carry.</summary>
        NormalAndColour,

        /// <summary>
        /// The billboard program: the colour only; normal, tangent and texture coordinate place the corner
        /// (a billboard's centre, its thinning), so only corners equal in all of them are shared. The corners
        /// keep their order: a tree's crown is made of triangles overlapping in one plane, and another order
        /// rounds their depths differently, so the overlaps would settle the other way here and there.
        /// </summary>
        Colour,
    }

    /// <summary>The most vertices a chunk with 16-bit indices may have: what the desktop's upload asks for.</summary>
    public const int MaxVertices16 = 65535;

    /// <summary>
    /// A mesh's layout worked out ahead for one version of it and one form, so that its upload only copies:
    /// <see cref="Chunks"/> as <see cref="Build"/> gives them, or null when the mesh is not flat in that form
    /// (it is uploaded as made).
    /// </summary>
    public sealed class Layout
    {
        internal Layout(int version, Faces faces, int maxVertices, IReadOnlyList<Chunk>? chunks, int skipped)
        {
            Version = version;
            Faces = faces;
            MaxVertices = maxVertices;
            Chunks = chunks;
            Skipped = skipped;
        }

        public int Version { get; }

        public Faces Faces { get; }

        public int MaxVertices { get; }

        public IReadOnlyList<Chunk>? Chunks { get; }

        /// <summary>Triangles left out because an index lies outside the vertices.</summary>
        public int Skipped { get; }
    }

    /// <summary>
    /// Works out the mesh's layout for <paramref name="faces"/> and keeps it on the mesh for its current
    /// version. For meshes made off the frame loop, on any thread, while nothing changes them: laying out a
    /// level's meshes costs a few hundred milliseconds, which would otherwise fall on the frames that upload them.
    /// </summary>
    public static Layout Prepare(Mesh mesh, Faces faces, int maxVertices = MaxVertices16)
    {
        var version = mesh.Version;
        var skipped = 0;
        var chunks = IsFlat(mesh, faces) ? Build(mesh, maxVertices, out skipped, faces) : null;
        var layout = new Layout(version, faces, maxVertices, chunks, skipped);
        Volatile.Write(ref mesh.PreparedLayout, layout);
        return layout;
    }

    /// <summary>The layout kept on the mesh for its current version in this form and chunk size, or null (the mesh changed, or none was made).</summary>
    public static Layout? Prepared(Mesh mesh, Faces faces, int maxVertices = MaxVertices16) =>
        Volatile.Read(ref mesh.PreparedLayout) is { } layout && layout.Version == mesh.Version && layout.Faces == faces && layout.MaxVertices == maxVertices
            ? layout
            : null;

    /// <summary>
    /// Whether every triangle's three corners carry the same face, bit for bit: normal and colour, and then
    /// the mesh may have nothing else per vertex (tangents and texture coordinates mean another program
    /// reads the corners); or the colour alone. Triangles with an index outside the vertices are not drawn
    /// and do not count.
    /// </summary>
    public static bool IsFlat(Mesh mesh, Faces faces = Faces.NormalAndColour)
    {
        if (mesh.Positions.Length == 0 || (faces == Faces.NormalAndColour && (mesh.Tangents.Length > 0 || mesh.TexCoords.Length > 0)))
        {
            return false;
        }

        var n = mesh.Positions.Length;
        var triangles = TriangleCount(mesh);
        var any = false;
        for (var t = 0; t < triangles; t++)
        {
            Corners(mesh, t, out var a, out var b, out var c);
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }

            if (!SameFace(mesh, a, b, faces) || !SameFace(mesh, a, c, faces))
            {
                return false;
            }

            any = true;
        }

        return any;
    }

    /// <summary>
    /// Splits a mesh that <see cref="IsFlat"/> accepts into chunks of at most <paramref name="maxVertices"/>
    /// shared vertices, triangles in their order. <paramref name="skipped"/>: triangles left out because an
    /// index lies outside the vertices.
    /// </summary>
    public static List<Chunk> Build(Mesh mesh, int maxVertices, out int skipped, Faces faces = Faces.NormalAndColour)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var chunks = new List<Chunk>();
        skipped = 0;
        var n = mesh.Positions.Length;
        var triangles = TriangleCount(mesh);
        if (n == 0 || triangles == 0)
        {
            return chunks;
        }

        // Working room kept from mesh to mesh: a level uploads over a thousand meshes while it plays.
        var state = Rent();

        // Each vertex's place and face as small numbers, worked out once: the layout below asks for them
        // several times a corner.
        var (places, faceOf, placeIds, faceIds) = state.Begin(n);
        for (var v = 0; v < n; v++)
        {
            ref var place = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(placeIds, PlaceOf(mesh, v, faces), out var known);
            if (!known)
            {
                place = placeIds.Count - 1;
            }

            places[v] = place;
            ref var id = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(faceIds, FaceOf(mesh, v, faces), out known);
            if (!known)
            {
                id = faceIds.Count - 1;
            }

            faceOf[v] = id;
        }

        state.Numbered(placeIds.Count);
        var vertices = state.Vertices;
        var indices = state.Indices;
        Span<int> corner = stackalloc int[3];
        Span<int> next = stackalloc int[3];
        for (var t = 0; t < triangles; t++)
        {
            Corners(mesh, t, out corner[0], out corner[1], out corner[2]);
            if ((uint)corner[0] >= (uint)n || (uint)corner[1] >= (uint)n || (uint)corner[2] >= (uint)n)
            {
                skipped++;
                continue;
            }

            if (vertices.Count + 3 > maxVertices)
            {
                chunks.Add(new Chunk([.. vertices], [.. indices]));
                indices.Clear();
                state.Clear();
            }

            var face = faceOf[corner[0]];
            var nextShares = false;
            if (t + 1 < triangles)
            {
                Corners(mesh, t + 1, out next[0], out next[1], out next[2]);
                nextShares = (uint)next[0] < (uint)n && (uint)next[1] < (uint)n && (uint)next[2] < (uint)n && faceOf[next[0]] == face;
            }

            var (last, lastVertex) = state.ChooseLast(corner, face, nextShares ? next : default, rotate: faces == Faces.NormalAndColour);
            if (lastVertex < 0)
            {
                lastVertex = state.Add(corner[last], face);
            }

            state.Claim(lastVertex, corner[last], face);

            // Rotated so the face's corner comes last: the same cycle, so the same winding.
            for (var k = 1; k <= 2; k++)
            {
                var source = corner[(last + k) % 3];
                var v = state.AtPlace(places[source]);
                if (v < 0)
                {
                    v = state.Add(source, face);
                }

                indices.Add((ushort)v);
            }

            indices.Add((ushort)lastVertex);
        }

        if (indices.Count > 0)
        {
            chunks.Add(new Chunk([.. vertices], [.. indices]));
        }

        GiveBack(state);
        return chunks;
    }

    // Two rooms are kept, not one per thread: the map's preparation lays out on every worker at once, and a
    // room sized for its largest mesh holds several megabytes; later the frame thread needs only one.
    private static readonly State?[] Kept = new State?[2];

    private static State Rent()
    {
        for (var i = 0; i < Kept.Length; i++)
        {
            if (Interlocked.Exchange(ref Kept[i], null) is { } kept)
            {
                return kept;
            }
        }

        return new State();
    }

    private static void GiveBack(State state)
    {
        for (var i = 0; i < Kept.Length; i++)
        {
            if (Interlocked.CompareExchange(ref Kept[i], state, null) is null)
            {
                return;
            }
        }
    }

    /// <summary>The vertices of the chunk being laid out, and what is known of them; places and faces by number.</summary>
    private sealed class State
    {
        private readonly Dictionary<Key, int> _placeIds = [];
        private readonly Dictionary<Key, int> _faceIds = [];
        private int[] _places = [];
        private int[] _faceOf = [];

        // The newest vertex at a place (nearby indices suit the rasteriser's small vertex cache), valid where
        // the place's stamp is this chunk's; stamps only grow, so nothing needs clearing between meshes.
        private int[] _atPlace = [];
        private int[] _stamp = [];
        private int _chunk = 1;

        public List<int> Vertices { get; } = [];

        public List<ushort> Indices { get; } = [];

        /// <summary>Starts a mesh of <paramref name="n"/> vertices: room to number their places and faces.</summary>
        public (int[] Places, int[] FaceOf, Dictionary<Key, int> PlaceIds, Dictionary<Key, int> FaceIds) Begin(int n)
        {
            if (_places.Length < n)
            {
                _places = new int[n];
                _faceOf = new int[n];
            }

            _placeIds.Clear();
            _faceIds.Clear();
            Clear();
            Indices.Clear();
            return (_places, _faceOf, _placeIds, _faceIds);
        }

        /// <summary>The mesh's vertices are numbered: <paramref name="placeCount"/> places.</summary>
        public void Numbered(int placeCount)
        {
            if (_atPlace.Length < placeCount)
            {
                _atPlace = new int[placeCount];
                _stamp = new int[placeCount];
            }
        }


        // Whether a vertex is some triangle's last corner: until it is, its normal and colour are nobody's
        // and it may take another face's.
        private readonly List<bool> _provoking = [];

        // The vertex at a place that carries a given face, by place and face.
        private readonly Dictionary<long, int> _withFace = [];

        /// <summary>The newest vertex of this chunk at a place, or -1.</summary>
        public int AtPlace(int place) => _stamp[place] == _chunk ? _atPlace[place] : -1;

        public void Clear()
        {
            Vertices.Clear();
            _provoking.Clear();
            _withFace.Clear();
            _chunk++;
        }

        /// <summary>
        /// Which corner carries the face, and the vertex that serves (-1: a new one). In order of preference:
        /// a vertex there that carries the face already; a corner that costs no vertex of its own (a place
        /// with no vertex yet, which needs one anyway, or one whose newest vertex is no face's yet), the next
        /// triangle of the same face sharing it if one does, so that it serves both; else a new vertex
        /// beside the others. Without <paramref name="rotate"/>, the last corner stays the last.
        /// </summary>
        public (int Corner, int Vertex) ChooseLast(ReadOnlySpan<int> corner, int face, ReadOnlySpan<int> next, bool rotate)
        {
            if (!rotate)
            {
                var place = _places[corner[2]];
                if (_withFace.TryGetValue(Key(place, face), out var mine))
                {
                    return (2, mine);
                }

                var v = AtPlace(place);
                return (2, v >= 0 && !_provoking[v] ? v : -1);
            }

            for (var k = 0; k < 3; k++)
            {
                if (_withFace.TryGetValue(Key(_places[corner[k]], face), out var v))
                {
                    return (k, v);
                }
            }

            var best = -1;
            var bestVertex = -1;
            var bestShared = false;
            for (var k = 0; k < 3; k++)
            {
                var place = _places[corner[k]];
                var free = AtPlace(place);
                if (free >= 0 && _provoking[free])
                {
                    continue;
                }

                var shared = false;
                foreach (var m in next)
                {
                    shared |= _places[m] == place;
                }

                if (best < 0 || (shared && !bestShared))
                {
                    best = k;
                    bestVertex = free;
                    bestShared = shared;
                }
            }

            return best < 0 ? (2, -1) : (best, bestVertex);
        }

        public int Add(int source, int face)
        {
            var v = Vertices.Count;
            Vertices.Add(source);
            _provoking.Add(false);
            var place = _places[source];
            _atPlace[place] = v;
            _stamp[place] = _chunk;
            _withFace[Key(place, face)] = v;
            return v;
        }

        /// <summary>
        /// Makes <paramref name="v"/> the last corner of a triangle of <paramref name="face"/>; a vertex no
        /// triangle read the face of yet takes this corner's (the same place) and so this face.
        /// </summary>
        public void Claim(int v, int source, int face)
        {
            if (!_provoking[v] && Vertices[v] != source)
            {
                var place = _places[source];
                var old = Key(place, _faceOf[Vertices[v]]);
                if (_withFace.TryGetValue(old, out var w) && w == v)
                {
                    _withFace.Remove(old);
                }

                Vertices[v] = source;
                _withFace[Key(place, face)] = v;
            }

            _provoking[v] = true;
        }

        private static long Key(int place, int face) => ((long)place << 32) | (uint)face;
    }

    private static int TriangleCount(Mesh mesh) => mesh.Indices.Length > 0 ? mesh.Indices.Length / 3 : mesh.Positions.Length / 3;

    /// <summary>The vertex numbers of triangle <paramref name="t"/>: from the indices, or three in a row when there are none.</summary>
    public static void Corners(Mesh mesh, int t, out int a, out int b, out int c)
    {
        var indices = mesh.Indices;
        if (indices.Length > 0)
        {
            a = indices[t * 3];
            b = indices[(t * 3) + 1];
            c = indices[(t * 3) + 2];
        }
        else
        {
            a = t * 3;
            b = a + 1;
            c = a + 2;
        }
    }

    /// <summary>What the upload gives a vertex without a normal or colour of its own: up, white.</summary>
    private static Vector3 NormalOf(Mesh mesh, int v) => v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY;

    private static Color ColorOf(Mesh mesh, int v) => v < mesh.Colors.Length ? mesh.Colors[v] : Color.White;

    private static bool SameFace(Mesh mesh, int a, int b, Faces faces)
    {
        if (faces == Faces.NormalAndColour && !Same(NormalOf(mesh, a), NormalOf(mesh, b)))
        {
            return false;
        }

        Color x = ColorOf(mesh, a), y = ColorOf(mesh, b);
        return Bits(x.R) == Bits(y.R) && Bits(x.G) == Bits(y.G) && Bits(x.B) == Bits(y.B) && Bits(x.A) == Bits(y.A);
    }

    /// <summary>Bit for bit: -0 and 0 differ, NaN equals itself, nothing is merged that might draw differently.</summary>
    private static bool Same(Vector3 p, Vector3 q) => Bits(p.X) == Bits(q.X) && Bits(p.Y) == Bits(q.Y) && Bits(p.Z) == Bits(q.Z);

    private static Key FaceOf(Mesh mesh, int v, Faces faces)
    {
        var n = faces == Faces.NormalAndColour ? NormalOf(mesh, v) : default;
        var c = ColorOf(mesh, v);
        return new Key(Bits(n.X), Bits(n.Y), Bits(n.Z), Bits(c.R), Bits(c.G), Bits(c.B), Bits(c.A), 0, 0, 0, 0, 0);
    }

    /// <summary>What places a corner: its position, and for the billboard program its normal, tangent and texture coordinate too.</summary>
    private static Key PlaceOf(Mesh mesh, int v, Faces faces)
    {
        var p = mesh.Positions[v];
        if (faces == Faces.NormalAndColour)
        {
            return new Key(Bits(p.X), Bits(p.Y), Bits(p.Z), 0, 0, 0, 0, 0, 0, 0, 0, 0);
        }

        var n = NormalOf(mesh, v);
        var t = v < mesh.Tangents.Length ? mesh.Tangents[v] : default;
        var uv = v < mesh.TexCoords.Length ? mesh.TexCoords[v] : default;
        return new Key(Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(n.X), Bits(n.Y), Bits(n.Z), Bits(t.X), Bits(t.Y), Bits(t.Z), Bits(t.W), Bits(uv.X), Bits(uv.Y));
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Up to twelve words of bits with their hash worked out once: a vertex's place or face as a dictionary key.</summary>
    private readonly struct Key : IEquatable<Key>
    {
        private readonly int _a, _b, _c, _d, _e, _f, _g, _h, _i, _j, _k, _l;
        private readonly int _hash;

        public Key(int a, int b, int c, int d, int e, int f, int g, int h, int i, int j, int k, int l)
        {
            (_a, _b, _c, _d, _e, _f, _g, _h, _i, _j, _k, _l) = (a, b, c, d, e, f, g, h, i, j, k, l);
            _hash = HashCode.Combine(HashCode.Combine(a, b, c, d, e, f, g, h), i, j, k, l);
        }

        public bool Equals(Key o) => _hash == o._hash && _a == o._a && _b == o._b && _c == o._c && _d == o._d && _e == o._e && _f == o._f
            && _g == o._g && _h == o._h && _i == o._i && _j == o._j && _k == o._k && _l == o._l;

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => _hash;
    }
}
