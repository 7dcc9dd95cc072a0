/*
 * Brings a run to its end in four ways and checks that the crash menu names the matching cause
 * under its unchanged title. Each case only sets up the situation, such as a nearly empty timer or
 * a van pushed at the truck; the level's own stepping must then turn it into a crash within three
 * seconds. A second test opens the menus directly to check which of them show the reason line.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Platform.Physics;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The crash menu keeps its title and says in one line what ended the run.</summary>
[Collection("Engine")]
public sealed class CrashReasonTests
{
    public enum Cause
    {
        TimeOut,
        Van,
        CargoOff,
        Water,
    }

    [Theory]
    [InlineData(Cause.TimeOut, InGameCanvasManager.TimeOutReason)]
    [InlineData(Cause.Van, InGameCanvasManager.TrafficReason)]
    [InlineData(Cause.CargoOff, InGameCanvasManager.CargoReason)]
    [InlineData(Cause.Water, InGameCanvasManager.WaterReason)]
    public void The_crash_menu_says_why_the_run_ended(Cause cause, string reason)
    {
        // Only the cargo case takes vehicle 0, which has crates to lose. Vehicle 5 has none, so a
        // bump or a jump to the lake cannot end the run for the cargo reason first.
        using var level = new DrivingLevel(vehicle: cause == Cause.CargoOff ? 0 : 5);
        level.Switcher.driveTruck();
        level.Run(30);
        var menus = level.Harness.Menus;
        var line = DrivingLevel.Find("Reason").GetComponent<Text>()!;
        switch (cause)
        {
            case Cause.TimeOut:
                // Leaves 0.05 seconds, three frames at 60 a second, so the timer still runs out
                // through normal stepping.
                Game.level.Timer.instance!.timer = 0.05f;
                break;
            case Cause.Van:
            {
                var van = DrivingLevel.Find("TrafficCar0");
                van.GetComponent<Platform.Vehicles.TrafficDriver>()!.Enabled = false;
                var body = van.GetComponent<Rigidbody>()!;
                var t = level.Truck.Transform;
                DrivingLevel.Place(body, t.Position + (t.Right * 4f) + new Vector3(0, 1f, 0), t.Rotation);
                // Must follow Place, which clears the velocity. The van starts 4 to the truck's
                // right and slides left into its side.
                body.Velocity = -t.Right * 6f;
                break;
            }

            case Cause.CargoOff:
            {
                var crate = level.Lives.cargo[0]!.GetComponent<Rigidbody>()!;
                crate.Velocity = new Vector3(0, 2f, 0) + (level.Truck.Transform.Right * 6f);
                break;
            }

            default:
            {
                // The lake's crash zone.
                var lake = LevelScene.SharedMap(Game.scenes.map.MapBuilder.DefaultSeed).CrashZones.Find(z => z.Box.Size.X > 200f).Box;
                // The lake is recognised among the crash zones by its width of more than 200 along
                // X.
                DrivingLevel.Place(level.TruckBody, lake.Center + new Vector3(0, 0.5f, 0), level.Truck.Transform.Rotation);
                break;
            }
        }

        Assert.True(level.RunUntil(() => LevelOutcome.Current() == "crash", 3f), "no crash menu");
        Assert.Equal(InGameCanvasManager.CrashTitle, menus.pauseText!.Value);
        Assert.Equal(reason, line.Value);
        // The text could be right on a hidden line, so its visibility is checked as well.
        Assert.True(line.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Other_menus_show_no_reason_line()
    {
        using var level = new DrivingLevel();
        var menus = level.Harness.Menus;
        // Set before the pause menu opens, so that menu must hide the line even with a reason
        // waiting. The later crash menu shows the line without the reason being set again.
        menus.crashReason = InGameCanvasManager.TrafficReason;
        menus.PauseMenu();
        Assert.False(DrivingLevel.Find("Reason").ActiveSelf);
        menus.resumeLevel();
        menus.CrashMenu();
        Assert.True(DrivingLevel.Find("Reason").ActiveSelf);
        menus.ShortcutMenu();
        Assert.False(DrivingLevel.Find("Reason").ActiveSelf);
    }
}
