using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Rendering;

/// <summary>
/// Flat-shaded meshes are drawn with corners shared between faces and each face's normal and colour
/// read from its last corner: every triangle must keep its three positions, its winding and its face,
/// and the mesh must need fewer vertices than it was made with.
/// </summary>
public sealed class ProvokingVertexIndexerTests
{
    private static readonly Color Red = new(0.8f, 0.1f, 0.1f);
    private static readonly Color Green = new(0.1f, 0.7f, 0.2f);

    /// <summary>Small meshes as the game builds them, with the vertices their shared form needs.</summary>
    public static TheoryData<string, int> Shapes => new()
    {
        // 6 faces, 8 corners: one vertex per corner, every face's colour on one of its own corners.
        { "box", 8 },

        // A fan of 9 faces of different colours round one centre (a tree crown): the centre and the rim's
        // 9 points, plus the closing point, whose angle of 2 pi rounds off the first one's.
        { "fan", 11 },

        // A row of 6 quads, each its own colour: 14 corners, and each quad's colour on one of its corners.
        { "strip", 14 },

        // Triangles without an index list, three vertices each, two of them sharing an edge.
        { "unindexed", 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_keeps_its_corners_winding_and_face_with_fewer_vertices(string shape, int vertices)
    {
        var mesh = Make(shape);
        Assert.True(ProvokingVertexIndexer.IsFlat(mesh));
        var chunks = ProvokingVertexIndexer.Build(mesh, 65535, out var skipped);
        Assert.Equal(0, skipped);
        var chunk = Assert.Single(chunks);
        Assert.Equal(vertices, chunk.Vertices.Length);
        Assert.True(chunk.Vertices.Length < mesh.VertexCount);
        AssertSameTriangles(mesh, chunks);
    }

    [Fact]
    public void Corners_at_the_same_place_are_shared_between_parts_that_touch()
    {
        var mesh = Make("two boxes");
        var chunk = Assert.Single(ProvokingVertexIndexer.Build(mesh, 65535, out _));

        // Apart, the boxes would need 8 each; touching, they have 12 places between them.
        Assert.InRange(chunk.Vertices.Length, 12, 15);
        AssertSameTriangles(mesh, [chunk]);
    }

    [Fact]
    public void Positions_that_differ_only_in_the_sign_of_zero_are_not_merged()
    {
        var b = new MeshBuilder();
        b.Triangle(new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f), Red);
        b.Triangle(new Vector3(-0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, -1f, 0f), Green);
        var mesh = b.ToMesh();
        var chunk = Assert.Single(ProvokingVertexIndexer.Build(mesh, 65535, out _));
        Assert.Equal(5, chunk.Vertices.Length);
        AssertSameTriangles(mesh, [chunk]);
    }

    [Fact]
    public void A_mesh_past_the_vertex_limit_is_split_into_chunks_that_each_fit_in_order()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 40; i++)
        {
            b.Box(new Vector3(i * 3f, 0f, 0f), Vector3.One, i % 2 == 0 ? Red : Green);
        }

