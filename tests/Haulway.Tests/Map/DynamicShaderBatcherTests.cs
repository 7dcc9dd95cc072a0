/*
 * Exercises the batcher that merges the meshes of listed objects into one mesh and lets the shader
 * place each object by its own matrix. Points makes a small mesh, Prop stands it in the scene, and
 * Batcher lists the props on a new component. The setup runs inside the scene's load callback,
 * because the merge is done by the time Load returns. The tests then read the merged mesh, the box
 * kept for each object, and the keywords and matrices on the material.
 */
using System.Numerics;
using Haulway.Game.rendering;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

public sealed class DynamicShaderBatcherTests
{
    /// <summary>A mesh of <paramref name="vertices"/> points spread along X, as a fan of triangles.</summary>
    private static Mesh Points(int vertices, float spread = 1f)
    {
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        for (var i = 0; i < vertices; i++)
        {
            // Y alternates between 0 and 1 so that the mesh has some height: three points at
            // spread 1 cover 0 to 2 in X and 0 to 1 in Y.
            pos[i] = new Vector3(i * spread, i % 2, 0);
            nrm[i] = Vector3.UnitY;
        }

        var idx = new List<int>();
        // Every triangle starts at vertex 0, so n vertices give n - 2 triangles: four give (0, 1,
        // 2) and (0, 2, 3), two give none.
        for (var i = 1; i + 1 < vertices; i++)
        {
            idx.AddRange([0, i, i + 1]);
        }

        var m = new Mesh("Points");
        m.Set(pos, nrm, [.. idx]);
        return m;
    }

    private static SceneObject Prop(string name, Mesh? mesh, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        // Without a mesh the object gets neither filter nor renderer, only its place in the scene.
        if (mesh is not null)
        {
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>();
        }

        return o;
    }

    private static DynamicShaderBatcher Batcher(IEnumerable<SceneObject> objects, Material? material = null)
    {
        var o = new SceneObject("Batcher");
        o.AddComponent<MeshRenderer>().Material = material ?? new Material(DynamicShaderBatcher.BatchShaderName);
        var b = o.AddComponent<DynamicShaderBatcher>();
        // The list is filled after the component is added, which works only while the scene is
        // still loading and the merge has not run.
        foreach (var x in objects)
        {
            b.objectList.Add(x.Transform);
        }

        return b;
    }

    [Fact]
    public void Tables_name_27_matrices_and_keywords()
    {
        Assert.Equal(27, DynamicShaderBatcher.ModelMatrixParameter.Length);
        // Matrix names count from 0 but keywords from 1, so index 26 pairs ModelMatrix26 with
        // BATCHING_OBJECT_NUMBER_27.
        Assert.Equal("ModelMatrix0", DynamicShaderBatcher.ModelMatrixParameter[0]);
        Assert.Equal("ModelMatrix26", DynamicShaderBatcher.ModelMatrixParameter[26]);
        Assert.Equal("BATCHING_OBJECT_NUMBER_1", DynamicShaderBatcher.ObjectNumberKeywords[0]);
        Assert.Equal("BATCHING_OBJECT_NUMBER_27", DynamicShaderBatcher.ObjectNumberKeywords[26]);
    }

    [Fact]
    public void Merged_vertices_carry_the_number_of_their_object_and_the_objects_hide()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? batcher = null;
        SceneObject[] props = [];
        s.Load(() =>
        {
            props = [Prop("A", Points(4), new Vector3(0, 0, 5)), Prop("B", Points(3), new Vector3(3, 0, 5)), Prop("C", Points(5), new Vector3(-3, 0, 5))];
            batcher = Batcher(props);
        });
        var mesh = batcher!.cachedMeshFilter!.Mesh!;
        Assert.Equal(12, mesh.VertexCount);
        // X of the tangent holds the object's place in the list, repeated for its 4, 3 and 5
        // vertices.
        Vector4[] expected = [.. Enumerable.Repeat(new Vector4(0, 0, 0, 0), 4), .. Enumerable.Repeat(new Vector4(1, 0, 0, 0), 3), .. Enumerable.Repeat(new Vector4(2, 0, 0, 0), 5)];
        Assert.Equal(expected, mesh.Tangents);

