using System.Diagnostics;
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Haulway.Tests.Map;

[Collection("Engine")]
public sealed class MapGenerationTests(ITestOutputHelper output)
{
    private static readonly Lazy<MapData> Shared = new(() => MapBuilder.Prepare());

    private static ulong Fingerprint(IEnumerable<Mesh> meshes)
    {
        ulong h = 1469598103934665603UL;
        foreach (var m in meshes)
        {
            foreach (var p in m.Positions)
            {
                h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
                h = (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 1099511628211UL;
            }

            foreach (var c in m.Colors)
            {
                h = (h ^ BitConverter.SingleToUInt32Bits(c.G)) * 1099511628211UL;
            }

            h = (h ^ (ulong)m.Indices.Length) * 1099511628211UL;
        }

        return h;
    }

    private static ulong Fingerprint(MapData d) =>
        Fingerprint([.. d.TerrainTiles, .. d.RoadStandard, .. d.Structures, .. d.GrassPatches, .. d.SideObjectTiles, .. d.Water])
        ^ (ulong)d.Forests.Sum(f => f.Trees.Count) * 31UL
        ^ (ulong)d.Houses.Count;

    [Fact]
    public void The_same_seed_builds_the_same_map_and_another_seed_another()
    {
        var again = MapBuilder.Prepare();
        Assert.Equal(Fingerprint(Shared.Value), Fingerprint(again));
        Assert.Equal(Shared.Value.Placements, again.Placements);
        Assert.Equal(Shared.Value.EggSpots, again.EggSpots);
        Assert.NotEqual(Fingerprint(Shared.Value), Fingerprint(MapBuilder.Prepare(7)));
    }

    [Fact]
    public void The_map_is_built_within_the_loading_screen_time()
    {
        using var engine = new Engine();
        var started = Stopwatch.GetTimestamp();
        var data = MapBuilder.Prepare(MapBuilder.DefaultSeed + 1);
        var prepared = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        engine.Scenes.Registry.Register(41, "MapOnly", () => new MapViewScene());
        var buildStart = Stopwatch.GetTimestamp();
        MapObjects? objects = null;
        engine.Scenes.Registry.Register(42, "Map", () => new Prebuilt(data, o => objects = o));
        engine.Scenes.Load(42);
        engine.Step(1 / 60.0);
        var built = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
        output.WriteLine($"prepare {prepared:0} ms, build and first frame {built:0} ms, {data.VertexCount()} vertices, {data.Forests.Sum(f => f.Trees.Count)} trees, {data.Houses.Count} houses");
        Assert.NotNull(objects);
        Assert.True(prepared + built < 2000, $"prepare {prepared:0} ms + build {built:0} ms");
    }

    [Fact]
    public void The_map_has_what_the_levels_need()
    {
        var d = Shared.Value;
        Assert.Equal(new[] { 11, 12, 21, 22, 31, 32, 41, 42 }, d.Placements.Select(p => p.Code).Order());
        Assert.Equal(5, d.EggSpots.Count);
        Assert.Contains(d.Roads, r => r.Bridge.Any(b => b));
        Assert.True(d.CrashZones.Count >= 3);
        Assert.True(d.Forests.Count > 20, $"{d.Forests.Count} forests");
        Assert.True(d.GrassPatches.Count > 50, $"{d.GrassPatches.Count} grass patches");
        Assert.True(d.Houses.Count >= 30, $"{d.Houses.Count} houses");
        Assert.True(d.TrafficLanes.Count >= 6);
        Assert.All(d.TrafficLanes, l => Assert.True(l.Length > 20));
        Assert.Equal(8, d.Houses.Count(h => h.FinishCode != 0));
        Assert.Equal(4, d.PropGroups.Count);
        Assert.Equal(d.RoadStandard.Count, d.RoadAlternative.Count);
    }

    [Fact]
    public void Every_placement_is_a_route_along_the_road_past_its_checkpoint()
    {
        var d = Shared.Value;
        var ring = d.Roads[0];
        foreach (var p in d.Placements)
        {
            var (startIndex, startDist) = Nearest(ring, p.Truck.Position);
            var (checkIndex, checkDist) = Nearest(ring, p.Checkpoint.Position);
            var (parkIndex, parkDist) = Nearest(ring, p.Parking.Position);
            Assert.True(startDist < ring.HalfWidth, $"{p.Code}: the truck starts {startDist:0.0} m from the road's centre");
            Assert.True(checkDist < 0.5f, $"{p.Code}: checkpoint {checkDist:0.0} m off the road");
            Assert.InRange(parkDist, ring.HalfWidth, ring.HalfWidth + (2 * MapGenerator.LayByHalfWidth));
            Assert.Equal(ring.Heights[startIndex], p.Truck.Position.Y, 0.2);

            // Going the way the truck faces, the checkpoint comes first, then the parking.
            var forward = Vector2.Dot(new Vector2(p.Truck.Forward.X, p.Truck.Forward.Z), ring.Direction(startIndex)) > 0 ? 1 : -1;
            var toCheck = Steps(ring, startIndex, checkIndex, forward);
            var toPark = Steps(ring, startIndex, parkIndex, forward);
            Assert.True(toCheck > 20 && toCheck < toPark && toPark < ring.Count / 3, $"{p.Code}: checkpoint after {toCheck}, parking after {toPark} steps");

            // The finish is the door of a house beside the end area.
            Assert.True(Vector3.Distance(p.Finish.Position, p.Parking.Position) < 30f);
            Assert.Contains(d.Houses, h => h.FinishCode == p.Code && Vector3.Distance(h.Pose.Position, p.Finish.Position) < 6f);
            Assert.True(Vector3.Distance(p.Character.Position, p.Truck.Position) < 12f);
        }

        var ends = d.Placements.Select(p => p.Parking.Position).ToList();
        Assert.Equal(8, ends.Distinct().Count());
    }

    [Fact]
    public void Built_markers_serve_the_relocation_of_every_section()
    {
        using var engine = new Engine();
        MapObjects? map = null;
        ObjectRelocation? relocation = null;
        SceneObject? truck = null;
        engine.Prefs.SetInt("MapSection", 32);
        engine.Scenes.Registry.Register(42, "Map", () => new Prebuilt(Shared.Value, o =>
        {
            map = o;
            truck = new SceneObject("Truck");
            relocation = new SceneObject("Relocation").AddComponent<ObjectRelocation>();
            relocation.truckAndCargo = truck.Transform;
            o.Wire(relocation);
        }));
        engine.Scenes.Load(42);
        engine.Step(1 / 60.0);
        Assert.Equal(36, map!.Markers.Count);
        foreach (var field in typeof(ObjectRelocation).GetFields().Where(f => f.FieldType == typeof(Transform) && f.Name.Contains("Position", StringComparison.Ordinal)))
        {
            Assert.NotNull(field.GetValue(relocation));
        }

        Assert.Equal(Shared.Value.Placement(32)!.Truck.Position, truck!.Transform.Position);
        Assert.False(map.SideObjectsTemplate.ActiveSelf);
        Assert.False(map.RoadAlternative.ActiveSelf);
        Assert.All(map.Batchers, b => Assert.Equal(["BATCHING_OBJECT_NUMBER_7"], b.objectRenderer!.Material.Keywords));
        Assert.All(map.Forests, f => Assert.True(f.SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 0));
    }

    private static (int Index, float Distance) Nearest(MapRoad road, Vector3 p)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < road.Count; i++)
        {
            var d = Vector2.Distance(road.Points[i], new Vector2(p.X, p.Z));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return (best, bestD);
    }

    private static int Steps(MapRoad ring, int from, int to, int sense) => (((to - from) * sense) + ring.Count) % ring.Count;

    private sealed class Prebuilt(MapData data, Action<MapObjects> after) : SceneBuilder
    {
        public override void Build() => after(MapBuilder.Build(data));
    }
}