        var mesh = b.ToMesh();
        var chunks = ProvokingVertexIndexer.Build(mesh, 50, out var skipped);
        Assert.Equal(0, skipped);
        Assert.True(chunks.Count > 1);
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.Vertices.Length, 3, 50);
            Assert.All(chunk.Indices, i => Assert.InRange(i, 0, chunk.Vertices.Length - 1));
        }

        AssertSameTriangles(mesh, chunks);
    }

    [Fact]
    public void Triangles_with_an_index_outside_the_vertices_are_left_out_and_counted()
    {
        var mesh = Make("box");
        var indices = mesh.Indices.ToList();
        indices.AddRange([0, 1, 99, -1, 2, 3]);
        indices.AddRange(mesh.Indices.Take(3));
        mesh.Set(mesh.Positions, mesh.Normals, [.. indices], mesh.Colors);

        Assert.True(ProvokingVertexIndexer.IsFlat(mesh));
        var chunks = ProvokingVertexIndexer.Build(mesh, 65535, out var skipped);
        Assert.Equal(2, skipped);
        Assert.Equal(13, chunks.Sum(c => c.Indices.Length / 3));
        AssertSameTriangles(mesh, chunks);
    }

    /// <summary>Meshes the shared form would draw wrong, and one it has nothing to draw of.</summary>
    public static TheoryData<string> NotFlat => new() { "smooth normals", "colour per corner", "tangents", "texture coordinates", "empty" };

    [Theory]
    [MemberData(nameof(NotFlat))]
    public void Meshes_whose_corners_differ_or_carry_more_are_kept_as_made(string kind)
    {
        var mesh = Make("box");
        var normals = (Vector3[])mesh.Normals.Clone();
        var colors = (Color[])mesh.Colors.Clone();
        switch (kind)
        {
            case "smooth normals":
                normals[mesh.Indices[4]] = Vector3.Normalize(normals[mesh.Indices[4]] + new Vector3(0f, 0.01f, 0f));
                mesh.Set(mesh.Positions, normals, mesh.Indices, colors);
                break;
            case "colour per corner":
                colors[mesh.Indices[^1]] = Green;
                mesh.Set(mesh.Positions, normals, mesh.Indices, colors);
                break;
            case "tangents":
                mesh.Tangents = new Vector4[mesh.VertexCount];
                break;
            case "texture coordinates":
                mesh.TexCoords = new Vector2[mesh.VertexCount];
                break;
            case "empty":
                mesh = new Mesh();
                break;
        }

        Assert.False(ProvokingVertexIndexer.IsFlat(mesh));
    }

    [Fact]
    public void The_maps_flat_meshes_keep_every_triangle_and_need_far_fewer_vertices()
    {
        var data = MapBuilder.Prepare(MapBuilder.DefaultSeed);
        IEnumerable<Mesh> all = [.. data.RoadStandard, .. data.Structures, .. data.Water, .. data.SideObjectTiles, .. data.HouseShapes, .. data.TerrainTiles];
        long before = 0, after = 0;
        var flat = 0;
        foreach (var mesh in all)
        {
            if (!ProvokingVertexIndexer.IsFlat(mesh))
            {
                continue;
            }

            flat++;
            var chunks = ProvokingVertexIndexer.Build(mesh, 65535, out var skipped);
            Assert.Equal(0, skipped);
            AssertSameTriangles(mesh, chunks);
            before += mesh.VertexCount;
            after += chunks.Sum(c => c.Vertices.Length);
        }

        // Roads, houses, side objects and water are flat; the ground is smooth and stays as made.
        Assert.True(flat > 50, $"{flat} flat meshes");
        Assert.DoesNotContain(data.TerrainTiles, m => ProvokingVertexIndexer.IsFlat(m));
        Assert.True(after * 10 < before * 6, $"{before} vertices as made, {after} shared");

        // The forests' billboards: one colour a triangle, their crowns' fans share corners within a tree only.
        long trees = 0, treesShared = 0;
        foreach (var forest in data.ForestMeshes)
        {
            Assert.False(ProvokingVertexIndexer.IsFlat(forest), "billboards carry tangents for their own program");
            Assert.True(ProvokingVertexIndexer.IsFlat(forest, ProvokingVertexIndexer.Faces.Colour));
            var chunks = ProvokingVertexIndexer.Build(forest, 65535, out var skipped, ProvokingVertexIndexer.Faces.Colour);
            Assert.Equal(0, skipped);
            AssertSameTriangles(forest, chunks, ProvokingVertexIndexer.Faces.Colour);
            trees += forest.VertexCount;
            treesShared += chunks.Sum(c => c.Vertices.Length);
        }

        Assert.True(treesShared * 10 < trees * 6, $"{trees} billboard vertices as made, {treesShared} shared");
    }

    private static Mesh Make(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box":
                b.Box(Vector3.Zero, new Vector3(1f, 2f, 3f), Red);
                break;
            case "two boxes":
                b.Box(Vector3.Zero, Vector3.One, Red);
                b.Box(new Vector3(1f, 0f, 0f), Vector3.One, Green);
                break;
            case "fan":
                for (var i = 0; i < 9; i++)
                {
                    var a0 = i * MathF.Tau / 9;
                    var a1 = (i + 1) * MathF.Tau / 9;
                    b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f), new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f), new Color(0.2f + (i * 0.05f), 0.5f, 0.2f));
                }

                break;
            case "strip":
                for (var i = 0; i < 6; i++)
                {
                    b.Quad(new Vector3(i, 0f, 0f), new Vector3(i, 0f, 1f), new Vector3(i + 1, 0f, 1f), new Vector3(i + 1, 0f, 0f), i % 2 == 0 ? Red : Green);
                }

                break;
            case "unindexed":
                var m = new Mesh();
                Vector3[] p = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
                m.Set(p, [.. Enumerable.Repeat(-Vector3.UnitZ, 6)], [], [Red, Red, Red, Green, Green, Green]);
                return m;
        }

        return b.ToMesh(shape);
    }

    /// <summary>
    /// The chunks draw the mesh's triangles in their order, each as a rotation of its corners (same
    /// positions, same winding), its last corner carrying the face's normal and colour bit for bit.
    /// </summary>
    private static void AssertSameTriangles(Mesh mesh, List<ProvokingVertexIndexer.Chunk> chunks, ProvokingVertexIndexer.Faces faces = ProvokingVertexIndexer.Faces.NormalAndColour)
    {
        var n = mesh.VertexCount;
        var source = new List<(int A, int B, int C)>();
        var triangles = mesh.Indices.Length > 0 ? mesh.Indices.Length / 3 : n / 3;
        for (var t = 0; t < triangles; t++)
        {
            var (a, b, c) = mesh.Indices.Length > 0 ? (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2]) : (t * 3, (t * 3) + 1, (t * 3) + 2);
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                source.Add((a, b, c));
            }
        }

        var drawn = chunks.SelectMany(c => Enumerable.Range(0, c.Indices.Length / 3).Select(t => (c.Vertices[c.Indices[t * 3]], c.Vertices[c.Indices[(t * 3) + 1]], c.Vertices[c.Indices[(t * 3) + 2]]))).ToList();
        Assert.Equal(source.Count, drawn.Count);
        for (var t = 0; t < source.Count; t++)
        {
            var (a, b, c) = source[t];
            var (x, y, z) = drawn[t];

            Vector3[] want = [mesh.Positions[a], mesh.Positions[b], mesh.Positions[c]];
            Vector3[] got = [mesh.Positions[x], mesh.Positions[y], mesh.Positions[z]];
            Assert.Equal(mesh.Colors[a], mesh.Colors[z]);
            if (faces == ProvokingVertexIndexer.Faces.NormalAndColour)
            {
                var rotation = Enumerable.Range(0, 3).Where(r => Enumerable.Range(0, 3).All(k => Bits(got[k]) == Bits(want[(k + r) % 3]))).ToList();
                Assert.True(rotation.Count > 0, $"triangle {t} of {mesh.Name}: corners {Show(got)} are not a rotation of {Show(want)}");
                Assert.Equal(Bits(mesh.Normals[a]), Bits(mesh.Normals[z]));
                continue;
            }

            // Billboards: every corner in its place with all it carries but the colour.
            foreach (var (from, to) in (ReadOnlySpan<(int, int)>)[(a, x), (b, y), (c, z)])
            {
                Assert.Equal(Bits(mesh.Positions[from]), Bits(mesh.Positions[to]));
                Assert.Equal(Bits(mesh.Normals[from]), Bits(mesh.Normals[to]));
                Assert.Equal(mesh.Tangents[from], mesh.Tangents[to]);
                Assert.Equal(mesh.TexCoords[from], mesh.TexCoords[to]);
            }
        }
    }

    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static string Show(Vector3[] p) => string.Join(" ", p.Select(v => v.ToString()));
}
