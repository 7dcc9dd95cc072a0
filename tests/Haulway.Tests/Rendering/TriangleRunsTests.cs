using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Rendering;

/// <summary>
/// A big mesh partly in view hands the driver only the runs of its triangles whose boxes may show: every
/// triangle the upload put in a run must lie in that run's box (a billboard's corners at any turn towards
/// the camera), and a box is called outside the view only when no point of it can show.
/// </summary>
public sealed class TriangleRunsTests
{
    [Fact]
    public void Every_uploaded_triangle_lies_in_its_runs_box_on_the_real_map()
    {
        var data = MapBuilder.Prepare(MapBuilder.DefaultSeed);
        var checkedTriangles = 0L;

        // Flat meshes in the shared-corner form, cut into small chunks so that runs end at chunk ends as well.
        foreach (var mesh in (IEnumerable<Mesh>)[.. data.RoadStandard, .. data.Structures, .. data.SideObjectTiles, .. data.HouseShapes])
        {
            if (ProvokingVertexIndexer.IsFlat(mesh))
            {
                checkedTriangles += CheckShared(mesh, ProvokingVertexIndexer.Faces.NormalAndColour, maxVertices: 700);
            }
        }

        // The ground is uploaded as made: its triangles in order, in one chunk.
        foreach (var tile in data.TerrainTiles)
        {
            var runs = TriangleRuns.Build(tile, [tile.Indices.Length / 3], billboard: false);
            Assert.NotNull(runs);
            for (var t = 0; t < tile.Indices.Length / 3; t++)
            {
                AssertInside(runs, 0, t, tile.Positions[tile.Indices[t * 3]], tile.Positions[tile.Indices[(t * 3) + 1]], tile.Positions[tile.Indices[(t * 3) + 2]]);
                checkedTriangles++;
            }
        }

        // Forests: corners placed round their centres, turned to a camera anywhere.
        foreach (var forest in data.ForestMeshes)
        {
            checkedTriangles += CheckShared(forest, ProvokingVertexIndexer.Faces.Colour, maxVertices: 65535);
        }

        Assert.True(checkedTriangles > 100_000, $"{checkedTriangles} triangles checked");
    }

    [Fact]
    public void Broken_triangles_the_upload_skips_do_not_shift_the_runs()
    {
        // Boxes far apart, one after another, with triangles pointing past the vertices among them.
        var b = new MeshBuilder();
        for (var i = 0; i < 40; i++)
        {
            b.Box(new Vector3(i * 50f, 0f, 0f), Vector3.One, Color.White);
        }

        var made = b.ToMesh("boxes");
        var indices = new List<int>(made.Indices);
        foreach (var at in new[] { 0, 3 * 30, 3 * 200, indices.Count })
        {
            indices.InsertRange(at, [0, 1, made.VertexCount + 5]);
        }

        var mesh = new Mesh("broken");
        mesh.Set(made.Positions, made.Normals, [.. indices], made.Colors);
        var chunks = ProvokingVertexIndexer.Build(mesh, 60, out var skipped);
        Assert.Equal(4, skipped);
        Assert.True(chunks.Count > 5, $"{chunks.Count} chunks");
        CheckShared(mesh, ProvokingVertexIndexer.Faces.NormalAndColour, maxVertices: 60);
    }

    /// <summary>Chunks that do not hold the mesh's whole triangles (one more, one fewer) leave it drawn whole.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Chunks_that_do_not_match_the_mesh_give_no_runs(int more)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 20; i++)
        {
            b.Box(new Vector3(i * 5f, 0f, 0f), Vector3.One, Color.White);
        }

