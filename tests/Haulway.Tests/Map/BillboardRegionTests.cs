/*
 * Tests how a BillboardRegion merges the billboards below it, and those handed over as data, into
 * a single mesh. Regions are built inside a MapScene load, so the merge happens after the children
 * are in place; outside a load it happens as soon as the component is added. The merged mesh keeps
 * each corner relative to its billboard's pivot and stores the pivot's world position in the
 * normals. The tests compare that layout, the bounding box used for culling and the resulting draw
 * count with values worked out by hand.
 */
using System.Numerics;
using Haulway.Game.rendering;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

public sealed class BillboardRegionTests
{
    /// <summary>A 1 x 2 quad about its pivot, with tangents and texture coordinates as billboards need.</summary>
    private static Mesh Quad()
    {
        var m = new Mesh("Quad");
        m.Set(
            [new(-0.5f, -1f, 0), new(-0.5f, 1f, 0), new(0.5f, 1f, 0), new(0.5f, -1f, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [0, 1, 2, 0, 2, 3],
            texCoords: [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        // Each corner gets a different x, so a merge that reordered or mixed up the tangents would
        // be noticed.
        m.Tangents = [new(1, 0, 0, 1), new(2, 0, 0, 1), new(3, 0, 0, 1), new(4, 0, 0, 1)];
        return m;
    }

    /// <summary>
    /// Adds a child quad at a position local to its parent. Without a renderer it is a mere holder,
    /// which the region treats differently from a visible billboard.
    /// </summary>
    private static SceneObject Billboard(SceneObject parent, Vector3 local, bool renderer = true)
    {
        var o = new SceneObject("Billboard", parent);
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshFilter>().Mesh = Quad();
        if (renderer)
        {
            o.AddComponent<MeshRenderer>();
        }

        return o;
    }

    [Fact]
    public void Two_billboards_merge_into_one_mesh_with_their_positions_in_the_normals()
    {
        using var s = new MapScene();
        BillboardRegion? region = null;
        SceneObject? a = null, b = null;
        s.Load(() =>
        {
            var root = new SceneObject("Region");
            root.Transform.LocalPosition = new Vector3(100, 0, 50);
            a = Billboard(root, new Vector3(1, 2, 3));
            b = Billboard(root, new Vector3(-4, 0, 8));
            region = root.AddComponent<BillboardRegion>();
        });
        var mesh = region!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(8, mesh.VertexCount);
        // The second quad's indices are the first's raised by 4, the number of vertices already in
        // the mesh.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], mesh.Indices);
        // Each of a billboard's four corners carries its pivot in world space: the region's (100,
        // 0, 50) plus (1, 2, 3) gives (101, 2, 53).
        Vector3[] normals = [.. Enumerable.Repeat(new Vector3(101, 2, 53), 4), .. Enumerable.Repeat(new Vector3(96, 0, 58), 4)];
        Assert.Equal(normals, mesh.Normals);

        // Shapes stay about each pivot; tangents and texture coordinates pass through unchanged.
        Assert.Equal(Quad().Positions, mesh.Positions[4..]);
        Assert.Equal(Quad().Tangents, mesh.Tangents[4..]);
        Assert.Equal(Quad().TexCoords, mesh.TexCoords[..4]);
        // The children's own renderers are switched off after the merge, or each billboard would
        // be drawn twice.
        Assert.False(a!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(b!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(region.SceneObject.GetComponent<MeshRenderer>());

        // The box grows from the unit box at the origin over each billboard's local box.
        var e = Quad().Bounds.Extents;
        // Unlike the normals, the box is in the region's local space, so the region's own offset
        // of (100, 0, 50) does not appear in it.
        var expected = new Bounds(Vector3.Zero, new Vector3(0.5f)).Encapsulate(new Bounds(new Vector3(1, 2, 3), e)).Encapsulate(new Bounds(new Vector3(-4, 0, 8), e));
        Assert.Equal(expected, mesh.Bounds);
    }

    [Fact]
    public void A_turned_and_scaled_billboard_contributes_turned_doubled_vertices_not_moved()
    {
        using var s = new MapScene();
        BillboardRegion? region = null;
        s.Load(() =>
        {
            var root = new SceneObject("Region");
            var o = Billboard(root, new Vector3(10, 0, 0));
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            o.Transform.LocalScale = new Vector3(2f);
            region = root.AddComponent<BillboardRegion>();
        });
        var mesh = region!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;

        // (-0.5, -1, 0) turned a quarter about Y is (0, -1, 0.5); doubled (0, -2, 1).
        Assert.Equal(0f, mesh.Positions[0].X, 4);
        Assert.Equal(-2f, mesh.Positions[0].Y, 4);
        Assert.Equal(1f, mesh.Positions[0].Z, 4);
        // Rotation and scale go into the corner, while the pivot stays the plain position.
        Assert.Equal(new Vector3(10, 0, 0), mesh.Normals[0]);
    }

    [Fact]
    public void A_holder_without_a_renderer_adds_no_geometry_but_widens_the_box_and_inactive_ones_are_skipped()
    {
        using var s = new MapScene();
        BillboardRegion? region = null;
        s.Load(() =>
        {
            var root = new SceneObject("Region");
            Billboard(root, new Vector3(2, 0, 0));
            Billboard(root, new Vector3(0, 0, 40), renderer: false);
            Billboard(root, new Vector3(-50, 0, 0)).SetActive(false);
            region = root.AddComponent<BillboardRegion>();
        });
        var mesh = region!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(4, mesh.VertexCount);
        // The quad has no depth, so the holder's box ends exactly at its z of 40 although none of
        // its vertices were merged.
        Assert.Equal(40f, mesh.Bounds.Max.Z, 4);
        // The unit box gives a minimum of -0.5; had the inactive billboard counted, it would be
        // below -50.
        Assert.True(mesh.Bounds.Min.X > -1f);
    }

    [Fact]
    public void An_empty_region_gets_an_empty_mesh_in_a_unit_box_and_regenerating_replaces_the_mesh()
    {
        using var s = new MapScene();
        BillboardRegion? region = null;
        s.Load(() => region = new SceneObject("Region").AddComponent<BillboardRegion>());
        var filter = region!.SceneObject.GetComponent<MeshFilter>()!;
        var first = filter.Mesh!;
        Assert.Equal(0, first.VertexCount);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(0.5f)), first.Bounds);

        Billboard(region.SceneObject, new Vector3(3, 0, 0));
        // A child added after creation is not picked up by itself; the region has to be told to
        // merge again.
        region.Regenerate();
        Assert.Same(filter, region.SceneObject.GetComponent<MeshFilter>());
        Assert.NotSame(first, filter.Mesh);
        // The region owns the mesh it generates and destroys the old one on replacing it, so a
        // reference held across Regenerate goes stale.
        Assert.True(first.IsDestroyed);
        Assert.Equal(4, filter.Mesh!.VertexCount);
    }

    [Fact]
    public void A_region_is_one_draw_for_all_its_billboards()
    {
        using var s = new MapScene();
        s.Load(() =>
        {
            new SceneObject("Cam").AddComponent<Camera>();
            var root = new SceneObject("Region");
            root.Transform.LocalPosition = new Vector3(0, 0, 30);
            root.AddComponent<MeshRenderer>().Material = new Material(BillboardRegion.BillboardShaderName);
            for (var i = 0; i < 50; i++)
            {
                Billboard(root, new Vector3(i - 25, 0, i % 7));
            }

            root.AddComponent<BillboardRegion>();
        });
        s.Run(1);
        // The 50 children's renderers are off, so only the region's own remains, with 50 x 4 = 200
        // vertices.
        Assert.Single(s.Engine.Render.Visible);
        Assert.Equal(200, s.Engine.Render.Visible[0].Mesh!.VertexCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Billboards_given_as_data_merge_scaled_about_their_pivots_next_to_child_billboards(bool duringSceneLoad)
    {
        using var s = new MapScene();
        BillboardRegion? region = null;
        void Build()
        {
            var root = new SceneObject("Region");
            root.Transform.LocalPosition = new Vector3(100, 0, 50);
            Billboard(root, new Vector3(1, 2, 3));
            region = root.AddComponent<BillboardRegion>();
            region.AddBillboard(Quad(), new Vector3(-4, 1, 8), new Vector3(2f, 3f, 2f));

            // Created at once outside a scene load: the region has merged its child already and needs telling.
            if (region.IsCreated)
            {
                // Merges again with both the child and the billboard given as data. During a scene
                // load this is skipped, because the region is not created until Build is done and
                // then finds both.
                region.Regenerate();
            }
        }

        if (duringSceneLoad)
        {
            s.Load(Build);
        }
        else
        {
            s.Load(() => { });
            Build();
        }

        var mesh = region!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        // Only billboards given as data are counted; the child is merged but not included, hence 1
        // beside 8 vertices.
        Assert.Equal(1, region.BillboardCount);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], mesh.Indices);
        Assert.Equal(Enumerable.Repeat(new Vector3(96, 1, 58), 4), mesh.Normals[4..]);
        // The scale of (2, 3, 2) acts on the corner about the pivot: (-0.5, -1) becomes (-1, -3),
        // with the position left to the normals.
        Assert.Equal([new(-1f, -3f, 0), new(-1f, 3f, 0), new(1f, 3f, 0), new(1f, -3f, 0)], mesh.Positions[4..]);
        Assert.Equal(Quad().Tangents, mesh.Tangents[4..]);
        Assert.Equal(Quad().TexCoords, mesh.TexCoords[4..]);

        // The box holds the scaled billboard standing at its pivot, as wide in depth as across, since it turns.
        Assert.Equal(-2f, mesh.Bounds.Min.Y, 4);
        Assert.Equal(4f, mesh.Bounds.Max.Y, 4);
        // Half the scaled width is 1, giving -4 - 1 = -5 in x and, used again as depth, 8 + 1 = 9
        // in z. In y the pivot at 1 with a half height of 3 gives -2 to 4.
        Assert.Equal(-5f, mesh.Bounds.Min.X, 4);
        Assert.Equal(9f, mesh.Bounds.Max.Z, 4);
    }

    /// <summary>
    /// Guards the culling box of billboards given as data: if it held only their pivots, or ignored
    /// the scale, the region would be dropped while the upper part should still be seen.
    /// </summary>
    [Fact]
    public void A_tall_data_billboard_whose_pivot_is_out_of_view_is_drawn_while_its_top_is_in_view()
    {
        using var s = new MapScene();
        s.Load(() =>
        {
            // Looking level from 25 m up: 30 m ahead the view starts about 8 m above the ground.
            var cam = new SceneObject("Cam");
            cam.Transform.LocalPosition = new Vector3(0, 25, 0);
            cam.AddComponent<Camera>();
            var root = new SceneObject("Region");
            root.AddComponent<MeshRenderer>().Material = new Material(BillboardRegion.BillboardShaderName);
            var region = root.AddComponent<BillboardRegion>();

            // 2 m quad scaled to 20 m: pivot at the ground, top 10 m up.
            region.AddBillboard(Quad(), new Vector3(0, 0, 30), new Vector3(5f, 10f, 5f));
        });
        s.Run(1);
        Assert.Single(s.Engine.Render.Visible);
    }
}
