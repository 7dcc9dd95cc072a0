using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Rendering;

/// <summary>
/// The shared-corner layout is worked out ahead, with the map, so uploads only copy. A layout kept on a
/// mesh must be the very one the upload would make, and only for the mesh as it was when it was made.
/// </summary>
public sealed class PreparedLayoutTests
{
    private static readonly Lazy<MapData> Shared = new(() => MapBuilder.Prepare());

    private static readonly Color Red = new(0.8f, 0.1f, 0.1f);

    public static TheoryData<string> Afterwards => new() { "nothing", "changed", "set again", "destroyed", "other form", "other chunk size" };

    [Theory]
    [MemberData(nameof(Afterwards))]
    public void A_layout_made_ahead_serves_only_the_mesh_version_form_and_chunk_size_it_was_made_for(string afterwards)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(1f, 2f, 3f), Red);
        b.Box(new Vector3(1f, 0f, 0f), Vector3.One, Red);
        var mesh = b.ToMesh("boxes");
        var made = ProvokingVertexIndexer.Prepare(mesh, ProvokingVertexIndexer.Faces.NormalAndColour);
        var form = ProvokingVertexIndexer.Faces.NormalAndColour;
        var size = ProvokingVertexIndexer.MaxVertices16;
        switch (afterwards)
        {
            case "changed":
                mesh.MarkChanged();
                break;
            case "set again":
                mesh.Set(mesh.Positions, mesh.Normals, mesh.Indices, mesh.Colors);
                break;
            case "destroyed":
                mesh.Destroy();
                break;
            case "other form":
                form = ProvokingVertexIndexer.Faces.Colour;
                break;
            case "other chunk size":
                size = 50;
                break;
        }

        var served = ProvokingVertexIndexer.Prepared(mesh, form, size);
        if (afterwards != "nothing")
        {
            Assert.Null(served);
            return;
        }

        Assert.Same(made, served);
        AssertSameAsBuilt(mesh, served!, form);
    }

    [Fact]
    public void A_mesh_that_is_not_flat_is_noted_as_such_and_uploaded_as_made()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Red);
        var mesh = b.ToMesh("smooth");

        // One corner leans: its triangles no longer have one normal.
        var normals = mesh.Normals.ToArray();
        normals[mesh.Indices[4]] = Vector3.Normalize(normals[mesh.Indices[4]] + new Vector3(0.3f, 0.2f, 0.1f));
        mesh.Set(mesh.Positions, normals, mesh.Indices, mesh.Colors);
        ProvokingVertexIndexer.Prepare(mesh, ProvokingVertexIndexer.Faces.NormalAndColour);
        var layout = ProvokingVertexIndexer.Prepared(mesh, ProvokingVertexIndexer.Faces.NormalAndColour);
        Assert.NotNull(layout);
        Assert.Null(layout.Chunks);
    }

    /// <summary>
    /// Every large mesh the built map draws with a program that reads faces from a corner has its layout
    /// made with the map, in that program's form, equal to what the upload would lay out; so the load frame
    /// and the preloading only copy, and the picture is the one the upload's own layout drew.
    /// </summary>
    [Fact]
    public void The_built_maps_meshes_come_laid_out_in_the_form_of_the_program_that_draws_them()
    {
        var data = Shared.Value;
        using var engine = new Engine();
        engine.Scenes.Registry.Register(42, "Map", () => new Prebuilt(data));
        engine.Scenes.Load(42);
        engine.Step(1 / 60.0);

        var meshes = new Dictionary<Mesh, ProvokingVertexIndexer.Faces>();
        var known = engine.Render.EnumerateKnown();
        while (known.MoveNext())
        {
            var r = known.Current;
            if (r.Mesh is { VertexCount: > 0 } mesh && FormOf(r.Material?.Shader) is { } form)
            {
                meshes[mesh] = form;
            }
        }

        long flatVertices = 0, preparedFlatVertices = 0;
        var large = 0;
        foreach (var (mesh, form) in meshes)
        {
            var layout = ProvokingVertexIndexer.Prepared(mesh, form);
            if (mesh.VertexCount >= 1000)
            {
                large++;
                Assert.True(layout is not null, $"{mesh.Name} ({mesh.VertexCount} vertices) is not laid out ahead in the form {form}");
            }

            var flat = ProvokingVertexIndexer.IsFlat(mesh, form);
            Assert.True(layout is null || (layout.Chunks is not null) == flat, $"{mesh.Name}: the layout says flat {!flat}");
            if (flat)
            {
                flatVertices += mesh.VertexCount;
                if (layout is not null)
                {
                    preparedFlatVertices += mesh.VertexCount;
                    AssertSameAsBuilt(mesh, layout, form);
                }
            }
        }

        Assert.True(large > 100, $"{large} large meshes");
        Assert.True(preparedFlatVertices * 100 >= flatVertices * 98, $"{preparedFlatVertices} of {flatVertices} flat vertices laid out ahead");
    }

    /// <summary>The form the desktop's programs read: billboards take the colour from the last corner, the lit program normal and colour, the batching program none.</summary>
    private static ProvokingVertexIndexer.Faces? FormOf(string? shader) => shader switch
    {
        ShaderContract.Billboard => ProvokingVertexIndexer.Faces.Colour,
        ShaderContract.DynamicBatch => null,
        _ => ProvokingVertexIndexer.Faces.NormalAndColour,
    };

    private static void AssertSameAsBuilt(Mesh mesh, ProvokingVertexIndexer.Layout layout, ProvokingVertexIndexer.Faces form)
    {
        var built = ProvokingVertexIndexer.Build(mesh, layout.MaxVertices, out var skipped, form);
        Assert.Equal(skipped, layout.Skipped);
        Assert.NotNull(layout.Chunks);
        Assert.Equal(built.Count, layout.Chunks.Count);
        for (var i = 0; i < built.Count; i++)
        {
            Assert.Equal(built[i].Vertices, layout.Chunks[i].Vertices);
            Assert.Equal(built[i].Indices, layout.Chunks[i].Indices);
        }
    }

    private sealed class Prebuilt(MapData data) : SceneBuilder
    {
        public override void Build() => MapBuilder.Build(data, Engine);
    }
}