        // Vertices keep the coordinates of their own mesh: the shader's matrix places them.
        Assert.Equal(new Vector3(3, 1, 0), mesh.Positions[4 + 3 + 3]);
        // Fans of 4, 3 and 5 vertices hold 2, 1 and 3 triangles, 18 indices in all.
        Assert.Equal(3 * 2 + 1 * 3 + 3 * 3, mesh.Indices.Length);
        // A fills indices 0 to 5, so index 7 is the second corner of B's triangle: 1 in B's own
        // mesh, shifted by A's 4 vertices to 5.
        Assert.Equal(4 + 1, mesh.Indices[2 * 3 + 1]);
        Assert.All(props, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
        Assert.Equal(3, batcher.objectBounds.Count);
        Assert.Equal(props[2].GetComponent<MeshFilter>()!.Mesh!.Bounds, batcher.objectBounds[2]);
    }

    [Fact]
    public void One_object_enables_keyword_1_and_27_enable_keyword_27_with_every_other_keyword_off()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? one = null, full = null;
        var material = new Material(DynamicShaderBatcher.BatchShaderName);
        // Both keywords are set beforehand to show that the batchers' materials drop them and keep
        // only the one for their object count.
        material.EnableKeyword("FOG_EXP");
        material.EnableKeyword("BATCHING_OBJECT_NUMBER_5");
        s.Load(() =>
        {
            one = Batcher([Prop("Only", Points(3), Vector3.Zero)], material);
            full = Batcher(Enumerable.Range(0, 27).Select(i => Prop("P" + i, Points(3), new Vector3(i, 0, 0))), material);
        });
        Assert.Equal(["BATCHING_OBJECT_NUMBER_1"], one!.objectRenderer!.Material.Keywords);
        Assert.Equal(["BATCHING_OBJECT_NUMBER_27"], full!.objectRenderer!.Material.Keywords);

