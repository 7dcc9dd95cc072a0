/*
 * Compares the forest meshes merged ahead of time by MapBuilder.Prepare with those a
 * BillboardRegion merges from the same trees, and checks that the prepared ones are not freed. The
 * first test shows the prepared map through MapOnly, builds three regions by hand, compares
 * digests and then loads a second level. The second gives a region a prepared mesh and adds a
 * tree, which must lead to a fresh merge. Both tests draw on one MapData, so neither may alter or
 * destroy its meshes.
 */
using Haulway.Game.rendering;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>The forests' meshes are merged with the map, off the frame loop; the level shows them as its regions would have merged them.</summary>
public sealed class PreparedForestTests
{
    private static readonly Lazy<MapData> Shared = new(() => MapBuilder.Prepare());

    /// <summary>
    /// Hands the built objects to the callback during the scene load, which is how a test gets hold
    /// of objects that exist only once Build has run.
    /// </summary>
    private sealed class MapOnly(MapData data, Action<MapObjects> after) : SceneBuilder
    {
        public override void Build() => after(MapBuilder.Build(data, Engine));
    }

    [Fact]
    public void A_prepared_forest_is_the_mesh_its_region_merges_and_outlives_the_level()
    {
        var data = Shared.Value;
        Assert.Equal(data.Forests.Count, data.ForestMeshes.Count);
        using var engine = new Engine();
        MapObjects? map = null;
        engine.Scenes.Registry.Register(42, "Map", () => new MapOnly(data, o => map = o));
        // Despite its name this scene builds the map from the same data, so the second level needs
        // the very meshes the first one showed.
        engine.Scenes.Registry.Register(43, "Empty", () => new MapOnly(data, _ => { }));
        engine.Scenes.Load(42);
        engine.Step(1 / 60.0);
        Assert.Equal(data.Forests.Count, map!.Forests.Count);

        // The same trees in regions that merge for themselves, in a scene of their own.
        var picked = new[] { 0, data.Forests.Count / 2, data.Forests.Count - 1 };
        var own = new List<BillboardRegion>();
        var root = new SceneObject("OwnForests");
        foreach (var f in picked)
        {
            var o = new SceneObject("Own" + f, root);
            o.Transform.LocalPosition = data.Forests[f].Centre;
            o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>();
            var region = o.AddComponent<BillboardRegion>();
            foreach (var (shape, offset, size) in data.Forests[f].Billboards(data.TreeShapes))
            {
                region.AddBillboard(shape, offset, size);
            }

            // Made outside a scene load, the region was created before it had trees.
            region.Regenerate();
            own.Add(region);
        }

        engine.Step(1 / 60.0);
        for (var i = 0; i < picked.Length; i++)
        {
            var shown = map.Forests[picked[i]].SceneObject.GetComponent<MeshFilter>()!.Mesh;
            // The level must show the prepared instance itself, not a copy; the digest then proves
            // that its content equals a merge done from scratch.
            Assert.Same(data.ForestMeshes[picked[i]], shown);
            Assert.Equal(MapDigest.Of(own[i].SceneObject.GetComponent<MeshFilter>()!.Mesh), MapDigest.Of(shown));
        }

        // The map is kept for the next level: leaving this one must not free the shared meshes.
        engine.Scenes.Load(43);
        engine.Step(1 / 60.0);
        engine.Step(1 / 60.0);
        Assert.All(data.ForestMeshes, m => Assert.False(m.IsDestroyed));
        Assert.All(data.ForestMeshes, m => Assert.True(m.VertexCount > 0));
    }

    [Fact]
    public void A_billboard_added_after_the_prepared_mesh_makes_the_region_merge_again()
    {
        var data = Shared.Value;
        var forest = data.Forests[0];
        using var engine = new Engine();
        var o = new SceneObject("Region");
        o.Transform.LocalPosition = forest.Centre;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var region = o.AddComponent<BillboardRegion>();
        var billboards = forest.Billboards(data.TreeShapes);
        foreach (var (shape, offset, size) in billboards)
        {
            region.AddBillboard(shape, offset, size);
        }

        var prepared = data.ForestMeshes[0];
        // The mesh is handed over after the last tree is in, because a later AddBillboard makes
        // the region give it up, as the second half of the test shows.
        region.UsePrepared(prepared);
        region.Regenerate();
        engine.Step(1 / 60.0);
        Assert.Same(prepared, o.GetComponent<MeshFilter>()!.Mesh);

        region.AddBillboard(billboards[0].Shape, billboards[0].Position + new System.Numerics.Vector3(3f, 0, 0), billboards[0].Scale);
        region.Regenerate();
        var merged = o.GetComponent<MeshFilter>()!.Mesh!;
        Assert.NotSame(prepared, merged);
        // The shifted copy of the first tree adds exactly one shape's vertices, so the new merge
        // still holds the earlier trees.
        Assert.Equal(prepared.VertexCount + billboards[0].Shape.VertexCount, merged.VertexCount);
        // Replacing the shown mesh must not free the old one, which belongs to the shared MapData.
        Assert.False(prepared.IsDestroyed);
    }
}
