/*
 * Plays level one from start to finish with the autopilot driving, and checks the outcome, the pay
 * and the vehicle. Each test stores its choices through DrivingLevel, steps the level until
 * LevelOutcome.Current() is set, and then reads the result from menus, store or settings. The wait
 * runs five seconds past the time limit, so a run that is merely too slow fails on its outcome and
 * not on the wait.
 */
using Haulway.Game.level;
using Haulway.Game.state;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class AutopilotTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_autopilot_finishes_level_one_in_time_and_is_paid_for_its_vehicle(int vehicle)
    {
        using var level = new DrivingLevel(vehicle: vehicle, autopilot: true, money: 1000);
        Assert.True(LevelTable.TryGet(1, out var entry));
        // The vehicle adds its own transport money to the level's pay, and the store starts at
        // 1000, so it must end at 1000 plus this sum.
        var pay = entry.Pay + VehicleTable.TransportMoney(vehicle);
        var ended = level.RunUntil(() => LevelOutcome.Current() is not null, entry.TimeLimit + 5f);

        Assert.True(ended, "the level never ended");
        Assert.Equal("finish", LevelOutcome.Current());
        Assert.True(level.Harness.Timer.getTimeLeft() > 0f);
        Assert.Equal(InGameCanvasManager.FinishTitle(pay), level.Harness.Menus.pauseText!.Value);
        Assert.Equal(1000 + pay, level.Prefs.GetInt("Money"));
        Assert.True(level.Harness.Game.checkPoint1);
        Assert.True(FinishManager.instance!.IsActivated);

        // It drove the vehicle of its choice and kept its cargo and lives.
        Assert.Equal(vehicle == 5 ? "raceCar" : "maintruck", level.Truck.SceneObject.Name);
        Assert.False(level.Lives.firstPlay);
    }

    [Theory]
    [InlineData(1)] // the on-screen wheel
    [InlineData(2)] // tilt: the arrows and the wheel are hidden
    public void The_autopilot_finishes_with_every_stored_control_type(int controlType)
    {
        using var level = new DrivingLevel(vehicle: 0, autopilot: true, seed: p => p.SetInt(Keys.ControlType, controlType));
        Assert.True(LevelTable.TryGet(1, out var entry));
        var ended = level.RunUntil(() => LevelOutcome.Current() is not null, entry.TimeLimit + 5f);

        Assert.True(ended, "the level never ended");
        Assert.Equal("finish", LevelOutcome.Current());
        // Only type 2 may switch the accelerometer on; for type 1 the same line demands that it is
        // off.
        Assert.Equal(controlType == 2, Haulway.Platform.Vehicles.VehicleSettings.Instance.UseAccelerometer);
    }
}