        // Each batcher works on its own copy: the scene's material is untouched.
        Assert.NotSame(material, one.objectRenderer.Material);
        Assert.True(material.IsKeywordEnabled("FOG_EXP"));
    }

    [Fact]
    public void A_28th_object_is_refused_with_the_error_line()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        s.Load(() => b = Batcher(Enumerable.Range(0, 27).Select(i => Prop("P" + i, Points(3), Vector3.Zero))));
        var extra = new SceneObject("Extra");
        extra.AddComponent<MeshFilter>().Mesh = Points(4);
        var extraRenderer = extra.AddComponent<MeshRenderer>();
        // Clears earlier lines so that the error found below can only come from this call.
        Log.ClearTail();
        b!.AddObject(extra.Transform);
        Assert.Contains(Log.Tail, l => l.Level == LogLevel.Error && l.Text.Contains("Maximum number of batched objects is: 27", StringComparison.Ordinal));
        Assert.Equal(27, b.objectList.Count);
        Assert.Equal(27, b.objectBounds.Count);
        Assert.DoesNotContain(extra.Transform, b.objectList);
        // The refused object must keep its own renderer on, since the merged mesh does not contain
        // it.
        Assert.True(extraRenderer.Enabled);
        Assert.Equal(["BATCHING_OBJECT_NUMBER_27"], b.objectRenderer!.Material.Keywords);
    }

    [Fact]
    public void A_scene_list_longer_than_27_is_merged_in_full_but_only_27_are_registered()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        // Two points per prop make no triangles, but the vertices still count: 30 times 2 is 60.
        s.Load(() => b = Batcher(Enumerable.Range(0, 30).Select(i => Prop("P" + i, Points(2), Vector3.Zero))));
        Assert.Equal(60, b!.cachedMeshFilter!.Mesh!.VertexCount);
        // The numbering in the tangents runs on past the limit, so the last vertex carries 29
        // although the list below ends at 27 entries.
        Assert.Equal(29f, b.cachedMeshFilter.Mesh.Tangents[^1].X);
        Assert.Equal(27, b.objectList.Count);
        Assert.Contains(Log.Tail, l => l.Text.StartsWith("Maximum number of batched objects is: 27", StringComparison.Ordinal));
    }

    [Fact]
    public void Matrices_reach_the_material_before_a_draw_and_bounds_follow_the_objects()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        SceneObject[] props = [];
        s.Load(() =>
        {
            // Back from the batcher: its merged box starts about its own origin, as the meshes' boxes do.
            new SceneObject("Cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
            props = [Prop("A", Points(3), new Vector3(0, 0, 20)), Prop("B", Points(3), new Vector3(4, 0, 20))];
            b = Batcher(props);
        });
        s.Run(2);
        Assert.True(b!.Visible);
        props[1].Transform.LocalPosition = new Vector3(10, 2, 30);
        // The object moved after the last frame and the notification is raised by hand, so the new
        // matrix must reach the material without another frame.
        b.objectRenderer!.NotifyWillRender(s.Engine.Render.MainCamera!);
        Assert.True(b.objectRenderer.Material.TryGetMatrix("ModelMatrix1", out var m));
        Assert.Equal(props[1].Transform.WorldMatrix, m);

        // Unlike the matrix, the merged bounds are brought up to date by running a frame.
        s.Run(1);
        var bounds = b.cachedMeshFilter!.Mesh!.Bounds;
        // The points of either mesh span 0 to 2 in X and 0 to 1 in Y. Centred on (10, 2, 30), the
        // second box spans 9 to 11 and 1.5 to 2.5, so the union runs from the origin to (11, 2.5,
        // 30).
        var own0 = props[0].GetComponent<MeshFilter>()!.Mesh!.Bounds;
        var own1 = props[1].GetComponent<MeshFilter>()!.Mesh!.Bounds;

        // Object 0's box stays where its mesh is; object 1's box moves to object 1's position (the batcher sits at the origin).
        Assert.Equal(own0.Encapsulate(new Bounds(new Vector3(10, 2, 30), own1.Extents)), bounds);
    }

    [Fact]
    public void With_one_object_the_bounds_are_its_own_mesh_box_wherever_it_stands()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        SceneObject? prop = null;
        s.Load(() =>
        {
            new SceneObject("Cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
            prop = Prop("A", Points(5, 0.5f), new Vector3(0, 0, 15));
            b = Batcher([prop]);
        });
        prop!.Transform.LocalPosition = new Vector3(1, 0, 12);
        s.Run(3);
        Assert.True(b!.Visible);
        // The prop now stands at (1, 0, 12), yet the box is the mesh's own: the first object's box
        // does not follow its transform.
        Assert.Equal(prop.GetComponent<MeshFilter>()!.Mesh!.Bounds, b.cachedMeshFilter!.Mesh!.Bounds);
    }

    [Fact]
    public void An_object_without_a_mesh_holder_takes_a_slot_with_an_empty_mesh_and_a_zero_box()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        SceneObject? empty = null;
        s.Load(() =>
        {
            empty = Prop("Empty", null, new Vector3(5, 5, 5));
            // The empty object stands between two others so that a skipped slot would show in C's
            // number.
            b = Batcher([Prop("A", Points(3), Vector3.Zero), empty, Prop("C", Points(2), Vector3.Zero)]);
        });
        Assert.Equal(default, b!.objectBounds[1]);
        Assert.Equal(3, b.objectList.Count);
        // A supplies vertices 0 to 2 and the empty object none, so vertex 3 is C's first; it
        // carries 2, not 1.
        Assert.Equal(new Vector4(2, 0, 0, 0), b.cachedMeshFilter!.Mesh!.Tangents[3]);
        Assert.Equal(["BATCHING_OBJECT_NUMBER_3"], b.objectRenderer!.Material.Keywords);
        // The notification is raised with a null camera: setting the matrices must not depend on
        // one.
        b.objectRenderer.NotifyWillRender(null!);
        Assert.True(b.objectRenderer.Material.TryGetMatrix("ModelMatrix1", out var m));
        Assert.Equal(empty!.Transform.WorldMatrix, m);
    }

    [Fact]
    public void A_batcher_that_already_holds_a_mesh_builds_nothing_and_its_bounds_collapse()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        SceneObject? prop = null;
        var own = Points(6);
        s.Load(() =>
        {
            new SceneObject("Cam").AddComponent<Camera>();
            prop = Prop("A", Points(3), new Vector3(0, 0, 10));
            var o = new SceneObject("Batcher");
            o.Transform.LocalPosition = new Vector3(0, 0, 10);
            // The mesh is in place before the batcher is added, so the batcher finds it there and
            // keeps it instead of merging.
            o.AddComponent<MeshFilter>().Mesh = own;
            o.AddComponent<MeshRenderer>().Material = new Material(DynamicShaderBatcher.BatchShaderName);
            b = o.AddComponent<DynamicShaderBatcher>();
            b.objectList.Add(prop.Transform);
        });
        Assert.Same(own, b!.cachedMeshFilter!.Mesh);
        // No boxes are registered without a merge, but the listed prop is hidden all the same.
        Assert.Empty(b.objectBounds);
        Assert.False(prop!.GetComponent<MeshRenderer>()!.Enabled);
        s.Run(2);
        Assert.True(b.Visible);
        // With no registered boxes to join, the per-frame update leaves zero-sized bounds on the
        // very mesh that was handed in.
        Assert.Equal(Vector3.Zero, own.Bounds.Size);
    }

    [Fact]
    public void Change_bounds_replaces_a_registered_box_and_ignores_strangers()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        SceneObject? a = null;
        s.Load(() =>
        {
            a = Prop("A", Points(3), Vector3.Zero);
            b = Batcher([a, Prop("B", Points(3), Vector3.Zero)]);
        });
        // A copy, because the list itself is changed by the calls below.
        var before = b!.objectBounds.ToArray();
        var box = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        b.ChangeBounds(new SceneObject("Stranger").Transform, box);
        Assert.Equal(before, b.objectBounds);
        b.ChangeBounds(a!.Transform, box);
        Assert.Equal(box, b.objectBounds[0]);
        Assert.Equal(before[1], b.objectBounds[1]);
    }

    [Fact]
    public void Rebatching_replaces_the_mesh_and_destroying_the_batcher_frees_it()
    {
        using var s = new MapScene();
        DynamicShaderBatcher? b = null;
        s.Load(() => b = Batcher([Prop("A", Points(3), Vector3.Zero)]));
        var first = b!.cachedMeshFilter!.Mesh!;
        var extra = Prop("B", Points(4), Vector3.Zero);
        // The object is registered first, then Batch builds a new mesh with 3 + 4 = 7 vertices.
        b.AddObject(extra.Transform);
        b.Batch();
        var second = b.cachedMeshFilter!.Mesh!;
        Assert.NotSame(first, second);
        // The batcher owns the meshes it builds, so the replaced one must be destroyed and not
        // just dropped.
        Assert.True(first.IsDestroyed);
        Assert.Equal(7, second.VertexCount);
        SceneObject.Destroy(b.SceneObject);
        s.Run(1);
        Assert.True(second.IsDestroyed);
        // The batcher's fields can still be read after its destruction; the filter reference has
        // been cleared by then.
        Assert.Null(b.cachedMeshFilter);
    }
}
