/*
 * Checks generated maps: that a seed always gives the same map, that the levels find their
 * placements, and that roads, terrain, villages and trees fit together. Most tests only read data
 * from one of two lazily prepared maps, and one builds scene objects from it. Roads and many
 * positions are flat Vector2 values whose Y is the world's Z. The helpers at the end answer the
 * geometric questions: the nearest road point, steps round the ring, the ground height on a mesh,
 * and whether a point lies on a road.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

public sealed class MapGenerationTests
{
    /// <summary>
    /// Prepared on first use and then shared between tests, so no test may change it.
    /// </summary>
    private static readonly Lazy<MapData> Shared = new(() => MapBuilder.Prepare());

    /// <summary>
    /// Mixes each value in by xor and multiply, with the product wrapping on overflow. The result
    /// depends on the order of meshes and vertices, and on the exact bits of each float.
    /// </summary>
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
                // Of the colour only the green channel is mixed in.
                h = (h ^ BitConverter.SingleToUInt32Bits(c.G)) * 1099511628211UL;
            }

            // Only the number of indices enters, so a different triangle order over the same
            // vertices is not noticed here.
            h = (h ^ (ulong)m.Indices.Length) * 1099511628211UL;
        }

        return h;
    }

    /// <summary>
    /// The tree count is multiplied by 31 so that it does not cancel against the house count: two
    /// equal numbers would xor to 0.
    /// </summary>
    private static ulong Fingerprint(MapData d) =>
        Fingerprint([.. d.TerrainTiles, .. d.RoadStandard, .. d.Structures, .. d.GrassPatches, .. d.SideObjectTiles, .. d.Water])
        ^ (ulong)d.Forests.Sum(f => f.Trees.Count) * 31UL
        ^ (ulong)d.Houses.Count;

    [Fact]
    public void The_same_seed_builds_the_same_map_and_another_seed_another()
    {
        var again = MapBuilder.Prepare();
        Assert.Equal(Fingerprint(Shared.Value), Fingerprint(again));
        // Placements and egg spots are not part of the fingerprint, so they are compared on their
        // own.
        Assert.Equal(Shared.Value.Placements, again.Placements);
        Assert.Equal(Shared.Value.EggSpots, again.EggSpots);
        Assert.NotEqual(Fingerprint(Shared.Value), Fingerprint(MapBuilder.Prepare(7)));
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
        // One finish house for each of the eight placements; ordinary houses have the code 0.
        Assert.Equal(8, d.Houses.Count(h => h.FinishCode != 0));
        Assert.Equal(4, d.PropGroups.Count);
        Assert.Equal(d.RoadStandard.Count, d.RoadAlternative.Count);
    }

    [Fact]
    public void Every_placement_is_a_route_along_the_road_past_its_checkpoint()
    {
        var d = Shared.Value;
        // The first road is the ring that the routes follow; the village test relies on the same
        // order.
        var ring = d.Roads[0];
        foreach (var p in d.Placements)
        {
            // Distances are taken to the nearest road point, not to the line between points.
            var (startIndex, startDist) = Nearest(ring, p.Truck.Position);
            var (checkIndex, checkDist) = Nearest(ring, p.Checkpoint.Position);
            var (parkIndex, parkDist) = Nearest(ring, p.Parking.Position);
            Assert.True(startDist < ring.HalfWidth, $"{p.Code}: the truck starts {startDist:0.0} m from the road's centre");
            Assert.True(checkDist < 0.5f, $"{p.Code}: checkpoint {checkDist:0.0} m off the road");
            // The parking lies beside the road: no nearer to the centre than the road's edge, and
            // no further out than the full width of a lay-by beyond it.
            Assert.InRange(parkDist, ring.HalfWidth, ring.HalfWidth + (2 * MapGenerator.LayByHalfWidth));
            Assert.Equal(ring.Heights[startIndex], p.Truck.Position.Y, 0.2);

            // Going the way the truck faces, the checkpoint comes first, then the parking.
            var forward = Vector2.Dot(new Vector2(p.Truck.Forward.X, p.Truck.Forward.Z), ring.Direction(startIndex)) > 0 ? 1 : -1;
            // Counted in the truck's direction and wrapped round the ring, so a route may pass
            // index 0.
            var toCheck = Steps(ring, startIndex, checkIndex, forward);
            var toPark = Steps(ring, startIndex, parkIndex, forward);
            // The upper limit catches a goal behind the truck: on a ring of 900 points, 30 steps
            // back count as 870 forward, far over a third.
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
        // Set before the scene loads, because the relocation picks the placement by it; the truck
        // is later expected at placement 32.
        engine.Prefs.SetInt("MapSection", 32);
        // The factory builds from the shared data, and the callback adds the truck and the
        // relocation while the scene is being built.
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
        // Goes through the fields by reflection, so a new Transform field with "Position" in its
        // name is checked without touching this test. The field truckAndCargo falls outside the
        // filter.
        foreach (var field in typeof(ObjectRelocation).GetFields().Where(f => f.FieldType == typeof(Transform) && f.Name.Contains("Position", StringComparison.Ordinal)))
        {
            Assert.NotNull(field.GetValue(relocation));
        }

        Assert.Equal(Shared.Value.Placement(32)!.Truck.Position, truck!.Transform.Position);
        Assert.False(map.SideObjectsTemplate.ActiveSelf);
        Assert.False(map.RoadAlternative.ActiveSelf);
        // The keyword shows that seven objects were registered with each batcher.
        Assert.All(map.Batchers, b => Assert.Equal(["BATCHING_OBJECT_NUMBER_7"], b.objectRenderer!.Material.Keywords));
        Assert.All(map.Forests, f => Assert.True(f.SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 0));
    }

    public static TheoryData<int, int> TerrainLevels => new()
    {
        { MapBuilder.DefaultSeed, -1 }, { MapBuilder.DefaultSeed, 0 }, { MapBuilder.DefaultSeed, 1 },
        { 7, 0 }, { 7, 1 },
    };

    /// <summary>
    /// The ground at any drawn level stays under every road, across its width: between the coarse grids'
    /// far-apart points the terrain must not ride over a road cut into a slope and make it look sunk.
    /// Level -1 is the full tile, 0 every second point, 1 every tenth.
    /// </summary>
    [Theory]
    [MemberData(nameof(TerrainLevels))]
    public void No_terrain_level_rises_above_a_road(int seed, int level)
    {
        // Seeds other than the default all get the map of seed 7, so a new seed in the data needs
        // a map of its own.
        var d = seed == MapBuilder.DefaultSeed ? Shared.Value : OtherSeed.Value;
        var covered = new List<string>();
        var tested = 0;
        foreach (var road in d.Roads)
        {
            // A closed road has one more segment, from its last point back to the first; the
            // modulo below makes that step.
            var segs = road.Closed ? road.Count : road.Count - 1;
            for (var s = 0; s < segs; s++)
            {
                var s1 = (s + 1) % road.Count;
                // The start and the middle of each segment are enough, as t = 1 would repeat the
                // start of the next.
                foreach (var t in new[] { 0f, 0.5f })
                {
                    var centre = Vector2.Lerp(road.Points[s], road.Points[s1], t);
                    var surface = road.Heights[s] + ((road.Heights[s1] - road.Heights[s]) * t);
                    var right = MapRoad.RightOf(road.Direction(s));
                    // From one edge of the road through the centre line to the other, in quarters
                    // of the width.
                    foreach (var across in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
                    {
                        var p = centre + (right * across * road.HalfWidth);
                        // The lower bound is included and the upper is not, so a point on the
                        // border of two tiles belongs to one of them. The point's Y is compared
                        // with the bounds' Z.
                        var tile = d.TerrainTiles.FindIndex(m => p.X >= m.Bounds.Min.X && p.X < m.Bounds.Max.X && p.Y >= m.Bounds.Min.Z && p.Y < m.Bounds.Max.Z);
                        if (tile < 0)
                        {
                            continue;
                        }

                        // The same tile index leads to the coarse meshes, so TerrainTileLods must
                        // keep the order of TerrainTiles.
                        var mesh = level < 0 ? d.TerrainTiles[tile] : d.TerrainTileLods[tile][level];
                        var ground = GroundOn(mesh, p);
                        Assert.True(ground.HasValue, $"{mesh.Name} has a hole at {p}");
                        tested++;
                        // The ground must lie at least 2 cm below the road: under a surface at 10
                        // m, ground at 9.99 m already counts as covering it.
                        if (ground!.Value > surface - 0.02f)
                        {
                            covered.Add($"{road.Name} {p}: ground {ground.Value - surface:0.00} m");
                        }
                    }
                }
            }
        }

        // Points off the tiles are skipped above, so this keeps the test from passing with hardly
        // anything checked.
        Assert.True(tested > 10000, $"{tested} road points tested");
        Assert.True(covered.Count == 0, $"{covered.Count} road points under the ground, e.g. {string.Join("; ", covered.Take(5))}");
    }

    /// <summary>
    /// The map of seed 7, prepared once for the theories that run on a second seed.
    /// </summary>
    private static readonly Lazy<MapData> OtherSeed = new(() => MapBuilder.Prepare(7));

    /// <summary>
    /// Each section's village reads as one from the road: rows of houses on both sides of the ring, the
    /// flags' square among them, woods in the fields around, and no house in the water.
    /// </summary>
    [Theory]
    [InlineData(MapBuilder.DefaultSeed, 1)]
    [InlineData(MapBuilder.DefaultSeed, 2)]
    [InlineData(MapBuilder.DefaultSeed, 3)]
    [InlineData(MapBuilder.DefaultSeed, 4)]
    [InlineData(7, 1)]
    [InlineData(7, 3)]
    public void Every_section_has_a_village_of_houses_along_the_road_round_its_square(int seed, int section)
    {
        var d = seed == MapBuilder.DefaultSeed ? Shared.Value : OtherSeed.Value;
        var ring = d.Roads[0];
        var centre = MapGenerator.RingPoint(MapGenerator.SectionAngle(section));
        // Finish houses are left out, so the counts below cover only the village's own houses
        // within 130 m of its middle.
        var houses = d.Houses.Where(h => h.FinishCode == 0).Select(h => new Vector2(h.Pose.Position.X, h.Pose.Position.Z)).Where(p => Vector2.Distance(p, centre) < 130f).ToList();
        // Sorts the houses by side of the road: the offset from the nearest road point has a
        // positive dot product with the road's right on one side, and zero or less on the other.
        var sides = houses.GroupBy(p =>
        {
            var (i, _) = Nearest(ring, new Vector3(p.X, 0, p.Y));
            var off = p - ring.Points[i];
            return Vector2.Dot(off, MapRoad.RightOf(ring.Direction(i))) > 0;
        }).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(houses.Count >= 28, $"village {section}: {houses.Count} houses");
        // A side without houses has no key in the dictionary and counts as 0 here.
        Assert.True(sides.GetValueOrDefault(true) >= 10 && sides.GetValueOrDefault(false) >= 10, $"village {section}: {sides.GetValueOrDefault(true)} houses on one side, {sides.GetValueOrDefault(false)} on the other");

        // Sections count from 1, the prop groups from 0.
        var flags = d.PropGroups[section - 1].Flags.Select(f => new Vector2(f.Position.X, f.Position.Z)).ToList();
        // The average of the flag positions stands for the middle of the square.
        var square = flags.Aggregate(Vector2.Zero, (a, b) => a + b) / flags.Count;
        Assert.True(Vector2.Distance(square, centre) < 130f, $"village {section}: the flags stand {Vector2.Distance(square, centre):0} m from its middle");
        Assert.True(houses.Count(p => Vector2.Distance(p, square) < 70f) >= 6, $"village {section}: the square stands alone");

        // The flags stand on paving that faces the sky, laid on the ground.
        var ground = d.Terrain.SampleHeight(square.X, square.Y);
        // Looks for one triangle that faces up, has its first corner within 0.3 m of the ground
        // and covers the middle of the square. Passing t * 3 limits GroundOn to that triangle.
        var paved = d.Structures.Any(m => Enumerable.Range(0, m.Indices.Length / 3).Any(t =>
        {
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[(t * 3) + 1]];
            var c = m.Positions[m.Indices[(t * 3) + 2]];
            var up = Vector3.Cross(b - a, c - a).Y > 0;
            return up && MathF.Abs(a.Y - ground) < 0.3f && GroundOn(m, square, t * 3) is not null;
        }));
        Assert.True(paved, $"village {section}: no paving under the flags");

        // Trees nearer than 130 m belong to the village itself and are not counted. A tree's place
        // is its forest's centre plus its offset.
        var trees = d.Forests.SelectMany(f => f.Trees.Select(t => new Vector2(f.Centre.X + t.Offset.X, f.Centre.Z + t.Offset.Z))).Count(p => Vector2.Distance(p, centre) is > 130f and < 300f);
        Assert.True(trees >= 150, $"village {section}: {trees} trees in the fields around it");

        foreach (var p in houses)
        {
            Assert.True(d.Terrain.SampleHeight(p.X, p.Y) > MapGenerator.WaterLevel + 1f, $"village {section}: a house at {p} stands in the water");
        }
    }

    /// <summary>
    /// Nothing that is drawn without a collider stands on a road, and houses stand clear of roads, trees and
    /// each other: a hedge, fence, rock or tree on the asphalt would be driven through.
    /// </summary>
    [Theory]
    [InlineData(MapBuilder.DefaultSeed)]
    [InlineData(7)]
    public void Houses_trees_and_side_objects_keep_off_the_roads_and_each_other(int seed)
    {
        var d = seed == MapBuilder.DefaultSeed ? Shared.Value : OtherSeed.Value;
        var roads = new RoadLookup(d.Roads);
        var faults = new List<string>();
        foreach (var m in d.SideObjectTiles)
        {
            foreach (var v in m.Positions)
            {
                // Lamp heads may reach over the verge high above the road; nothing low may stand on it.
                if (roads.Inside(new Vector2(v.X, v.Z), 0.3f, out var road, out var height) && v.Y < height + 2.5f)
                {
                    faults.Add($"{m.Name}: a part at {v} on {road}");
                    // One fault per tile is enough; without the break a single hedge would fill
                    // the report with its vertices.
                    break;
                }
            }
        }

        var houses = d.Houses.Select(h => h.Pose).ToList();
        foreach (var h in houses)
        {
            // The middle and four corners of a 9 by 7 m footprint, turned with the house. Each
            // must keep 1.5 m clear of the road's edge.
            foreach (var (x, z) in new[] { (0f, 0f), (-4.5f, -3.5f), (4.5f, -3.5f), (-4.5f, 3.5f), (4.5f, 3.5f) })
            {
                var c = h.Position + Vector3.Transform(new Vector3(x, 0, z), h.Rotation);
                if (roads.Inside(new Vector2(c.X, c.Z), 1.5f, out var road, out _))
                {
                    faults.Add($"a house at {h.Position} reaches onto {road}");
                }
            }
        }

        for (var i = 0; i < houses.Count; i++)
        {
            for (var j = i + 1; j < houses.Count; j++)
            {
                // The diagonal of a 9 by 7 m footprint is about 11.4 m, so two houses whose
                // centres are at least 11.5 m apart cannot overlap, however they are turned.
                if (Vector3.Distance(houses[i].Position, houses[j].Position) < 11.5f)
                {
                    faults.Add($"houses at {houses[i].Position} and {houses[j].Position} overlap");
                }
            }
        }

        foreach (var f in d.Forests)
        {
            foreach (var (offset, _, _) in f.Trees)
            {
                var p = f.Centre + offset;
                if (roads.Inside(new Vector2(p.X, p.Z), 1.5f, out var road, out _))
                {
                    faults.Add($"a tree at {p} on {road}");
                }

                // A corner of the footprint is about 5.7 m from the centre, so 6 m keeps the trunk
                // outside the walls at any turn.
                if (houses.Exists(h => Vector2.Distance(new Vector2(h.Position.X, h.Position.Z), new Vector2(p.X, p.Z)) < 6f))
                {
                    faults.Add($"a tree at {p} grows through a house");
                }
            }
        }

        // Faults are gathered first so that one run shows up to twelve of them along with the
        // total.
        Assert.True(faults.Count == 0, $"{faults.Count} faults, e.g. {string.Join("; ", faults.Take(12))}");
    }

    /// <summary>Which road's surface (with a margin) a ground point lies on: road segments hashed into cells.</summary>
    private sealed class RoadLookup
    {
        /// <summary>
        /// A segment is stored only in the cell of its midpoint, and a search covers that cell and
        /// its neighbours. Midpoints within 20 m are therefore sure to be found, so half a segment
        /// plus the road's half width and the margin must stay below this size.
        /// </summary>
        private const float Cell = 20f;
        private readonly List<MapRoad> _roads;
        private readonly Dictionary<(int, int), List<(int Road, int Seg)>> _cells = [];

        public RoadLookup(List<MapRoad> roads)
        {
            _roads = roads;
            for (var r = 0; r < roads.Count; r++)
            {
                var road = roads[r];
                var segs = road.Closed ? road.Count : road.Count - 1;
                for (var s = 0; s < segs; s++)
                {
                    var mid = (road.Points[s] + road.Points[(s + 1) % road.Count]) * 0.5f;
                    // Floor, not a plain cast, keeps the cells even across zero: -0.5 goes to cell
                    // -1, where a cast would put it in cell 0.
                    var key = ((int)MathF.Floor(mid.X / Cell), (int)MathF.Floor(mid.Y / Cell));
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        _cells[key] = list = [];
                    }

                    list.Add((r, s));
                }
            }
        }

        /// <summary>
        /// Reports the first segment found in reach, which need not be the nearest where roads
        /// meet. Without a hit the name is empty and the height 0, so callers must look at the
        /// result first.
        /// </summary>
        public bool Inside(Vector2 p, float margin, out string road, out float height)
        {
            var kx = (int)MathF.Floor(p.X / Cell);
            var kz = (int)MathF.Floor(p.Y / Cell);
            for (var x = kx - 1; x <= kx + 1; x++)
            {
                for (var z = kz - 1; z <= kz + 1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list))
                    {
                        continue;
                    }

                    foreach (var (r, s) in list)
                    {
                        var rd = _roads[r];
                        var a = rd.Points[s];
                        var b = rd.Points[(s + 1) % rd.Count];
                        // Projects the point onto the segment and holds it between the ends: 0 is
                        // the start, 1 the end. Two equal neighbouring points would make this a
                        // division by zero.
                        var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
                        if (Vector2.Distance(p, a + ((b - a) * t)) < rd.HalfWidth + margin)
                        {
                            road = rd.Name;
                            // The road's height at the projected point, so between heights of 10
                            // and 12 with t = 0.25 it is 10.5.
                            height = rd.Heights[s] + ((rd.Heights[(s + 1) % rd.Count] - rd.Heights[s]) * t);
                            return true;
                        }
                    }
                }
            }

            road = "";
            height = 0f;
            return false;
        }
    }

    /// <summary>Height of the mesh's surface over a ground point, from the triangle that covers it (or only the one starting at index <paramref name="only"/>).</summary>
    private static float? GroundOn(Mesh m, Vector2 p, int only = -1)
    {
        var pos = m.Positions;
        var idx = m.Indices;
        // With a start index given, the loop runs once, for that triangle; the index must be a
        // multiple of 3. Otherwise every triangle is tried in turn.
        for (var t = Math.Max(only, 0); t < (only < 0 ? idx.Length : only + 3); t += 3)
        {
            var a = pos[idx[t]];
            var b = pos[idx[t + 1]];
            var c = pos[idx[t + 2]];
            // The triangle's edges and the point are taken relative to corner a and seen from
            // above, in X and Z.
            var e0 = new Vector2(b.X - a.X, b.Z - a.Z);
            var e1 = new Vector2(c.X - a.X, c.Z - a.Z);
            var e2 = new Vector2(p.X - a.X, p.Y - a.Z);
            var den = (e0.X * e1.Y) - (e1.X * e0.Y);
            // A triangle that is upright or has no area covers no ground, and dividing by its area
            // would fail.
            if (MathF.Abs(den) < 1e-9f)
            {
                continue;
            }

            var u = ((e2.X * e1.Y) - (e1.X * e2.Y)) / den;
            var v = ((e0.X * e2.Y) - (e2.X * e0.Y)) / den;
            // The small tolerance lets a point on an edge shared by two triangles count as inside,
            // where rounding could make both reject it.
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1f + 1e-4f)
            {
                // Weighs the corner heights: with u = v = 0.25, half comes from a and a quarter
                // each from b and c.
                return a.Y + (u * (b.Y - a.Y)) + (v * (c.Y - a.Y));
            }
        }

        return null;
    }

    /// <summary>
    /// Measures on the ground plane, ignoring height. On a tie the lower index wins, and a road
    /// without points gives index 0 with the largest float.
    /// </summary>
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

    /// <summary>
    /// Adding the count before the modulo keeps the result from going negative. On a ring of 100
    /// points, from 95 to 5 is 10 steps with sense 1 and 90 with sense -1.
    /// </summary>
    private static int Steps(MapRoad ring, int from, int to, int sense) => (((to - from) * sense) + ring.Count) % ring.Count;

    /// <summary>
    /// A scene made from map data prepared earlier; it hands the built objects to the callback
    /// while Build is still running, so a test can add its own before the scene starts.
    /// </summary>
    private sealed class Prebuilt(MapData data, Action<MapObjects> after) : SceneBuilder
    {
        public override void Build() => after(MapBuilder.Build(data, Engine));
    }
}
