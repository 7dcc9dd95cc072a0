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

            var fa = FaceOf(mesh, a, faces);
            if (!fa.Equals(FaceOf(mesh, b, faces)) || !fa.Equals(FaceOf(mesh, c, faces)))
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

        var vertices = new List<int>(Math.Min(n, maxVertices));
        var indices = new List<ushort>(Math.Min(triangles * 3, maxVertices * 3));
        var state = new State(mesh, faces, vertices, Math.Min(n, maxVertices));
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

            var face = FaceOf(mesh, corner[0], faces);
            var nextShares = false;
            if (t + 1 < triangles)
            {
                Corners(mesh, t + 1, out next[0], out next[1], out next[2]);
                nextShares = (uint)next[0] < (uint)n && (uint)next[1] < (uint)n && (uint)next[2] < (uint)n && FaceOf(mesh, next[0], faces).Equals(face);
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
                if (!state.AtPosition.TryGetValue(state.Key(source), out var v))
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

        return chunks;
    }

    /// <summary>The vertices of the chunk being laid out, and what is known of them.</summary>
    private sealed class State(Mesh mesh, Faces faces, List<int> vertices, int capacity)
    {
        // Whether a vertex is some triangle's last corner: until it is, its normal and colour are nobody's
        // and it may take another face's.
        private readonly List<bool> _provoking = new(capacity);

        // The vertex at a position that carries a given face.
        private readonly Dictionary<CornerKey, int> _withFace = new(capacity);

        /// <summary>The newest vertex at a position: nearby indices suit the rasteriser's small vertex cache.</summary>
        public Dictionary<PlaceKey, int> AtPosition { get; } = new(capacity);

        public PlaceKey Key(int source) => PlaceOf(mesh, source, faces);

        public void Clear()
        {
            vertices.Clear();
            _provoking.Clear();
            _withFace.Clear();
            AtPosition.Clear();
        }

        /// <summary>
        /// Which corner carries the face, and the vertex that serves (-1: a new one). In order of preference:
        /// a vertex there that carries the face already; a corner that costs no vertex of its own (a position
        /// with no vertex yet, which needs one anyway, or one whose newest vertex is no face's yet), the next
        /// triangle of the same face sharing it if one does, so that it serves both; else a new vertex
        /// beside the others.
        /// </summary>
        public (int Corner, int Vertex) ChooseLast(ReadOnlySpan<int> corner, Face face, ReadOnlySpan<int> next, bool rotate)
        {
            if (!rotate)
            {
                var key = Key(corner[2]);
                if (_withFace.TryGetValue(new CornerKey(key, face), out var mine))
                {
                    return (2, mine);
                }

                return (2, AtPosition.TryGetValue(key, out var v) && !_provoking[v] ? v : -1);
            }

            for (var k = 0; k < 3; k++)
            {
                if (_withFace.TryGetValue(new CornerKey(Key(corner[k]), face), out var v))
                {
                    return (k, v);
                }
            }

            var best = -1;
            var bestVertex = -1;
            var bestShared = false;
            for (var k = 0; k < 3; k++)
            {
                var key = Key(corner[k]);
                var free = -1;
                if (AtPosition.TryGetValue(key, out var v))
                {
                    if (_provoking[v])
                    {
                        continue;
                    }

                    free = v;
                }

                var shared = false;
                foreach (var m in next)
                {
                    shared |= Key(m).Equals(key);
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

        public int Add(int source, Face face)
        {
            var v = vertices.Count;
            vertices.Add(source);
            _provoking.Add(false);
            var key = Key(source);
            AtPosition[key] = v;
            _withFace[new CornerKey(key, face)] = v;
            return v;
        }

        /// <summary>
        /// Makes <paramref name="v"/> the last corner of a triangle of <paramref name="face"/>; a vertex no
        /// triangle read the face of yet takes this corner's (the same position) and so this face.
        /// </summary>
        public void Claim(int v, int source, Face face)
        {
            if (!_provoking[v] && vertices[v] != source)
            {
                var key = Key(source);
                var old = new CornerKey(key, FaceOf(mesh, vertices[v], faces));
                if (_withFace.TryGetValue(old, out var w) && w == v)
                {
                    _withFace.Remove(old);
                }

                vertices[v] = source;
                _withFace[new CornerKey(key, face)] = v;
            }

            _provoking[v] = true;
        }
    }

    private static int TriangleCount(Mesh mesh) => mesh.Indices.Length > 0 ? mesh.Indices.Length / 3 : mesh.Positions.Length / 3;

    private static void Corners(Mesh mesh, int t, out int a, out int b, out int c)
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
    private static Face FaceOf(Mesh mesh, int v, Faces faces)
    {
        var normal = faces == Faces.NormalAndColour ? Bits(v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY) : default;
        var color = v < mesh.Colors.Length ? mesh.Colors[v] : Color.White;
        return new Face(normal, Bits(color.R), Bits(color.G), Bits(color.B), Bits(color.A));
    }

    /// <summary>What places a corner: its position, and for the billboard program its normal, tangent and texture coordinate too.</summary>
    private static PlaceKey PlaceOf(Mesh mesh, int v, Faces faces)
    {
        var position = Bits(mesh.Positions[v]);
        if (faces == Faces.NormalAndColour)
        {
            return new PlaceKey(position, default, default, default);
        }

        var normal = Bits(v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY);
        var t = v < mesh.Tangents.Length ? mesh.Tangents[v] : default;
        var uv = v < mesh.TexCoords.Length ? mesh.TexCoords[v] : default;
        return new PlaceKey(position, normal, (Bits(t.X), Bits(t.Y), Bits(t.Z), Bits(t.W)), (Bits(uv.X), Bits(uv.Y)));
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>A vector by its bits: -0 and 0 are two keys, NaN equals itself, nothing is merged that might draw differently.</summary>
    private static (int, int, int) Bits(Vector3 p) => (Bits(p.X), Bits(p.Y), Bits(p.Z));

    private readonly record struct PlaceKey((int, int, int) Position, (int, int, int) Normal, (int, int, int, int) Tangent, (int, int) TexCoord);

    private readonly record struct Face((int, int, int) Normal, int R, int G, int B, int A);

    private readonly record struct CornerKey(PlaceKey Place, Face Face);
}
