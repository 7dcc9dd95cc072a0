/*
 * Loads parking levels through LevelHarness and checks what is drawn and solid on the yard, what
 * the shared map keeps, and what the minimap shows. Each test writes a level's hand-over into the
 * prefs, loads the scene by its index and steps the engine before it looks up scene objects by
 * name. Two tests compare the scene with LevelScene.SharedMap, the map data that parking and road
 * levels both draw from. Angle and Pixel turn headings and picture bytes into values that the
 * minimap test can compare.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Haulway.Platform.UI;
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
        // Tests in the slab's local frame, so a yard turned on the map is still measured along its
        // own edges. Height is ignored, and a point exactly on the edge counts as outside.
        bool OnSlab(Vector3 world)
        {
            var p = slab.Transform.InverseTransformPoint(world);
            return MathF.Abs(p.X - slabBox.Center.X) < slabBox.Extents.X && MathF.Abs(p.Z - slabBox.Center.Z) < slabBox.Extents.Z;
        }

        // Side-object corners are world places; grass blades carry theirs in the normals.
        static IEnumerable<Vector3> Drawn(string root, bool byNormal)
        {
            // Walks the index list rather than the vertex list: only vertices that a triangle uses
            // count, and one shared by several triangles counts once for each. Inactive objects
            // are passed over because they are not drawn.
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
        var houses = Drawn("Houses", false).Count(OnSlab);
        Assert.True(side == 0 && grass == 0 && houses == 0, $"on the slab: {side} side-object corners, {grass} grass corners, {houses} house corners");

        // Nor does anything stop the cars there that cannot be seen.
        var bodies = new List<Haulway.Platform.Physics.BoxCollider>();
        SceneObject.Find("Houses")!.GetComponentsInChildren(bodies);
        Assert.DoesNotContain(bodies, b => b.SceneObject.ActiveInHierarchy && OnSlab(b.Transform.Position));

        // The shared map still has what stood there: the road levels that follow draw it as before.
        var data = LevelScene.SharedMap(Haulway.Game.scenes.map.MapBuilder.DefaultSeed);
        // Counts the same way as above, but on the shared data. A count above zero proves both
        // that the map was not cut in place and that the zero counts above were not reached merely
        // because the yard lies on empty ground.
        var before = data.SideObjectTiles.Sum(m => m.Indices.Count(i => OnSlab(m.Positions[i])))
            + data.GrassPatches.Sum(m => m.Indices.Count(i => OnSlab(m.Normals[i])));
        Assert.True(before > 0, "nothing of the map lay under this yard, so the test shows nothing");
    }

    [Fact]
    public void A_road_level_after_a_parking_level_draws_the_whole_map_again()
    {
        Assert.True(LevelTable.TryGet(4, out var parking));
        Assert.True(LevelTable.TryGet(5, out var road));
        using var h = new LevelHarness(p => LevelTable.WriteHandOver(p, parking), openLevel: false);
        h.Engine.Scenes.Load(parking.SceneIndex);
        h.Run(2);
        Assert.NotNull(ParkingManager.instance);

        // The hand-over has to name the road level before its scene loads. The harness and engine
        // stay the same, so anything the parking level did to the shared meshes would show here.
        LevelTable.WriteHandOver(h.Prefs, road);
        h.Engine.Scenes.Load(road.SceneIndex);
        h.Run(2);
        Assert.Null(ParkingManager.instance);
        var data = LevelScene.SharedMap(Haulway.Game.scenes.map.MapBuilder.DefaultSeed);
        static List<Mesh> DrawnMeshes(string root)
        {
            var filters = new List<MeshFilter>();
            SceneObject.Find(root)!.GetComponentsInChildren(filters);
            return [.. filters.Select(f => f.Mesh!)];
        }

        // Compares element by element, so a missing, added, replaced or reordered tile fails.
        Assert.Equal(data.SideObjectTiles, DrawnMeshes("SideObjects (copy)"));
        Assert.Equal(data.GrassPatches, DrawnMeshes("Grass"));
        // Unloading the parking scene must not destroy meshes that the shared map still owns,
        // since later levels draw them again.
        Assert.All(data.SideObjectTiles.Concat(data.GrassPatches), m => Assert.False(m.IsDestroyed));
        var bodies = new List<Haulway.Platform.Physics.BoxCollider>();
        SceneObject.Find("Houses")!.GetComponentsInChildren(bodies);
        Assert.Equal(data.Houses.Count, bodies.Count(b => b.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_minimap_follows_the_driven_car_marks_its_place_and_draws_the_yard()
    {
        Assert.True(LevelTable.TryGet(8, out var entry));
        using var h = new LevelHarness(p => LevelTable.WriteHandOver(p, entry), openLevel: false);
        h.Engine.Scenes.Load(entry.SceneIndex);
        h.Run(2);
        var mission = ParkingManager.instance!;
        var view = SceneObject.Find("MiniMap")!.GetComponent<MapView>()!;
        Assert.True(view.SceneObject.ActiveInHierarchy);

        // Map coordinates take world X as X and world Z as Y.
        static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
        void AssertLeadsTo(SceneObject car, SceneObject place)
        {
            Assert.True(Vector2.Distance(Flat(car.Transform.Position), view.Player) < 0.5f, $"player at {view.Player}, car at {car.Transform.Position}");
            Assert.True(view.HasAim && Vector2.Distance(Flat(place.Transform.Position), view.Aim) < 0.01f, $"aim at {view.Aim}, place at {place.Transform.Position}");
            var f = car.Transform.Forward;
            // Atan2(X, Z) gives 0 degrees along +Z and 90 along +X. The difference goes through
            // Angle so that headings of 359 and 1 count as 2 degrees apart, not 358.
            Assert.InRange(MathF.Abs(Angle(view.PlayerHeading - (MathF.Atan2(f.X, f.Z) * 180f / MathF.PI))), 0f, 1f);

            // A way along the roads means nothing in the yard: the marker alone shows where to go.
            Assert.Equal(0, view.RouteCount);
        }

        AssertLeadsTo(mission.car1!, mission.parkPosition1!);

        // Close enough that the yard fills it, and the transporter is drawn where it stands, not the map's verge.
        Assert.InRange(view.Radius, 20f, 80f);
        var deck = Flat(mission.parkPosition2!.Transform.Position);
        var onMap = Pixel(view.Picture!, view.WorldMin, view.WorldMax, deck);
        // A second sample, half a metre off on both axes, shows that the dark patch is an area and
        // not a single dark pixel.
        var beside = Pixel(view.Picture!, view.WorldMin, view.WorldMax, deck + new Vector2(0.5f, 0.5f));
        Assert.True(onMap.Length() < 0.5f && beside.Length() < 0.5f, $"the deck shows {onMap}, not dark");
        // Paving is told by its colour: the three channels nearly equal, which rules out the green
        // of a verge, and the first above 0.45, which rules out the dark deck.
        var car = Pixel(view.Picture!, view.WorldMin, view.WorldMax, Flat(mission.car1!.Transform.Position));
        Assert.True(MathF.Abs(car.X - car.Y) < 0.05f && MathF.Abs(car.Y - car.Z) < 0.08f && car.X > 0.45f, $"the cars wait on {car}, not on paving");

        // Car 2's turn: the map follows it to its own place.
        mission.ParkedCar1();
        // The turn passes to car 2 some time after ParkedCar1, so the test runs on before it looks
        // at CurrentCar.
        h.Run(130);
        Assert.Same(mission.car2, mission.CurrentCar);
        AssertLeadsTo(mission.car2!, mission.parkPosition2!);
    }

    [Fact]
    public void The_minimap_setting_leaves_it_out_of_a_parking_level_too()
    {
        Assert.True(LevelTable.TryGet(4, out var entry));
        using var h = new LevelHarness(p => LevelTable.WriteHandOver(p, entry), openLevel: false);
        // Set before the scene loads, so that the level is built with the minimap turned off.
        h.Engine.Settings.Set(MiniMap.Setting, "0");
        h.Engine.Scenes.Load(entry.SceneIndex);
        h.Run(2);
        // Shows that the parking level did load; otherwise the missing minimap would prove
        // nothing.
        Assert.NotNull(ParkingManager.instance);
        Assert.Null(SceneObject.Find("MiniMap"));
    }

    /// <summary>
    /// Wraps an angle into -180 up to but not including 180. For 358: 358 + 540 = 898, the
    /// remainder by 360 is 178, and less 180 that is -2.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    /// <summary>
    /// Reads the picture's colour at a map point, each channel scaled to 0..1. Row 0 is the top
    /// edge, so Y runs down from max.Y: on a 200 by 200 picture of 0..100, the point (25, 75) falls
    /// on column 50, row 50, byte 40200. Nothing is clamped, so the point must lie inside the
    /// picture's bounds.
    /// </summary>
    private static Vector3 Pixel(Sprite s, Vector2 min, Vector2 max, Vector2 world)
    {
        var x = (int)((world.X - min.X) / (max.X - min.X) * s.Width);
        var y = (int)((max.Y - world.Y) / (max.Y - min.Y) * s.Height);
        var i = ((y * s.Width) + x) * 4;
        return new Vector3(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2]) / 255f;
    }
}
