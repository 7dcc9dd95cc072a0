/*
 * Checks how the follow camera cycles through its views and how it reacts to knocks. The first
 * test presses the real key on a running level, records mode, distance, height and body visibility
 * after each press, and compares the whole sequence at the end. The second calls Collision
 * directly with made-up contacts and watches collisionPos and index, which hold the shake.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform.Input;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class FollowCameraTests
{
    [Fact]
    public void Six_presses_of_the_camera_key_visit_every_view_and_come_back_to_the_chase()
    {
        using var level = new DrivingLevel();
        var cam = level.Camera;
        Assert.Equal(CameraMode.CHARACTER, cam.cameraMode);
        level.Switcher.driveTruck();
        level.Run(10);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        var body = ModelSwitcher.instance!.truckRenderer!;

        var seen = new List<(CameraMode Mode, float Distance, float Height, bool Body)>();
        for (var press = 0; press < 6; press++)
        {
            // The key is held for one frame and released for five, so each round counts as a
            // separate press.
            level.Engine.Input.SetKey(Key.C, true);
            level.Run(1);
            level.Engine.Input.SetKey(Key.C, false);
            level.Run(5);
            seen.Add((cam.cameraMode, cam.distance, cam.height, body.Enabled));
        }

        // The last two entries are both the chase mode and differ only in framing: the fifth press
        // gives distance 9 and height 8, the sixth returns to the truck's own 13 and 4.8.
        Assert.Equal([CameraMode.FPS, CameraMode.CHS, CameraMode.WHEEL, CameraMode.FIXED, CameraMode.TPS, CameraMode.TPS], seen.Select(s => s.Mode));
        Assert.False(seen[0].Body);
        Assert.True(seen[1].Body);
        Assert.Equal((9f, 8f), (seen[4].Distance, seen[4].Height));

        // Back at the start of the cycle the truck's own chase distance and height return.
        Assert.Equal((13f, 4.8f), (seen[5].Distance, seen[5].Height));
        Assert.Equal(0, cam.cameraSwitchCount);
        Assert.Null(cam.Transform.Parent);

        // Getting out from the cabin view puts the outer body back.
        level.Camera.ChangeCamera();
        Assert.False(body.Enabled);
        level.Switcher.exitFromTruck();
        Assert.True(body.Enabled);
    }

    [Fact]
    public void A_knock_along_the_rig_up_axis_does_nothing_and_a_side_knock_shakes_the_view()
    {
        using var level = new DrivingLevel();
        level.Switcher.driveTruck();
        level.Run(30);
        var cam = level.Camera;
        var other = DrivingLevel.Find("TrafficCar0").GetComponent<BoxCollider>()!;
        var up = cam.Transform.Up;
        cam.collisionPos = Vector3.Zero;
        cam.index = 0f;

        // The contact direction passed last is the rig's up axis. The vector before it is strong,
        // 40 upwards and 10 sideways, and still nothing may change.
        cam.Collision(new Collision(other, up * 40f + (cam.Transform.Right * 10f), up));
        Assert.Equal(Vector3.Zero, cam.collisionPos);
        Assert.Equal(0f, cam.index);

        var side = cam.Transform.Right;
        cam.Collision(new Collision(other, side * 20f, side));
        Assert.NotEqual(Vector3.Zero, cam.collisionPos);
        Assert.Equal(4f, cam.index, 3);

        // Only the chase view shakes.
        cam.cameraMode = CameraMode.FPS;
        // The side knock left index at 4, so it is cleared first; otherwise the check could not
        // tell an ignored knock from an old one.
        cam.index = 0f;
        cam.Collision(new Collision(other, side * 20f, side));
        Assert.Equal(0f, cam.index);
    }
}
