/*
 * Checks which renderers and meshes the render world lists as drawable. The test loads three boxes
 * and one detail-level component, switches one box off, then destroys another box and the
 * component, and reads the lists after a frame each time. Two helpers drain the world's
 * enumerators into sets, so neither order nor repeats matter to the assertions.
 */
using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>What a scene may draw, switched on or not, so the host can upload it before it is first shown.</summary>
[Collection("Engine")]
public sealed class DrawableSetTests
{
    private static HashSet<MeshRenderer> Known(RenderWorld w)
    {
        var set = new HashSet<MeshRenderer>();
        var e = w.EnumerateKnown();
        while (e.MoveNext())
        {
            set.Add(e.Current);
        }

        return set;
    }

    private static HashSet<Mesh> Upcoming(RenderWorld w)
    {
        var set = new HashSet<Mesh>();
        var e = w.EnumerateUpcoming();
        while (e.MoveNext())
        {
            set.Add(e.Current);
        }

        return set;
    }

    [Fact]
    public void Renderers_switched_off_stay_known_destroyed_ones_and_their_scenes_detail_levels_do_not()
    {
        using var s = new MapScene();
        MeshRenderer? on = null, off = null, doomed = null;
        MapTerrainLod? lod = null;
        Mesh[] coarse = [];
        Mesh? full = null;
        s.Load(() =>
        {
            MeshRenderer Make(string name)
            {
                var o = new SceneObject(name);
                o.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
                return o.AddComponent<MeshRenderer>();
            }

            on = Make("On");
            off = Make("Off");
            doomed = Make("Doomed");
            full = on.SceneObject.GetComponent<MeshFilter>()!.Mesh;
            coarse = [new MeshBuilder().Box(Vector3.Zero, Vector3.One * 2f, Color.White).ToMesh(), new MeshBuilder().Box(Vector3.Zero, Vector3.One * 3f, Color.White).ToMesh()];
            lod = new SceneObject("Lod").AddComponent<MapTerrainLod>();
            // The coarse meshes hang on no filter, so only this component can make them known
            // before they are shown.
            lod.Add(on.SceneObject.GetComponent<MeshFilter>()!, full!, coarse);
        });
        off!.Enabled = false;
        s.Run(1);
        var render = s.Engine.Render;
        Assert.DoesNotContain(off, render.Renderers);
        // The first set is the required part; the world may know further renderers.
        Assert.Superset(new HashSet<MeshRenderer> { on!, off, doomed! }, Known(render));
        Assert.Superset(new HashSet<Mesh>([full!, .. coarse]), Upcoming(render));

        var version = render.DrawableVersion;
        SceneObject.Destroy(doomed!.SceneObject);
        SceneObject.Destroy(lod!.SceneObject);
        // Destruction takes effect as the frame runs, so the lists are read only afterwards.
        s.Run(1);
        Assert.DoesNotContain(doomed, Known(render));
        Assert.Contains(off, Known(render));
        // The full mesh is still on the filter of "On", yet it no longer counts as upcoming once
        // the detail levels are gone.
        Assert.Empty(Upcoming(render));
        Assert.NotEqual(version, render.DrawableVersion);
    }
}
