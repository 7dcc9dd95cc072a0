/*
 * Loads levels on the generated map and compares what stands in the scene with the map's own data.
 * Most tests take a section's Placement from the map, run a DrivingLevel for a while and measure
 * flat distances and headings between the two. Others need no running level and check geometry
 * alone: the loops made from the cross roads' lanes, and the autopilot's route for each placement.
 * Expected positions come from the map and are not written out here, so the tests hold only while
 * the level is built from the same seed as Data.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The level on the map: each level button's route, the traffic and the eggs, on the headless host.</summary>
public sealed class MapLevelTests
{
    private static MapData Data => LevelScene.SharedMap(MapBuilder.DefaultSeed);

    /// <summary>
    /// Height is left out, so a body that rests above or below its marker still matches it.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Flat distance from a point to the nearest stretch of a lane.</summary>
    private static float OffLane(IReadOnlyList<Vector3> lane, Vector3 at)
    {
        var p = new Vector2(at.X, at.Z);
        var best = float.MaxValue;
        for (var i = 0; i < lane.Count; i++)
        {
            var a = new Vector2(lane[i].X, lane[i].Z);
            // The index wraps, so the last point joins the first and the lane is measured as a
            // closed loop: with four points, i = 3 runs from point 3 to point 0.
            var b = new Vector2(lane[(i + 1) % lane.Count].X, lane[(i + 1) % lane.Count].Z);
            var ab = b - a;
            // Two points on the same spot give no direction to project on; t = 0 then measures to
            // the point itself and avoids a division by zero.
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }

    private static float HeadingError(Vector3 forward, Vector3 wanted)
    {
        var a = MathF.Atan2(forward.X, forward.Z) - MathF.Atan2(wanted.X, wanted.Z);
        // Wraps the difference into -pi to pi, so headings on either side of the seam compare as
        // close: 3.1 and -3.1 differ by 6.2, which becomes about 0.08.
        return MathF.Abs(MathF.IEEERemainder(a, MathF.Tau));
    }

    /// <summary>
    /// Several levels may share a section: 1 and 11 both play section 11, 5 and 13 both play
    /// section 22.
    /// </summary>
    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 12)]
    [InlineData(3, 21)]
    [InlineData(5, 22)]
    [InlineData(6, 31)]
    [InlineData(7, 32)]
    [InlineData(9, 41)]
    [InlineData(10, 42)]
    [InlineData(11, 11)]
    [InlineData(13, 22)]
    public void Each_level_starts_on_its_own_route_with_the_truck_and_cargo_at_rest_on_the_road(int levelNumber, int section)
    {
        Assert.True(LevelTable.TryGet(levelNumber, out var entry));
        Assert.Equal(section, entry.MapSection);
        using var level = new DrivingLevel(seed: p => LevelTable.WriteHandOver(p, entry));
        var p = Data.Placement(section)!;

        // A route that runs on is unloaded at the end area and house of the section it runs to.
        var end = Data.Placement(entry.RouteEnd)!;
        // Time for truck and cargo to settle on their supports before they are checked for being
        // at rest.
        level.RunSeconds(2f);

        // The truck and its cargo went to the section's start together, turned down its lane.
        var truck = level.Truck.SceneObject.Transform;
        Assert.True(Flat(truck.Position, p.Truck.Position) < 0.6f, $"truck at {truck.Position}, start {p.Truck.Position}");
        Assert.True(HeadingError(truck.Forward, p.Truck.Forward) < 0.05f);
        Assert.InRange(truck.Position.Y - p.Truck.Position.Y, -0.8f, 0.6f);
        Assert.True(level.TruckBody.Velocity.Length() < 0.3f, $"the truck still moves at {level.TruckBody.Velocity}");
        foreach (var piece in level.Lives.cargo)
        {
            if (piece is { ActiveInHierarchy: true })
            {
                // Measured in the truck's own axes, so one set of bed limits serves whichever way
                // the route starts: 1.3 m to either side, from 4.6 m behind the origin to 0.6 m
                // ahead of it, and more than 0.9 m up.
                var local = truck.InverseTransformPoint(piece.Transform.Position);
                Assert.True(MathF.Abs(local.X) < 1.3f && local.Z is > -4.6f and < 0.6f && local.Y > 0.9f, $"{piece.Name} is off the bed at {local}");
            }
        }

        Assert.True(Flat(level.Driver.Transform.Position, p.Character.Position) < 0.8f);

        // The zones: checkpoint on the section's gate line, parking on the route's lay-by, the finish at the
        // door, each turned for this route.
        var gate = DrivingLevel.Find("Checkpoint1").Transform;
        Assert.True(Flat(gate.Position, p.Checkpoint.Position) < 0.01f);
        Assert.True(HeadingError(gate.Forward, p.Checkpoint.Forward) < 0.01f);
        var parking = DrivingLevel.Find("Parking").Transform;
        Assert.True(Flat(parking.Position, end.Parking.Position) < 0.01f);
        Assert.True(HeadingError(parking.Forward, end.Parking.Forward) < 0.01f);
        Assert.True(Flat(DrivingLevel.Find("Finish").Transform.Position, end.Finish.Position) < 0.01f);
        Assert.True(HeadingError(DrivingLevel.Find("Finish").Transform.Forward, end.Finish.Forward) < 0.01f);
        Assert.Equal(0, level.Lives.i);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void A_section_value_the_map_does_not_have_plays_the_first_route(int section)
    {
        // Neither value has a placement on the map, so the level must fall back to section 11, for
        // the start as well as the lay-by.
        using var level = new DrivingLevel(seed: p => p.SetInt(Keys.MapSection, section));
        level.RunSeconds(1f);
        var p = Data.Placement(11)!;
        Assert.True(Flat(level.Truck.SceneObject.Transform.Position, p.Truck.Position) < 0.6f);
        Assert.True(Flat(DrivingLevel.Find("Parking").Transform.Position, p.Parking.Position) < 0.01f);
    }

    [Fact]
    public void Traffic_starts_clear_of_the_truck_and_drives_its_lanes()
    {
        using var level = new DrivingLevel();
        var start = Data.Placement(11)!;
        var vans = new List<SceneObject>();
        SceneObject.FindWithTag("TrafficCar", vans);
        Assert.True(vans.Count >= 8, $"only {vans.Count} vans");
        var from = new Dictionary<SceneObject, Vector3>();
        foreach (var v in vans)
        {
            Assert.True(Flat(v.Transform.Position, start.Truck.Position) > LevelScene.TrafficClearance - 1f, $"{v.Name} starts beside the truck");
            from[v] = v.Transform.Position;
        }

        level.RunSeconds(6f);
        foreach (var v in vans)
        {
            var driver = v.GetComponent<TrafficDriver>()!;
            var moved = Flat(v.Transform.Position, from[v]);
            // Straight-line distance from the start, not distance driven: 25 m in 6 s is an
            // average of a little over 4 m/s.
            Assert.True(moved > 25f, $"{v.Name} moved only {moved:0.0} m in 6 s");

            // Still on its lane, upright.
            var nearest = OffLane(driver.Lane, v.Transform.Position);
            Assert.True(nearest < 4f, $"{v.Name} is {nearest:0.0} m off its lane");
            Assert.True(v.Transform.Up.Y > 0.9f, $"{v.Name} tipped over");
        }

        // Long enough for the cross roads' vans to turn round at both ends.
        for (var t = 0; t < 9; t++)
        {
            // Nine rounds after the first 6 s bring the run to 96 s, with each van checked every
            // 10 s, so a van that leaves its lane and comes back between checks goes unnoticed.
            level.RunSeconds(10f);
            foreach (var v in vans)
            {
                var off = OffLane(v.GetComponent<TrafficDriver>()!.Lane, v.Transform.Position);
                Assert.True(off < 4f, $"{v.Name} is {off:0.0} m off its lane after {(t + 1) * 10 + 6} s");
                Assert.True(v.Transform.Up.Y > 0.9f, $"{v.Name} tipped over");
            }
        }
    }

    [Fact]
    public void Vans_on_the_cross_roads_turn_round_before_the_ring()
    {
        var ring = Data.Roads[0];
        var lanes = Data.TrafficLanes;
        // Lanes come in pairs, two to a road, so road r / 2 owns lanes r and r + 1. The count
        // starts at 2 because lanes 0 and 1 belong to the ring itself.
        for (var r = 2; r + 1 < lanes.Count; r += 2)
        {
            var loop = LevelScene.ThereAndBack(lanes[r], lanes[r + 1]);
            foreach (var q in loop)
            {
                var i = ring.NearestIndex(new Vector2(q.X, q.Z));
                // Distance is taken from the nearest point of the ring's centre line, so the half
                // width reaches its edge and the 2 m are the gap left beyond it.
                Assert.True(Flat(q, ring.Point(i)) > ring.HalfWidth + 2f, $"the loop of road {r / 2} runs onto the ring at {q}");
            }

            // A closed loop a van can follow: no gap wider than a lane step, no turn sharper than it can steer.
            for (var k = 0; k < loop.Length; k++)
            {
                var a = loop[k];
                var b = loop[(k + 1) % loop.Length];
                // Three points in a row, wrapping at the end, so the joins where the loop turns
                // back and closes are checked too. The limit of 1.1 rad is about 63 degrees.
                var c = loop[(k + 2) % loop.Length];
                Assert.InRange(Flat(a, b), 0.5f, 14f);
                Assert.True(HeadingError(b - a, c - b) < 1.1f, $"a {HeadingError(b - a, c - b):0.00} rad turn at {b}");
            }
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    public void The_truck_cannot_leave_the_map_over_its_rim(float x, float z)
    {
        using var level = new DrivingLevel();
        level.Run(2);
        var half = Data.Size * 0.5f;
        var dir = new Vector3(x, 0f, z);
        // Twelve metres inside the rim: at 25 m/s the truck would be over it in about half a
        // second, and the run lasts three.
        var at = dir * (half - 12f);
        Assert.True(Haulway.Platform.Physics.Physics.Raycast(at + new Vector3(0, 500f, 0), -Vector3.UnitY, 1000f, out var ground));
        level.TruckBody.Position = ground.Point + new Vector3(0, 1.5f, 0);
        level.TruckBody.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        level.TruckBody.Velocity = dir * 25f;
        level.RunSeconds(3f);
        var p = level.TruckBody.Position;
        // The dot product is how far the truck has come from the map's centre towards this rim;
        // the map is centred on the origin, so half its size is the edge.
        Assert.True(Vector3.Dot(p, dir) < half, $"the truck went over the edge to {p}");
        Assert.True(p.Y > ground.Point.Y - 5f, $"the truck fell to {p}");
    }

    [Fact]
    public void The_level_draws_up_to_where_the_fog_is_complete_in_the_colour_of_the_horizon()
    {
        using var level = new DrivingLevel();
        level.RunSeconds(0.2f);
        var render = level.Engine.Render;

        // Fully fogged and not drawn look the same only if the fog is the sky's horizon colour.
        Assert.Equal(render.Settings.SkyHorizon, render.Settings.FogColor);
        Assert.True(render.Settings.Fog);
        Assert.Equal(render.Settings.FogEnd + ViewDistance.Margin, render.MainCamera!.FarClip);
    }

    [Fact]
    public void Five_eggs_wait_at_the_hidden_spots()
    {
        using var level = new DrivingLevel();
        Assert.Equal(5, Data.EggSpots.Count);
        for (var i = 0; i < 5; i++)
        {
            // Names and tags count from 1 while the spots count from 0, so Egg1 belongs to
            // EggSpots[0].
            var egg = DrivingLevel.Find("Egg" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal("Egg" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), egg.Tag);
            Assert.True(Vector3.Distance(egg.Transform.Position, Data.EggSpots[i]) < 1.5f);
            Assert.True(egg.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Nothing_stands_above_the_road_along_any_route()
    {
        using var level = new DrivingLevel();
        level.Run(2);
        var humps = new List<string>();
        // Passes over triggers and anything carried by a rigidbody, such as the truck, so only
        // fixed scenery can count as a hump.
        static bool Solid(Haulway.Platform.Physics.Collider c) => !c.IsTrigger && c.AttachedRigidbody is null;
        foreach (var p in Data.Placements)
        {
            // The ring part of the route (the lay-by approach leaves the ring's heights).
            var route = AutopilotRoute.Build(Data, p);
            for (var i = 0; i + 12 < route.Count; i++)
            {
                // Samples five places between two route points, at 0.1, 0.3, 0.5, 0.7 and 0.9, so
                // that something narrow between the points is found as well.
                for (var f = 0.1f; f < 1f; f += 0.2f)
                {
                    var at = Vector3.Lerp(route[i], route[i + 1], f);
                    // The ray starts 15 m up and stops at its first hit, so an object hanging over
                    // the road counts as much as a bump in it. The 8 cm allow for the road surface
                    // differing from the straight line between two points.
                    if (Haulway.Platform.Physics.Physics.Raycast(at + new Vector3(0, 15f, 0), -Vector3.UnitY, 40f, out var hit, Haulway.Platform.Physics.Physics.AllLayers, null, Solid)
                        && hit.Point.Y > at.Y + 0.08f)
                    {
                        humps.Add($"{p.Code}: {hit.Collider!.SceneObject.Name} {hit.Point.Y - at.Y:0.00} m above the road at {at.X:0},{at.Z:0}");
                    }
                }
            }
        }

        // Humps are gathered over all the routes first, so one failure names up to twenty of them
        // instead of only the first.
        Assert.True(humps.Count == 0, string.Join("\n", humps.Take(20)));
    }

    [Fact]
    public void The_route_runs_along_the_ring_into_the_lay_by_and_ends_on_the_parking_pad()
    {
        foreach (var p in Data.Placements)
        {
            var route = AutopilotRoute.Build(Data, p);
            Assert.True(Flat(route[0], p.Truck.Position) < 1f, $"{p.Code} starts away from the truck");
            Assert.True(Flat(route[^1], p.Parking.Position) < 3.5f, $"{p.Code} ends away from the pad");

            // A real route: hundreds of metres, no jumps, past the section's checkpoint.
            var length = 0f;
            for (var i = 1; i < route.Count; i++)
            {
                var step = Flat(route[i], route[i - 1]);
                Assert.True(step < 5f, $"{p.Code} jumps {step:0.0} m at point {i}");
                length += step;
            }

            Assert.InRange(length, 250f, 1500f);
            // Only the route's points are measured, not the stretches between them. With steps
            // under 5 m, a checkpoint lying on the line is at most 2.5 m from a point, which fits
            // within the 3 m.
            Assert.True(route.Min(q => Flat(q, p.Checkpoint.Position)) < 3f, $"{p.Code} misses its checkpoint");
        }
    }
}