        var mesh = b.ToMesh("row");
        var triangles = mesh.Indices.Length / 3;
        Assert.NotNull(TriangleRuns.Build(mesh, [100, triangles - 100], billboard: false));
        Assert.Null(TriangleRuns.Build(mesh, [100, triangles - 100 + more], billboard: false));
    }

    [Fact]
    public void A_box_is_called_outside_only_when_no_point_of_it_can_show()
    {
        var random = new Random(17);
        var culled = 0;
        const int Cases = 3000;
        for (var i = 0; i < Cases; i++)
        {
            var eye = new Vector3(Next(-200, 200), Next(0, 60), Next(-200, 200));
            var forward = Vector3.Normalize(new Vector3(Next(-1, 1), Next(-0.6f, 0.3f), Next(-1, 1)) + new Vector3(1e-3f, 0f, 0f));
            var fov = Next(40, 80);
            var aspect = Next(1f, 2.4f);
            var far = Next(150, 800);
            var frustum = ViewFrustum.Of(eye, forward, Vector3.UnitY, fov, aspect, far);
            var viewProjection = Matrix4x4.CreateLookAt(eye, eye + forward, Vector3.UnitY)
                * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, 0.3f, far);

            var centre = eye + new Vector3(Next(-300, 300), Next(-40, 60), Next(-300, 300));
            var extents = new Vector3(Next(0, 30), Next(0, 10), Next(0, 30));
            var mayShow = frustum.MayShow(centre, extents);
            culled += mayShow ? 0 : 1;
            if (!mayShow)
            {
                // A grid of points through the box, its corners among them: none may be in view.
                for (var x = -1f; x <= 1f; x += 0.25f)
                {
                    for (var y = -1f; y <= 1f; y += 0.25f)
                    {
                        for (var z = -1f; z <= 1f; z += 0.25f)
                        {
                            var p = centre + (extents * new Vector3(x, y, z));
                            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
                            var inView = c.W > 0 && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && c.Z >= 0 && c.Z <= c.W;
                            Assert.False(inView, $"case {i}: {p} shows but its box {centre} ± {extents} was called outside");
                        }
                    }
                }
            }
        }

        // Most of the boxes scattered round the camera lie outside a 40-80 degree view.
        Assert.True(culled > Cases / 2, $"{culled} of {Cases} boxes called outside");

        float Next(float min, float max) => min + ((max - min) * random.NextSingle());
    }

    /// <summary>Boxes round a camera at the origin looking along +Z, 60 degrees high, 16:9, 500 far.</summary>
    [Theory]
    [InlineData("ahead", 0f, 0f, 50f, 1f, true)]
    [InlineData("behind", 0f, 0f, -50f, 1f, false)]
    [InlineData("behind, reaching past the camera", 0f, 0f, -5f, 6f, true)]
    [InlineData("far beyond the left edge", -200f, 0f, 50f, 1f, false)]
    [InlineData("across the left edge", -50f, 0f, 50f, 10f, true)]
    [InlineData("above the top edge", 0f, 100f, 50f, 1f, false)]
    [InlineData("past the far end", 0f, 0f, 520f, 1f, false)]
    [InlineData("across the far end", 0f, 0f, 505f, 10f, true)]
    [InlineData("a hair behind the camera, within the margin", 0f, 0f, -0.3f, 0f, true)]
    public void Boxes_round_the_view(string name, float x, float y, float z, float half, bool shows)
    {
        var frustum = ViewFrustum.Of(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 500f);
        Assert.True(frustum.MayShow(new Vector3(x, y, z), new Vector3(half)) == shows, name);

        // The same box in a mesh's own space, placed by a turn and a move.
        var world = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        Assert.True(Matrix4x4.Invert(world, out var local));
        var inMesh = Vector3.Transform(new Vector3(x, y, z), local);
        Assert.True(frustum.MayShow(inMesh, new Vector3(half), in world) == shows, name + " in the mesh's own space");
    }

    /// <summary>Lays <paramref name="mesh"/> out as the shared-corner upload does and checks every triangle of every chunk against its run.</summary>
    private static int CheckShared(Mesh mesh, ProvokingVertexIndexer.Faces faces, int maxVertices)
    {
        var chunks = ProvokingVertexIndexer.Build(mesh, maxVertices, out _, faces);
        var billboard = faces == ProvokingVertexIndexer.Faces.Colour;
        var runs = TriangleRuns.Build(mesh, [.. chunks.Select(c => c.Indices.Length / 3)], billboard);
        Assert.NotNull(runs);
        var count = 0;
        for (var c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            for (var t = 0; t < chunk.Indices.Length / 3; t++)
            {
                var v = (chunk.Vertices[chunk.Indices[t * 3]], chunk.Vertices[chunk.Indices[(t * 3) + 1]], chunk.Vertices[chunk.Indices[(t * 3) + 2]]);
                if (billboard)
                {
                    AssertBillboardInside(mesh, runs, c, t, v.Item1, v.Item2, v.Item3);
                }
                else
                {
                    AssertInside(runs, c, t, mesh.Positions[v.Item1], mesh.Positions[v.Item2], mesh.Positions[v.Item3]);
                }

                count++;
            }
        }

        return count;
    }

    private static void AssertInside(TriangleRuns runs, int chunk, int t, params Vector3[] corners) => AssertInside(runs, chunk, t, withReach: true, corners);

    private static void AssertInside(TriangleRuns runs, int chunk, int t, bool withReach, params Vector3[] corners)
    {
        var r = runs.ChunkFirstRun[chunk] + (t / TriangleRuns.RunTriangles);
        Assert.True(r < runs.ChunkFirstRun[chunk + 1], $"triangle {t} of chunk {chunk} has no run");
        foreach (var p in corners)
        {
            var d = Vector3.Abs(p - runs.Centres[r]) - runs.Extents[r] - new Vector3(withReach ? runs.Reaches[r] : 0f);
            Assert.True(d.X <= 1e-3f && d.Y <= 1e-3f && d.Z <= 1e-3f, $"corner {p} of triangle {t} of chunk {chunk} lies outside its run's box {runs.Centres[r]} ± {runs.Extents[r]}");
        }
    }

    /// <summary>A billboard's corners as its program places them, for camera turns all round and any fade, and its centre.</summary>
    private static void AssertBillboardInside(Mesh mesh, TriangleRuns runs, int chunk, int t, params int[] corners)
    {
        foreach (var v in corners)
        {
            var centre = mesh.Normals[v];
            var offset = mesh.Positions[v];

            // The centres alone lie in the box without the reach: a run is known to have vanished by them.
            AssertInside(runs, chunk, t, withReach: false, centre);
            for (var a = 0; a < 8; a++)
            {
                var angle = a * MathF.PI / 4f;
                var right = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                var tilted = Vector3.Normalize(new Vector3(0f, MathF.Cos(angle * 0.5f), MathF.Sin(angle * 0.5f)));
                foreach (var up in (Vector3[])[Vector3.UnitY, tilted])
                {
                    AssertInside(runs, chunk, t, centre + (((right * offset.X) + (up * offset.Y)) * (a % 3 == 0 ? 0.5f : 1f)));
                }
            }
        }
    }
}
