/*
 * Covers the driver outside the truck: getting out, walking up to the vehicle and getting in,
 * being stopped by walls, and touching the hidden eggs. Most tests run a whole DrivingLevel, while
 * the wall test builds a bare engine with flat ground, one box and one figure. Walking in the
 * level goes through the on-screen stick, whose input is relative to the camera, so StickToward
 * converts a world direction again on each frame.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Tests.Vehicles;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class DriverOnFootTests
{
    [Theory]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void Getting_out_below_five_kmh_stops_the_truck_and_above_leaves_it_running(float kmh, bool running)
    {
        using var level = new DrivingLevel();
        level.Switcher.driveTruck();
        level.Run(30);
        Assert.True(level.Truck.CanControl && level.Truck.EngineRunning && level.Truck.LowBeams);
        // Division by 3.6 turns km/h into metres per second: 4 becomes about 1.11 and 6 about
        // 1.67, on either side of the limit of 5. Just one frame follows, so the speed has little
        // time to drift across it.
        level.TruckBody.Velocity = level.Truck.Transform.Forward * (kmh / 3.6f);
        level.Run(1);
        level.Switcher.exitFromTruck();

        Assert.Equal(running, level.Truck.EngineRunning);
        Assert.Equal(running, level.Truck.LowBeams);
        Assert.Equal(running, level.Truck.CanControl);
        Assert.True(level.Driver.ActiveSelf);
        // While parented to the truck the driver would be carried along when it rolls on with its
        // engine running.
        Assert.Null(level.Driver.Transform.Parent);
        Assert.Equal(CameraMode.CHARACTER, level.Camera.cameraMode);
        Assert.True(DrivingLevel.Find("CharacterUI").ActiveSelf);
        Assert.False(DrivingLevel.Find("TruckUI").ActiveSelf);
    }

    [Fact]
    public void The_enter_control_shows_only_while_the_driver_stands_in_the_vehicle_zone()
    {
        using var level = new DrivingLevel();
        Assert.False(level.Truck.CanControl);
        level.Run(10);
        Assert.False(level.Enter.SceneObject.ActiveSelf);

        // Walk up to the truck with the stick, seen from the camera the level uses.
        var reached = level.RunUntil(() =>
        {
            var to = level.Switcher.getOutPositionTruck!.Transform.Position - level.Driver.Transform.Position;
            // Worked out anew on each step, because the camera turns as the driver walks and the
            // same world direction then needs another stick position.
            level.Stick.CodeVector = StickToward(level, to);
            return level.Enter.SceneObject.ActiveSelf;
        }, 20f);
        Assert.True(reached, "the enter control never showed");

        // And away again, back along the verge.
        var away = level.Driver.Transform.Position - level.Truck.Transform.Position;
        // The direction away from the truck was taken once and stays fixed in the world; only its
        // stick form follows the view. The lambda steers and reports in one go, since RunUntil
        // calls it before each step.
        var left = level.RunUntil(() =>
        {
            level.Stick.CodeVector = StickToward(level, away);
            return !level.Enter.SceneObject.ActiveSelf;
        }, 20f);
        Assert.True(left, "the enter control stayed after leaving the zone");

        // Clicking it while shown puts the driver in; the truck wakes up.
        level.RunUntil(() =>
        {
            level.Stick.CodeVector = StickToward(level, level.Truck.Transform.Position - level.Driver.Transform.Position);
            return level.Enter.SceneObject.ActiveSelf;
        }, 20f);
        level.Enter.Click();
        Assert.False(level.Driver.ActiveSelf);
        Assert.True(level.Truck.EngineRunning);
        Assert.Equal(CameraMode.TPS, level.Camera.cameraMode);
    }

    [Fact]
    public void A_walker_cannot_pass_through_a_wall()
    {
        using var engine = new Engine();
        TestTruck.FlatGround(200f, 10);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 6f);
        // The wall is 0.4 thick around Z = 6, so its near face lies at 5.8, and it stands from the
        // ground up to 3.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 0.4f);
        var person = new SceneObject("Driver");
        person.Transform.Position = new Vector3(0, 0.05f, 0);
        var meshes = CharacterFigure.Meshes(Color.White, Color.White, Color.White);
        var walker = CharacterFigure.Build(person, meshes);
        walker.MoveInput = new Vector2(0, 1);
        walker.Run = true;
        engine.Run(60 * 5);

        // Five seconds of running would take the figure far beyond the wall if it did not hold.
        // The lower bound shows that he really got there, the upper one that he stayed in front of
        // the near face.
        Assert.InRange(person.Transform.Position.Z, 4f, 5.8f);
        Assert.InRange(person.Transform.Position.Y, -0.1f, 0.5f);
        Assert.Equal(0f, walker.Heading, 1);

        // It turns to where it goes, and its legs swing while it walks.
        walker.MoveInput = new Vector2(1, 0);
        engine.Run(30);
        // Heading is in degrees, with 0 along +Z and 90 along +X, so half a second of sideways
        // input must have turned him by about a right angle.
        Assert.InRange(walker.Heading, 85f, 95f);
        Assert.NotEqual(Quaternion.Identity, walker.LeftLeg!.LocalRotation);
        var up = Vector3.Transform(Vector3.UnitY, person.Transform.Rotation);
        // An up component of 0.99 allows a lean of about 8 degrees.
        Assert.True(up.Y > 0.99f, "the walker tipped over");
    }

    [Fact]
    public void Eggs_are_collected_by_vehicle_only_and_stay_collected()
    {
        // Declared outside the block because the first level is disposed before the second opens;
        // this value is all that passes between them.
        int stored;

        // The bonus truck carries no cargo that a jump across the map would leave behind.
        using (var level = new DrivingLevel(vehicle: 5))
        {
            var eggs = EasterEggManager.instance!;
            var egg1 = eggs.eggObject1!;
            var egg2 = eggs.eggObject2!;
            Assert.True(egg1.ActiveSelf && egg2.ActiveSelf);

            // The driver on foot touches egg 2: only the hint.
            var driverBody = level.Driver.GetComponent<Rigidbody>()!;
            DrivingLevel.Place(driverBody, egg2.Transform.Position - new Vector3(0, 1.3f, 0), Quaternion.Identity);
            level.Run(3);
            Assert.True(egg2.ActiveSelf);
            Assert.Equal(EasterEggManager.VehicleOnlyText, eggs.giftText!.Value);
            Assert.True(eggs.giftText.SceneObject.ActiveSelf);
            Assert.Equal(0, level.Prefs.GetInt("Egg2"));

            // The truck drives through egg 1: collected and remembered.
            DrivingLevel.Place(level.TruckBody, egg1.Transform.Position - new Vector3(0, 1.3f, 0), level.Truck.Transform.Rotation);
            level.Run(3);
            Assert.False(egg1.ActiveSelf);
            Assert.Equal(1, level.Prefs.GetInt("Egg1"));
            level.RunSeconds(5.2f);
            Assert.False(eggs.giftText.SceneObject.ActiveSelf);
            // The hidden text object keeps its last message, which shows that the gift text
            // replaced the hint for walkers.
            Assert.Equal(EasterEggManager.GiftText, eggs.giftText.Value);
            stored = level.Prefs.GetInt("Egg1");
        }

        // A later load of the level, with what the store kept.
        using var again = new DrivingLevel(seed: p => p.SetInt("Egg1", stored));
        Assert.False(EasterEggManager.instance!.eggObject1!.ActiveSelf);
        // Only egg 1 was seeded, so egg 2 must still be there: each egg is remembered on its own.
        Assert.True(EasterEggManager.instance.eggObject2!.ActiveSelf);
    }

    /// <summary>
    /// Splits the flat direction into parts along the camera's right (X) and forward (Y). With the
    /// camera looking along +X, right is (0, 0, -1), so a target towards +Z gives (-1, 0), a full
    /// push to the left. The camera must not look straight up or down, since its flattened forward
    /// would then have no length to normalize.
    /// </summary>
    private static Vector2 StickToward(DrivingLevel level, Vector3 to)
    {
        var view = level.Walker.View!;
        var f = new Vector3(view.Forward.X, 0, view.Forward.Z);
        f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        var flat = new Vector3(to.X, 0, to.Z);
        // Within 0.1 of the target the stick is released, which also avoids normalizing a vector
        // of zero length.
        if (flat.LengthSquared() < 0.01f)
        {
            return Vector2.Zero;
        }

        flat = Vector3.Normalize(flat);
        return new Vector2(Vector3.Dot(flat, r), Vector3.Dot(flat, f));
    }
}
