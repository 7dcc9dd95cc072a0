using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// Boxes round runs of consecutive triangles of one uploaded mesh, so that a big mesh only partly in view
/// (a forest, a tile of ground, a district's houses merged into one) hands the driver only the runs that
/// may show. On a software rasteriser every vertex of a draw is shaded on the frame thread, in view or
/// not; the runs left out are wholly outside the view, so the picture is the same.
/// </summary>
/// <remarks>
/// Both upload forms keep the mesh's triangles in order, skip the same broken ones and split them into
/// chunks one after another, and a triangle keeps its corners' places (turned round at most): so the
/// k-th triangle the chunks hold is the k-th whole triangle of the mesh, and its box comes from the mesh.
/// </remarks>
public sealed class TriangleRuns
{
    /// <summary>
    /// Triangles a run holds: small enough to leave out most of what lies outside the view, large enough
    /// that testing the boxes costs next to nothing beside shading the vertices.
    /// </summary>
    public const int RunTriangles = 48;

    private TriangleRuns(int[] chunkFirstRun, Vector3[] centres, Vector3[] extents, float[] reaches, int triangles)
    {
        ChunkFirstRun = chunkFirstRun;
        Centres = centres;
        Extents = extents;
        Reaches = reaches;
        Triangles = triangles;
    }

    /// <summary>The first run of each chunk; one more entry at the end, the number of runs.</summary>
    public int[] ChunkFirstRun { get; }

    /// <summary>Box centres, in the space the draw places the mesh from (the mesh's own; the world for billboards' centres).</summary>
    public Vector3[] Centres { get; }

    /// <summary>Box half sizes.</summary>
    public Vector3[] Extents { get; }

    /// <summary>
    /// For billboards, how far a corner may lie from its centre (the boxes above hold the centres alone, so
    /// that a run whose centres are all past the distance where billboards vanish is known as such); 0 else.
    /// </summary>
    public float[] Reaches { get; }

    /// <summary>Triangles in all chunks.</summary>
    public int Triangles { get; }

    /// <summary>Runs in chunk <paramref name="chunk"/>; run r of it holds triangles r * <see cref="RunTriangles"/> onwards.</summary>
    public int RunsIn(int chunk) => ChunkFirstRun[chunk + 1] - ChunkFirstRun[chunk];

    /// <summary>
    /// The runs of <paramref name="mesh"/> as uploaded in chunks of <paramref name="chunkTriangles"/> triangles,
    /// or null where its chunks do not hold its whole triangles one after another (nothing is then left out).
    /// <paramref name="billboard"/>: the corners are offsets round a centre the normal carries, turned to the
    /// camera; each box then holds every way a corner may turn.
    /// </summary>
    public static TriangleRuns? Build(Mesh mesh, ReadOnlySpan<int> chunkTriangles, bool billboard)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var n = positions.Length;
        if (billboard && normals.Length < n)
        {
            return null;
        }

        var meshTriangles = mesh.Indices.Length > 0 ? mesh.Indices.Length / 3 : n / 3;
        var total = 0;
        var runs = 0;
        foreach (var c in chunkTriangles)
        {
            total += c;
            runs += (c + RunTriangles - 1) / RunTriangles;
        }

        var first = new int[chunkTriangles.Length + 1];
        var centres = new Vector3[runs];
        var extents = new Vector3[runs];
        var reaches = new float[runs];
        var t = 0;
        var whole = 0;
        var run = 0;
        for (var chunk = 0; chunk < chunkTriangles.Length; chunk++)
        {
            first[chunk] = run;
            for (var start = 0; start < chunkTriangles[chunk]; start += RunTriangles)
            {
                var end = Math.Min(start + RunTriangles, chunkTriangles[chunk]);
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                var reach = 0f;
                for (var k = start; k < end; k++)
                {
                    // The next whole triangle of the mesh: the uploads skip those with a corner out of range.
                    int a, b, c;
                    do
                    {
                        if (t >= meshTriangles)
                        {
                            return null;
                        }

                        ProvokingVertexIndexer.Corners(mesh, t++, out a, out b, out c);
                    }
                    while ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n);

                    whole++;
                    foreach (var v in (ReadOnlySpan<int>)[a, b, c])
                    {
                        var p = billboard ? normals[v] : positions[v];
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                        if (billboard)
                        {
                            // Right and up are unit lengths: a corner lies within |x| + |y| of its centre.
                            reach = MathF.Max(reach, MathF.Abs(positions[v].X) + MathF.Abs(positions[v].Y));
                        }
                    }
                }

                if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z + reach))
                {
                    return null;
                }

                centres[run] = (min + max) * 0.5f;
                extents[run] = (max - min) * 0.5f;
                reaches[run] = reach;
                run++;
            }
        }

        first[^1] = run;

        // Every whole triangle of the mesh must be in the chunks, or the count does not match what was uploaded.
        while (t < meshTriangles)
        {
            ProvokingVertexIndexer.Corners(mesh, t++, out var a, out var b, out var c);
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                return null;
            }
        }

        return whole == total ? new TriangleRuns(first, centres, extents, reaches, total) : null;
    }
}
