using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Level;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>A parking level on the map: the depot yard, the transporter and the autopilot loading it.</summary>
[Collection("Engine")]
public sealed class ParkingLevelTests
{
    [Fact]
    public void The_autopilot_drives_each_car_up_its_ramp_onto_its_place_and_the_level_pays()
    {
        Assert.True(LevelTable.TryGet(4, out var entry));
        using var h = new LevelHarness(p =>
        {
            LevelTable.WriteHandOver(p, entry);
            p.SetInt(Keys.Money, 100);
            VehicleTable.WriteChoice(p, 0);
        }, openLevel: false);
        h.Engine.Settings.Set(LevelScene.AutopilotSetting, "1");
        h.Engine.Scenes.Load(entry.SceneIndex);
        h.Engine.Step(LevelHarness.Frame);

        var mission = ParkingManager.instance!;
        var yard = SceneObject.Find("DepotYard")!.Transform;
        var cars = new[] { mission.car1!, mission.car2!, mission.car3! };
        var shapes = cars.Select(c => c.GetComponentInChildren<Haulway.Platform.Rendering.MeshFilter>()!.Mesh!.Name).ToList();
        Assert.Equal(3, shapes.Distinct().Count());
        Assert.Same(cars[0].Transform, SceneObject.Find("CameraRig")!.GetComponent<FollowCamera>()!.playerCar);

        // The HUD's arrow and objective line lead to the place marker that shows, car by car.
        h.Engine.Step(LevelHarness.Frame);
        var objective = LevelObjective.instance!;
        Assert.Equal(ObjectiveStage.Other, objective.Stage);
        Assert.Equal(ParkingObjective.Text, objective.Line);
        Assert.True(Vector3.Distance(mission.parkPosition1!.Transform.Position, objective.Target) < 0.01f);
        Assert.True(Vector3.Distance(cars[0].Transform.Position, objective.PlayerPosition) < 0.5f);

        // The mission runs to its end within the limit, nothing touched.
        var ledToSecondPlace = false;
        for (var i = 0; i < entry.TimeLimit * 60 && LevelOutcome.Current() is null; i++)
        {
            h.Engine.Step(LevelHarness.Frame);
            ledToSecondPlace |= mission.CurrentCar == cars[1] && Vector3.Distance(mission.parkPosition2!.Transform.Position, objective.Target) < 0.01f;
        }

        Assert.True(ledToSecondPlace, "the arrow never led car 2 to its place");

        Assert.Equal("finish", LevelOutcome.Current());
        Assert.True(h.Timer.getTimeLeft() > 0f);
        Assert.Equal(100 + entry.Pay + VehicleTable.TransportMoney(0), h.Prefs.GetInt("Money"));

        // The time it took is the level's best, kept under the level's own key (noted in the next frame).
        h.Engine.Step(LevelHarness.Frame);
        var used = entry.TimeLimit - h.Timer.getTimeLeft();
        Assert.InRange(LevelRecords.BestSeconds(h.Prefs, entry), used - 0.2f, used + 0.3f);

        // Each car stands on its own place: car 1 on the upper deck, cars 2 and 3 on the lower one.
        for (var n = 1; n <= 3; n++)
        {
            var local = yard.InverseTransformPoint(cars[n - 1].Transform.Position);
            var place = ParkingScene.PlaceOf(n);
            Assert.True(MathF.Abs(MathF.Abs(local.X) - place.X) < 0.5f && MathF.Abs(local.Z - place.Z) < 1.2f, $"car {n} stands at {local}, its place is {place}");
            Assert.InRange(local.Y, place.Y - 0.3f, place.Y + 0.6f);
        }

        // Cars 1 and 2 were handed on; the last keeps its controls.
        Assert.Equal([false, false, true], cars.Select(c => c.GetComponent<Vehicle>()!.CanControl));
    }

    [Fact]
    public void Restarting_a_parking_level_reloads_the_parking_scene_from_car_one()
    {
        Assert.True(LevelTable.TryGet(8, out var entry));
        using var h = new LevelHarness(p => LevelTable.WriteHandOver(p, entry), openLevel: false);
        h.Engine.Scenes.Load(entry.SceneIndex);
        h.Engine.Step(LevelHarness.Frame);
        var first = ParkingManager.instance!;
        first.ParkedCar1();
        h.Run(130);
        Assert.Same(first.car2, first.CurrentCar);

        h.Menus.restartLevel();
        h.Run(3);
        Assert.Equal(entry.SceneIndex, h.Engine.Scenes.Active.Index);
        var again = ParkingManager.instance!;
        Assert.NotSame(first, again);
        Assert.Same(again.car1, again.CurrentCar);
        Assert.True(again.parkPosition1!.ActiveSelf);
    }
}
