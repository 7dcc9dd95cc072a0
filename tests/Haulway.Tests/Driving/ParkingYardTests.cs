using System.Numerics;
using Haulway.Game.scenes.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Haulway.Tests.Level;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The depot yard of a parking level as a player sees it: clean slab, and a minimap that finds the places.</summary>
public sealed class ParkingYardTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(20)]
    public void No_fence_hedge_or_grass_is_drawn_on_the_yard_and_the_map_keeps_its_own_meshes(int levelNumber)
    {
        Assert.True(LevelTable.TryGet(levelNumber, out var entry));
        using var h = new LevelHarness(p => LevelTable.WriteHandOver(p, entry), openLevel: false);
        h.Engine.Scenes.Load(entry.SceneIndex);
        h.Engine.Step(LevelHarness.Frame);

        // The slab's own mesh, in its own frame, is the footprint.
        var slab = SceneObject.Find("YardSlab")!;
        var slabBox = slab.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        bool OnSlab(Vector3 world)
        {
            var p = slab.Transform.InverseTransformPoint(world);
            return MathF.Abs(p.X - slabBox.Center.X) < slabBox.Extents.X && MathF.Abs(p.Z - slabBox.Center.Z) < slabBox.Extents.Z;
        }

        // Side-object corners are world places; grass blades carry theirs in the normals.
        static IEnumerable<Vector3> Drawn(string root, bool byNormal)
        {
            var filters = new List<MeshFilter>();
            SceneObject.Find(root)!.GetComponentsInChildren(filters);
            foreach (var f in filters.Where(f => f.SceneObject.ActiveInHierarchy && f.Mesh is not null))
            {
                var m = f.Mesh!;
                foreach (var i in m.Indices)
                {
                    yield return byNormal ? m.Normals[i] : m.Positions[i];
                }
            }
        }

        var side = Drawn("SideObjects (copy)", false).Count(OnSlab);
        var grass = Drawn("Grass", true).Count(OnSlab);
        Assert.True(side == 0 && grass == 0, $"on the slab: {side} side-object corners, {grass} grass corners");

        // The shared map still has what stood there: the road levels that follow draw it as before.
        var data = LevelScene.SharedMap(Haulway.Game.scenes.map.MapBuilder.DefaultSeed);
        var before = data.SideObjectTiles.Sum(m => m.Indices.Count(i => OnSlab(m.Positions[i])))
            + data.GrassPatches.Sum(m => m.Indices.Count(i => OnSlab(m.Normals[i])));
        Assert.True(before > 0, "nothing of the map lay under this yard, so the test shows nothing");
    }
}
