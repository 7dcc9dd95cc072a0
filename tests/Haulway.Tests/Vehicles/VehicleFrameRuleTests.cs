/*
 * Pins down the per-frame callback that a game can hang on vehicles, either shared through
 * VehicleSettings.Instance or set on one vehicle. The tests install a rule that records or counts
 * its calls, step the engine, and compare the records with the vehicle's state and the number of
 * frames. The rule must be in place before the frames it is meant to see.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Vehicles;

public sealed class VehicleFrameRuleTests
{
    /// <summary>
    /// Roll is reported from 0 to 360, so a tilt of -90 is expected as 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(180f, 180f)]
    [InlineData(60f, 60f)]
    public void The_rule_sees_the_roll_about_the_vehicles_own_forward_axis(float tilt, float expected)
    {
        using var engine = new Engine();
        TestTruck.FlatGround(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 3f, 0), yawDegrees: 35f);
        var seen = new List<VehicleFrameInfo>();
        VehicleSettings.Instance.FrameRule = (Vehicle v, in VehicleFrameInfo info) =>
        {
            if (v == truck)
            {
                seen.Add(info);
            }
        };

        // Turned about its own forward axis, whatever its heading.
        var heading = truck.Transform.Rotation;
        // The tilt is the right-hand factor, so it is applied first, in the truck's own frame, and
        // the 35 degree heading after it. Swapping the factors would tilt about the world's z
        // axis.
        truck.Transform.Rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * (MathF.PI / 180f));
        engine.Step(1.0 / 60.0);

        var info = Assert.Single(seen);
        // The wrapped difference lets a reading of 359.5 pass for an expected 0; the 1.5 degrees
        // leave room for the physics step in between.
        Assert.True(MathF.Abs(AngleDifference(info.RollDegrees, expected)) < 1.5f, $"roll {info.RollDegrees}");
        Assert.InRange(info.RollDegrees, 0f, 360f);
        Assert.False(info.IsKinematic);
        Assert.Equal(engine.Time.Delta, info.DeltaTime);
        Assert.True(info.SpeedKmh < 5f);
    }

    [Fact]
    public void The_rule_runs_every_frame_for_every_vehicle_with_speed_and_the_kinematic_flag()
    {
        using var engine = new Engine();
        TestTruck.FlatGround(1000f, 20);
        var driven = TestTruck.Build(new Vector3(-10f, 0.4f, 0), name: "Driven");
        var parked = TestTruck.Build(new Vector3(10f, 0.4f, 0), name: "Parked");
        parked.Body!.IsKinematic = true;
        var calls = new Dictionary<string, List<VehicleFrameInfo>> { ["Driven"] = [], ["Parked"] = [] };
        VehicleSettings.Instance.FrameRule = (Vehicle v, in VehicleFrameInfo info) => calls[v.SceneObject.Name].Add(info);

        TestTruck.Drive(engine, driven, new VehicleInput { Throttle = 1f }, 3f);

        // Three seconds at 60 frames a second make 180 calls, for the kinematic vehicle as well.
        Assert.Equal(180, calls["Driven"].Count);
        Assert.Equal(180, calls["Parked"].Count);
        Assert.All(calls["Parked"], i => Assert.True(i.IsKinematic));
        // Exact equality holds only if the rule receives the speed that the vehicle still shows
        // once the step is over.
        Assert.Equal(driven.SpeedKmh, calls["Driven"][^1].SpeedKmh);
        Assert.True(calls["Driven"][^1].SpeedKmh > 20f);

        // A vehicle's own rule takes the place of the shared one.
        var own = 0;
        parked.FrameRule = (Vehicle _, in VehicleFrameInfo _) => own++;
        engine.Run(10);
        Assert.Equal(10, own);
        // Still 180 after ten more frames: the vehicle's own rule replaces the shared one and does
        // not run beside it.
        Assert.Equal(180, calls["Parked"].Count);
    }

    [Fact]
    public void The_rollover_time_is_the_games_to_keep()
    {
        using var engine = new Engine();
        TestTruck.FlatGround(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        // The rule is the one adding here: 30 frames of 1/60 s make 0.5. A vehicle that also
        // counted or reset the time would miss that sum.
        VehicleSettings.Instance.FrameRule = (Vehicle v, in VehicleFrameInfo info) => v.RolloverTime += info.DeltaTime;
        engine.Run(30);
        Assert.Equal(0.5f, truck.RolloverTime, 3);
    }

    /// <summary>
    /// Gives the signed shortest turn from b to a. The remainder keeps the sign of a - b and lies
    /// within 360 either way, so one correction is enough: 359 against 0 becomes -1, and 1 against
    /// 359 goes from -358 to 2.
    /// </summary>
    private static float AngleDifference(float a, float b)
    {
        var d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
