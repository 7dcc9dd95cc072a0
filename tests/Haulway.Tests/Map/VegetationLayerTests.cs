using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>
/// The terrain looks again only at layers the camera's travel may have brought across their limit; these
/// walks check that no crossing is missed, however the camera gets there.
/// </summary>
public class VegetationLayerTests
{
    private const float TreeLimit = 230f;
    private const float GrassLimit = 40f;

    // Unit boxes along +Z: trees and grass patches at these centres.
    private static readonly float[] TreeZ = [100f, 229.5f, 230.5f, 231f, 300f, 460.5f, 700f];
    private static readonly float[] GrassZ = [20f, 40.5f, 41f, 60f, 120f];

    private static (MapScene Scene, Terrain Terrain, Transform Camera, MeshRenderer[] Trees, MeshRenderer[] Grass) Open()
    {
        var s = new MapScene();
        Terrain? terrain = null;
        Camera? cam = null;
        var trees = new MeshRenderer[TreeZ.Length];
        var grass = new MeshRenderer[GrassZ.Length];
        s.Load(() =>
        {
            terrain = new SceneObject("Terrain").AddComponent<Terrain>();
            cam = new SceneObject("Cam").AddComponent<Camera>();
            cam.FarClip = 2000f;
            for (var i = 0; i < TreeZ.Length; i++)
            {
                trees[i] = Patch(terrain, "Tree" + i, TreeZ[i], TerrainLayer.Trees);
            }

            for (var i = 0; i < GrassZ.Length; i++)
            {
                grass[i] = Patch(terrain, "Grass" + i, GrassZ[i], TerrainLayer.Detail);
            }
        });
        terrain!.TreeDistance = TreeLimit;
        terrain.DetailObjectDistance = GrassLimit;
        terrain.DetailObjectDensity = 1f;
        return (s, terrain, cam!.Transform, trees, grass);
    }

    private static MeshRenderer Patch(Terrain terrain, string name, float z, TerrainLayer layer)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        o.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
        var r = o.AddComponent<MeshRenderer>();
        r.Material = new Material("Billboard");
        terrain.AddLayer(r, layer);
        return r;
    }

    /// <summary>A unit box at z seen from the z axis: shown while its nearest face is closer than the limit.</summary>
    private static bool Within(float cameraZ, float z, float limit) => MathF.Max(MathF.Abs(cameraZ - z) - 0.5f, 0f) < limit;

    private static void AssertLayers(float cameraZ, MeshRenderer[] trees, MeshRenderer[] grass, string where)
    {
        for (var i = 0; i < trees.Length; i++)
        {
            Assert.True(Within(cameraZ, TreeZ[i], TreeLimit) == trees[i].Enabled, $"{where}: tree at z={TreeZ[i]} with the camera at z={cameraZ}");
        }

        for (var i = 0; i < grass.Length; i++)
        {
            Assert.True(Within(cameraZ, GrassZ[i], GrassLimit) == grass[i].Enabled, $"{where}: grass at z={GrassZ[i]} with the camera at z={cameraZ}");
        }
    }

    [Fact]
    public void Layers_follow_the_camera_through_creeping_steps_jumps_and_returns()
    {
        var (s, _, camera, trees, grass) = Open();
        using var _ = s;

        // Legs of the walk: (target z, step). Millimetre steps creep over limits; one leg stops exactly on
        // one; the large steps teleport far past several layers at once, then come back.
        (float Target, float Step)[] legs =
        [
            (-0.5f, 0.5f),
            (1.48f, 0.001f),
            (70.5f, 3.5f),
            (70.5f, 0f),
            (71.6f, 0.002f),
            (950f, 879f),
            (470f, 20f),
            (-40f, 510f),
            (0f, 0.25f),
        ];
        var z = 0f;
        foreach (var (target, step) in legs)
        {
            var guard = 0;
            do
            {
                z = step == 0f ? target : MathF.Abs(target - z) <= step ? target : z + MathF.CopySign(step, target - z);
                camera.LocalPosition = new Vector3(0, 0f, z);
                s.Run(1);
                AssertLayers(z, trees, grass, $"leg to {target}");
            }
            while (z != target && ++guard < 5000);
        }
    }

    [Fact]
    public void A_standing_camera_sees_changed_meshes_settings_and_new_layers_at_once()
    {
        var (s, terrain, camera, trees, grass) = Open();
        using var _ = s;
        // Made beforehand, so the swap below is the only change.
        var reaching = new MeshBuilder().Box(new Vector3(0, 0, -80f), new Vector3(1, 1, 2), Color.White).ToMesh();
        camera.LocalPosition = new Vector3(0, 0f, 0f);
        s.Run(2);
        Assert.False(trees[4].Enabled);

        // The far tree's filter takes a mesh that reaches back towards the camera.
        var filter = trees[4].SceneObject.GetComponent<MeshFilter>()!;
        filter.Mesh = reaching;
        s.Run(1);
        Assert.True(trees[4].Enabled);

        // A mesh changed in place: the tree just inside moves out of reach.
        var inside = trees[1].SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        var moved = new MeshBuilder().Box(new Vector3(0, 0, 5f), Vector3.One, Color.White).ToMesh();
        inside.Set(moved.Positions, moved.Normals, moved.Indices);
        s.Run(1);
        Assert.False(trees[1].Enabled);

        // Shorter grass reach, then none at all, then back: each applies in the next frame.
        terrain.DetailObjectDistance = 10f;
        s.Run(1);
        Assert.False(grass[0].Enabled);
        terrain.DetailObjectDensity = 0f;
        terrain.DetailObjectDistance = GrassLimit;
        s.Run(1);
        Assert.All(grass, g => Assert.False(g.Enabled));
        terrain.DetailObjectDensity = 0.4f;
        s.Run(1);
        Assert.True(grass[0].Enabled);
        Assert.Equal(new Vector4(GrassLimit, 0.6f, 0f, 0f), grass[0].Material.GetVector(Terrain.FadeParamsProperty));

        // A layer added later, right by the camera; a destroyed one leaves the rest working.
        SceneObject.Destroy(trees[0].SceneObject);
        var late = Patch(terrain, "Late", 3f, TerrainLayer.Trees);
        late.Enabled = false;
        s.Run(2);
        Assert.True(late.Enabled);
        camera.LocalPosition = new Vector3(0, 0f, 240f);
        s.Run(1);
        Assert.False(late.Enabled);
        Assert.True(trees[5].Enabled);
    }
}
