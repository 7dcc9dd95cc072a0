/*
 * Follows the guidance shown to the player: the aim and its text, the turning arrow, the distance
 * and the minimap route. The tests move the level on by acting on its objects, run a few frames so
 * that LevelObjective and the displays catch up, and then compare its state with what the screen
 * objects show. Aims are compared on the ground plane, without height. The arrow test adds a
 * FixedAim source, which replaces the level's own objective with a point at a chosen angle.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The direction arrow, its distance and the objective line, through a level on the headless host.</summary>
[Collection("Engine")]
public sealed class GuidanceTests
{
    /// <summary>
    /// Distance over X and Z only, so the heights of a gate, a truck's origin or the driver do not
    /// matter.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Each_stage_of_a_level_points_at_its_own_aim_and_says_what_to_do()
    {
        using var level = new DrivingLevel(vehicle: 5);
        var o = LevelObjective.instance!;
        var truck = level.Truck.Transform;
        var gate = DrivingLevel.Find("Checkpoint1").Transform;
        var endArea = DrivingLevel.Find("EndArea").Transform;
        var house = o.house!;
        level.Run(2);
        var line = DrivingLevel.Find("ObjectiveLine").GetComponent<Platform.UI.Text>()!;

        // Runs two frames first, so that the stage and the texts drawn from it are both up to
        // date. The shown distance must be the flat distance rounded to a whole number, so 12.6 is
        // written as 13.
        void Expect(ObjectiveStage stage, Vector3 aim, string text)
        {
            level.Run(2);
            Assert.Equal(stage, o.Stage);
            Assert.True(Flat(o.Target, aim) < 0.01f, $"{stage}: aims at {o.Target}, not {aim}");
            Assert.Equal(text, line.Value);
            Assert.Equal(LevelObjective.DistanceText((int)MathF.Round(Flat(o.Target, o.PlayerPosition))), DrivingLevel.Find("ObjectiveDistance").GetComponent<Platform.UI.Text>()!.Value);
        }

        Expect(ObjectiveStage.GetInVehicle, truck.Position, "Get in the truck (E)");
        Assert.True(Flat(o.PlayerPosition, level.Driver.Transform.Position) < 0.01f);

        level.Switcher.driveTruck();
        Expect(ObjectiveStage.DriveToCheckpoint, gate.Position, "Drive to the checkpoint");
        // The player's position has moved from the driver to the truck; distance and route are
        // measured from there.
        Assert.True(Flat(o.PlayerPosition, truck.Position) < 0.01f);

        // Out on the way: back to the truck, which has not moved.
        level.Switcher.exitFromTruck();
        Expect(ObjectiveStage.GetInVehicle, truck.Position, "Get in the truck (E)");
        level.Switcher.driveTruck();

        // Through the gate: a short word first, then the end area.
        Platform.Physics.Rigidbody body = level.TruckBody;
        DrivingLevel.Place(body, gate.Position + new Vector3(0, 1f, 0), gate.Rotation);
        level.Run(3);
        Assert.True(Game.level.GameManager.instance!.checkPoint1);
        // The stage changes at once, but the line first shows the checkpoint message for
        // CheckpointMessageSeconds. Expect would look for the driving text here, so it is used
        // only after that time has passed.
        Assert.Equal(ObjectiveStage.DriveToEndArea, o.Stage);
        Assert.Equal(LevelObjective.CheckpointText, line.Value);
        level.RunSeconds(LevelObjective.CheckpointMessageSeconds + 0.1f);
        Expect(ObjectiveStage.DriveToEndArea, endArea.Position, "Park in the green area and stop");

        // Activates the finish directly instead of parking in the end area, which moves the
        // objective on to the house.
        FinishManager.instance!.ActivateFinish();
        Expect(ObjectiveStage.GetOutAndRun, house.Position, "Get out (E) and run to the house");
        level.Switcher.exitFromTruck();
        // The aim stays on the house; getting out changes only the stage and the wording.
        Expect(ObjectiveStage.RunToHouse, house.Position, "Run to the house");
    }

    [Fact]
    public void The_objective_line_names_the_key_the_player_bound_and_follows_a_rebinding()
    {
        // Two keys are stored for one action, separated by a comma, and the line names the first
        // of them.
        using var level = new DrivingLevel(seed: p => p.SetString(ControlBindings.StoreKey(ControlAction.EnterExit), "LeftShift,E"));
        var o = LevelObjective.instance!;
        level.Run(2);
        Assert.Equal($"Get in the truck ({KeyNames.Of(Key.LeftShift)})", o.Line);

        // Rebound while the level runs, as the controls screen does.
        o.bridge!.Bindings.Rebind(level.Prefs, ControlAction.EnterExit, Key.F);
        level.Run(1);
        Assert.Equal("Get in the truck (F)", o.Line);
        o.bridge.Bindings = new ControlBindings();
        // Rebinding without a key leaves the action unbound, so the line must drop the brackets
        // altogether and not show them empty.
        o.bridge.Bindings.Rebind(level.Prefs, ControlAction.EnterExit);
        level.Run(1);
        Assert.Equal("Get in the truck", o.Line);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(180f, 180f)]
    public void The_arrow_turns_smoothly_to_where_the_aim_lies_in_the_view(float aimDegrees, float expected)
    {
        using var level = new DrivingLevel();
        var o = LevelObjective.instance!;

        // The camera settles behind the driver standing still.
        level.RunSeconds(4f);

        // The aim (the truck) straight ahead, then put where the table says, seen from the camera.
        var view = o.view!;
        var f = Vector3.Normalize(new Vector3(view.Forward.X, 0, view.Forward.Z));
        var r = new Vector3(f.Z, 0, -f.X);
        var a = aimDegrees * MathF.PI / 180f;
        // Puts the aim 40 away from the player at the wanted angle to the view: cosine along
        // forward, sine along right. At 90 degrees it lies straight to the right, at -90 to the
        // left, at 180 behind.
        var source = new FixedAim(o.PlayerPosition + (((f * MathF.Cos(a)) + (r * MathF.Sin(a))) * 40f));
        o.Sources.Add(source);
        var before = o.ArrowDegrees;
        level.Run(1);
        var afterOne = o.ArrowDegrees;
        level.RunSeconds(1.5f);

        // The added source has taken over from the level's own stages, so the stage is Other and
        // the line is the source's text.
        Assert.Equal(ObjectiveStage.Other, o.Stage);
        Assert.Equal("Fetch it", o.Line);
        // The remainder folds the difference into -180 to 180, so an arrow at -179 is 1 degree
        // from 180 and not 359.
        var error = MathF.Abs(MathF.IEEERemainder(o.ArrowDegrees - expected, 360f));
        Assert.True(error < 8f, $"the arrow shows {o.ArrowDegrees:0}°, wanted {expected}°");
        Assert.Equal(o.ArrowDegrees, DrivingLevel.Find("DirectionArrow").GetComponent<Platform.UI.Image>()!.Rotation);
        // Only an arrow with more than 30 degrees to go is checked for easing; one that starts
        // close to its goal may well be within 10 degrees after a frame.
        if (MathF.Abs(MathF.IEEERemainder(expected - before, 360f)) > 30f)
        {
            // Eased: one frame turns only part of the way.
            Assert.True(MathF.Abs(MathF.IEEERemainder(afterOne - expected, 360f)) > 10f, "the arrow jumped in one frame");
        }
    }

    [Fact]
    public void A_menu_hides_the_arrow_and_the_line_with_the_driving_view()
    {
        using var level = new DrivingLevel();
        level.Run(2);
        var arrow = DrivingLevel.Find("DirectionArrow");
        Assert.True(arrow.ActiveInHierarchy);
        level.Harness.Menus.PauseMenu();
        level.Run(1);
        // Checked through the hierarchy, because the arrow is also hidden when only a parent of it
        // is switched off.
        Assert.False(arrow.ActiveInHierarchy);
        Assert.False(DrivingLevel.Find("ObjectiveLine").ActiveInHierarchy);
    }

    [Fact]
    public void The_minimap_shows_the_way_from_the_player_to_the_aim_and_turns_as_the_player_chooses()
    {
        using var level = new DrivingLevel(vehicle: 5);
        level.Switcher.driveTruck();
        level.Run(5);
        var map = DrivingLevel.Find("MiniMap").GetComponent<MiniMap>()!;
        var view = map.view!;
        var o = LevelObjective.instance!;
        Assert.Equal(ObjectiveStage.DriveToCheckpoint, o.Stage);
        var route = map.Route.ToArray();
        Assert.True(route.Length > 5, $"a way of {route.Length} points");
        // The route works in map coordinates, with world X and Z as X and Y. It must start exactly
        // at the player and end exactly at the aim, not just at the nearest road points.
        Assert.Equal(new Vector2(o.PlayerPosition.X, o.PlayerPosition.Z), route[0]);
        Assert.Equal(new Vector2(o.Target.X, o.Target.Z), route[^1]);
        var vans = 0;
        // Counts upwards until a number is missing, so the count is right only while the vans are
        // numbered from 0 without gaps.
        while (Haulway.Platform.SceneObject.Find("TrafficCar" + vans.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null)
        {
            vans++;
        }

        Assert.True(vans > 0 && view.DotCount == vans, $"{view.DotCount} dots for the level's {vans} vans");

        // Turning with the view by default: the camera's heading is up.
        var f = level.Camera.cam!.Transform.Forward;
        Assert.False(map.NorthUp);
        // The camera's heading is 0 along +Z and 90 along +X, and the map turns the opposite way
        // to bring it to the top: looking along +X gives -90.
        Assert.Equal(-MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, view.Rotation, 1);
        var ahead = new Vector2(view.Centre.X + f.X, view.Centre.Y + f.Z);
        var onScreen = view.ToView(ahead, 100f);
        // A negative Y is upwards in the view, so a point ahead of the camera must appear above
        // the centre, with a sideways error below 5 percent.
        Assert.True(onScreen.Y < 0f && MathF.Abs(onScreen.X) < 0.05f * MathF.Abs(onScreen.Y), $"ahead shows at {onScreen}");

        // A click on the map keeps north up from then on, in this level and the next.
        DrivingLevel.Find("MiniMap").GetComponent<Platform.UI.Button>()!.Click();
        level.Run(1);
        Assert.True(map.NorthUp);
        Assert.Equal(0f, view.Rotation);
        Assert.Equal(1, level.Prefs.GetInt(MiniMap.NorthUpKey));
        // North is +Z in the world, which is +Y on the map, so a point 10 to the north must appear
        // straight above the centre.
        var north = view.ToView(view.Centre + new Vector2(0, 10), 100f);
        Assert.True(north.Y < 0f && MathF.Abs(north.X) < 1e-3f);

        // A new aim: the way is worked out again and still ends there.
        FinishManager.instance!.ActivateFinish();
        level.Run(2);
        Assert.Equal(new Vector2(o.Target.X, o.Target.Z), map.Route.ToArray()[^1]);
    }

    /// <summary>
    /// Offers one unchanging point and text whatever the key bindings are. Returning true tells the
    /// objective that this source has an aim to show.
    /// </summary>
    private sealed class FixedAim(Vector3 at) : IObjectiveSource
    {
        public bool TryGetObjective(ControlBindings bindings, out Vector3 target, out string text)
        {
            target = at;
            text = "Fetch it";
            return true;
        }
    }
}
