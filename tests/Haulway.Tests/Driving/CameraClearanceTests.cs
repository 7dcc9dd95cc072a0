/*
 * Checks that the chase camera keeps out of houses, vans, tree crowns and the ground. One test
 * stages an obstacle behind the truck, lets the camera settle and hands its position to
 * AssertClear; the other samples the camera while the autopilot drives. Both rely on Inside for
 * boxes and on CrownIndex for crowns. Staging depends on order: the truck or obstacle is placed
 * first, then the rig is put behind the truck, and only after two seconds is the position judged.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The chase views never show the inside of a house, a van or a tree crown.</summary>
[Collection("Engine")]
public sealed class CameraClearanceTests
{
    /// <summary>
    /// Crowns and ground heights for the recorded drive come from the map of the default seed, so
    /// those checks mean something only while the level is built from that same seed.
    /// </summary>
    private static MapData Data => LevelScene.SharedMap(MapBuilder.DefaultSeed);

    public enum Obstacle
    {
        HouseWall,
        VanBehind,
        Crown,
    }

    [Theory]
    [InlineData(Obstacle.HouseWall)]
    [InlineData(Obstacle.VanBehind)]
    [InlineData(Obstacle.Crown)]
    public void The_chase_view_pulls_in_in_front_of_what_stands_behind_the_truck(Obstacle obstacle)
    {
        // Vehicle 5 has no cargo, so the truck can be moved across the map without leaving crates
        // behind.
        using var level = new DrivingLevel(vehicle: 5);
        level.Switcher.driveTruck();
        level.Run(10);
        var follow = level.Camera;
        var camera = follow.cam!.Transform;
        var clearance = camera.SceneObject.GetComponent<CameraClearance>()!;
        var body = level.TruckBody;
        // Stays null for the crown, which has no box; AssertClear then skips the box check and
        // relies on the crown index.
        BoxCollider? box = null;
        switch (obstacle)
        {
            case Obstacle.HouseWall:
            {
                // Backed up to a house front, the far chase view would stand in the rooms.
                var house = DrivingLevel.Find("Houses").Transform.Children.Select(c => c.SceneObject.GetComponent<BoxCollider>()).First(b => b is not null)!;
                box = house;
                var front = -house.Transform.Forward;
                var spot = house.Transform.Position + (front * 11f);
                // The yaw from Atan2(front.X, front.Z) turns +Z onto front, for example 90 degrees
                // for a front of (1, 0, 0), so the truck looks away from the house with its rear
                // to the wall. The 0.6 lift lets it drop onto the surface instead of starting
                // inside it.
                DrivingLevel.Place(body, Surface(spot, body) + new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(front.X, front.Z)));
                // The truck stands 11 from the house's origin and the view wants to be 10 behind
                // the truck, so without pulling in the camera would end up about 1 from that
                // origin.
                follow.distance = 10f;
                follow.height = 3f;
                break;
            }

            case Obstacle.VanBehind:
            {
                // A van stopped close behind, on the lane.
                var van = DrivingLevel.Find("TrafficCar0");
                // With its driver switched off the van stays where it is put instead of driving on
                // along its lane.
                van.GetComponent<TrafficDriver>()!.Enabled = false;
                box = van.GetComponent<BoxCollider>()!;
                var vanBody = van.GetComponent<Rigidbody>()!;
                var t = level.Truck.Transform;
                DrivingLevel.Place(vanBody, body.Position - (t.Forward * 9f) + new Vector3(0, 0.2f, 0), t.Rotation);

                // A low chase view, level with the van's windows.
                follow.height = 0.8f;
                break;
            }

            default:
            {
                // A crown just where the chase view wants to be.
                var t = level.Truck.Transform;
                var spot = t.Position - (t.Forward * follow.distance) + new Vector3(0, follow.height + 0.5f, 0);
                // The crown's centre is only 0.5 above the point the chase view aims for, so the
                // camera cannot reach that point without entering it.
                clearance.crowns = new CrownIndex([(spot, 2.5f)]);
                clearance.trees = null;
                break;
            }
        }

        // The rig turns with the truck only while it moves: put it behind the truck's new heading.
        level.Run(1);
        follow.SetCameraBehindVehicle();
        level.RunSeconds(2f);

        AssertClear(level, clearance, camera.Position, box, obstacle.ToString());
        // A clear position alone could also mean that the obstacle was never in the way; this
        // proves that the camera had to give ground.
        Assert.True(clearance.PulledIn, "the camera did not pull in");
    }

    [Fact]
    public void Along_a_recorded_drive_the_camera_never_stands_inside_a_house_a_van_or_a_crown()
    {
        using var level = new DrivingLevel(autopilot: true);
        var camera = level.Camera.cam!.Transform;
        var houses = DrivingLevel.Find("Houses").Transform.Children.Select(c => c.SceneObject.GetComponent<BoxCollider>()).Where(b => b is not null).ToList();
        // Uses SceneObject.Find, which gives null for a number that has no van, and filters those
        // out; DrivingLevel.Find would throw instead.
        var vans = Enumerable.Range(0, 40).Select(i => SceneObject.Find("TrafficCar" + i)?.GetComponent<BoxCollider>()).Where(b => b is not null).ToList();
        var crowns = new CrownIndex(Data.Crowns);
        var checkedFrames = 0;
        // At most 4200 frames, which is 70 seconds at 60 frames a second, or fewer once the level
        // has an outcome.
        for (var frame = 0; frame < 60 * 70 && LevelOutcome.Current() is null; frame++)
        {
            level.Run(1);
            if (frame % 3 != 0 || level.Camera.cameraMode is not (CameraMode.TPS or CameraMode.CHARACTER))
            {
                continue;
            }

            var p = camera.Position;
            foreach (var b in houses.Concat(vans))
            {
                Assert.False(Inside(b!, p), $"frame {frame}: the camera at {p} is inside {b!.SceneObject.Name}");
            }

            Assert.False(crowns.Inside(p), $"frame {frame}: the camera at {p} is inside a tree crown");
            Assert.True(p.Y > Data.Terrain.SampleHeight(p.X, p.Z) + 0.2f, $"frame {frame}: the camera at {p} is under the ground");
            checkedFrames++;
        }

        // Keeps the test from passing on too little evidence, such as an early end or a camera
        // stuck in another view. At one sample in three frames, 600 samples stand for 1800 frames
        // or 30 seconds.
        Assert.True(checkedFrames > 600, $"only {checkedFrames} frames in a chase view");
    }

    private static void AssertClear(DrivingLevel level, CameraClearance clearance, Vector3 p, BoxCollider? box, string what)
    {
        if (box is not null)
        {
            Assert.False(Inside(box, p), $"the camera at {p} is inside the {what}");
        }

        Assert.False(clearance.crowns?.Inside(p) ?? false, $"the camera at {p} is inside a crown");

        // And it sees what it follows: nothing solid between them.
        var look = clearance.LookPoint;
        var d = p - look;
        // The direction is not normalized; its length is passed as the reach, so the ray stops at
        // the camera and nothing beyond it counts. The truck is ignored because its own body may
        // surround the look point.
        var blocked = Platform.Physics.Physics.Raycast(look, d, d.Length(), out var hit, ignore: level.TruckBody);
        Assert.False(blocked, $"{hit.Collider?.SceneObject.Name} stands between the camera and the truck");
    }

    /// <summary>
    /// Moves the point into the box's own space, so a turned box needs no special case, and
    /// compares each axis with half the size. A point exactly on a face is outside: with a width of
    /// 10, a local X of 4.9 is inside and 5 is not.
    /// </summary>
    private static bool Inside(BoxCollider b, Vector3 p)
    {
        var local = b.Transform.InverseTransformPoint(p) - b.Center;
        var half = b.Size * 0.5f;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>
    /// Casts down from 30 above the point over a length of 60, so it finds ground from 30 above to
    /// 30 below. The first thing hit counts, whatever it is, and a miss fails the test here.
    /// </summary>
    private static Vector3 Surface(Vector3 at, Rigidbody ignore)
    {
        Assert.True(Platform.Physics.Physics.Raycast(at + new Vector3(0, 30f, 0), -Vector3.UnitY, 60f, out var hit, ignore: ignore));
        return hit.Point;
    }
}
