/*
 * Drives a TestTruck with a TrafficDriver along a list of lane points in a stepped physics world.
 * One test sends it round a closed loop and checks its distance from the lane, its speed and the
 * segments it passes. The other puts a box in a straight lane and checks that the car waits behind
 * it and leaves once it is destroyed.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Physics;
using Xunit;

namespace Haulway.Tests.Vehicles;

public sealed class TrafficDriverTests
{
    /// <summary>A rounded rectangle, 160 by 80 metres, driven anticlockwise seen from above.</summary>
    private static List<Vector3> Loop()
    {
        var lane = new List<Vector3>();
        void Arc(float cx, float cz, float startDeg)
        {
            // Seven points 15 degrees apart make a quarter circle of radius 20; the first arc runs
            // from (60, 0) to (80, 20) in x and z. The straight sides are the gaps between arcs.
            for (var k = 0; k <= 6; k++)
            {
                var a = (startDeg + (k * 15f)) * (MathF.PI / 180f);
                lane.Add(new Vector3(cx + (20f * MathF.Cos(a)), 0, cz + (20f * MathF.Sin(a))));
            }
        }

        Arc(60f, 20f, -90f);
        Arc(60f, 60f, 0f);
        Arc(-60f, 60f, 90f);
        Arc(-60f, 20f, 180f);
        return lane;
    }

    [Fact]
    public void A_traffic_car_follows_its_lane_at_its_speed()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(600f, 30);
        var lane = Loop();
        // The start is the middle of the side at z 0, and yaw 90 faces +X, the lane's direction
        // there.
        var car = TestTruck.Build(new Vector3(0, 0.4f, 0), yawDegrees: 90f, name: "TrafficCar");
        var driver = car.SceneObject.AddComponent<TrafficDriver>();
        driver.Lane = lane;
        driver.SpeedKmh = 40f;
        engine.Run(60);
        Assert.True(car.AIDriven);

        var worst = 0f;
        var straightSpeeds = new List<float>();
        var segments = new HashSet<int>();
        for (var i = 0; i < 60 * 40; i++)
        {
            engine.Step(1.0 / 60.0);
            worst = MathF.Max(worst, driver.LaneError);
            segments.Add(driver.Segment);
            // Samples only the middle of that side, clear of the corners that begin at x 60 and
            // -60.
            if (MathF.Abs(car.Transform.Position.Z) < 1.5f && MathF.Abs(car.Transform.Position.X) < 30f)
            {
                straightSpeeds.Add(car.SpeedKmh);
            }
        }

        Assert.True(worst < 2.5f, $"strayed {worst} m from the lane");
        // Four arcs give 28 points and so 28 segments, counting the one from the last point back
        // to the first.
        Assert.Equal(lane.Count, segments.Count);
        Assert.NotEmpty(straightSpeeds);
        Assert.InRange(straightSpeeds.Average(), 34f, 44f);
    }

    [Fact]
    public void A_traffic_car_stops_behind_what_stands_in_its_lane_and_drives_on_when_it_goes()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(600f, 30);
        var lane = new List<Vector3> { new(0, 0, -100f), new(0, 0, 200f) };
        var car = TestTruck.Build(new Vector3(0, 0.4f, -90f), name: "TrafficCar");
        var driver = car.SceneObject.AddComponent<TrafficDriver>();
        driver.Lane = lane;
        driver.Loop = false;
        driver.SpeedKmh = 50f;
        var log = car.SceneObject.AddComponent<ContactLog>();

        var blocker = new SceneObject("Broken down") { Tag = "TrafficCar" };
        blocker.Transform.Position = new Vector3(0.5f, 1f, 40f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 4f);

        engine.Run(60 * 25);

        Assert.Empty(log.Collisions);
        Assert.True(car.SpeedKmh < 0.5f, $"{car.SpeedKmh} km/h");
        Assert.True(driver.ObstacleAhead);
        // The box's near face is at 40 - 2 = 38; the chassis front lies 2.7 ahead of the truck's
        // origin (-0.4 + 6.2 / 2).
        var gap = (40f - 2f) - (car.Transform.Position.Z + 2.7f);
        Assert.InRange(gap, 0.5f, 8f);

        SceneObject.Destroy(blocker);
        engine.Run(60 * 8);
        Assert.False(driver.ObstacleAhead);
        Assert.True(car.SpeedKmh > 30f, $"{car.SpeedKmh} km/h after the way cleared");
    }
}
