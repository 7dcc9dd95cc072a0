/*
 * Checks how contacts turn into lost lives and what a continuation restores. The first two tests
 * build a small scene by hand and push bodies together at set speeds, so the length of each
 * contact and gap is known; the others load a whole level through DrivingLevel. LifeManager has
 * two modes that the tests depend on: while firstPlay is false a hit ends the level at once and
 * leaves the counter i at zero, and once it is true hits are counted in i. Tests that read i as a
 * count of hits therefore need firstPlay set before the contact.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Vehicles;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class LivesAndContactsTests
{
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    [Fact]
    public void A_long_contact_with_traffic_costs_one_life_and_two_grazes_cost_two()
    {
        using var engine = new Engine();
        TestTruck.FlatGround(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        truck.CanControl = false;
        truck.SceneObject.AddComponent<TriggerDetector>();
        var lives = new SceneObject("LifeManager").AddComponent<LifeManager>();
        // Without this the first contact would open the crash menu instead of raising i.
        lives.firstPlay = true;

        // A car that drives into the truck's side, leans on it, backs off and comes again.
        var car = new SceneObject("TrafficCar") { Tag = "TrafficCar" };
        // The car is 2 m wide, so its near side starts at x = 2.3.
        car.Transform.Position = new Vector3(3.3f, 1.2f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.6f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        engine.Run(60);
        Assert.Equal(0, lives.i);

        void Move(float vx, float seconds)
        {
            // The body is kinematic, so it keeps this velocity through the whole run: -0.5 m/s for
            // 5 s carries it 2.5 m towards the truck.
            body.Velocity = new Vector3(vx, 0, 0);
            engine.Run((int)(seconds * 60));
        }

        // Leaning on it slowly keeps one contact however long it lasts.
        Move(-0.5f, 5f);
        Assert.Equal(1, lives.i);
        // Three metres back ends the contact; the counter must not change on leaving.
        Move(3f, 1f);
        Assert.Equal(1, lives.i);
        // At 0.6 m/s the 3 m gap takes about 5 s to close, which leaves about 4 s of leaning that
        // must still count as one hit.
        Move(-0.6f, 9f);
        Assert.Equal(2, lives.i);
    }

    [Fact]
    public void One_push_that_flickers_in_and_out_of_contact_costs_one_life_and_two_pushes_a_second_apart_cost_two()
    {
        using var engine = new Engine();
        TestTruck.FlatGround(100f, 10);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(4f, 1f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 6f);
        wall.AddComponent<CargoCollisionDetector>();
        var lives = new SceneObject("LifeManager").AddComponent<LifeManager>();
        lives.firstPlay = true;

        var box = new SceneObject("Crate") { Tag = "Cargo" };
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = box.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.Mass = 20f;
        engine.Run(30);

        void Push(float vx, int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // The velocity is set again before each step because contact and friction change
                // it; the vertical part is kept so that gravity still acts on the crate.
                body.Velocity = new Vector3(vx, body.Velocity.Y, 0);
                engine.Step(1.0 / 60.0);
            }
        }

        // Up to the wall, a rebound of a few steps, and leaning on it again: the one push of a player.
        Push(3f, 90);
        // The crate touches the wall's face after 3 m (face at 3.5, half a crate is 0.5), so 90
        // frames at 3 m/s reach it after about 60 and lean for the rest.
        Assert.Equal(1, lives.i);
        // Four frames at 2 m/s open a gap of about 0.13 m for less than a tenth of a second, too
        // short to make the next touch a new hit.
        Push(-2f, 4);
        Push(3f, 30);
        Assert.Equal(1, lives.i);

        // Backed off and still for a second, then a second push.
        Push(-2f, 20);
        // Together with the 20 frames of backing off this keeps the crate away for over a second,
        // so the next touch counts again.
        Push(0f, 50);
        Push(3f, 60);
        Assert.Equal(2, lives.i);
    }

    [Fact]
    public void The_first_hit_of_a_level_opens_the_crash_menu_with_one_white_heart()
    {
        using var level = new DrivingLevel();
        var lives = level.Lives;
        Assert.True(lives.hearth0!.SceneObject.ActiveSelf);
        Assert.False(lives.hearth1!.SceneObject.ActiveSelf);
        Assert.False(lives.firstPlay);

        lives.collisionDetected();

        Assert.True(lives.firstPlay);
        Assert.Equal(White, lives.hearth0.Color);
        Assert.Equal("crash", LevelOutcome.Current());
        // The hit that switches firstPlay on is not counted itself, so the counter starts from
        // zero after the crash menu.
        Assert.Equal(0, lives.i);
    }

    [Fact]
    public void A_continuation_puts_truck_and_cargo_back_at_the_saved_spot_at_rest_with_three_red_hearts()
    {
        using var level = new DrivingLevel(vehicle: 2);
        // The spot is saved only after some seconds of play; positions read before locationSaved
        // is true would not be the ones restored.
        level.RunSeconds(5.5f);
        var lives = level.Lives;
        Assert.True(lives.locationSaved);
        var saved = level.TruckBody.Position;
        var pieceA = lives.cargo[4]!.GetComponent<Rigidbody>()!;
        var savedA = pieceA.Position;

        // Knocked somewhere else and moving.
        DrivingLevel.Place(level.TruckBody, saved + new Vector3(30f, 2f, 12f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        level.TruckBody.Velocity = new Vector3(5f, 0, 3f);
        pieceA.Position = savedA + new Vector3(8f, 0, 0);
        pieceA.Velocity = new Vector3(0, 0, 4f);
        level.Run(1);
        // This is the level's first hit, so it brings up the crash; resetLifes then does the
        // restoring that is checked below.
        lives.collisionDetected();
        lives.resetLifes();

        Assert.True(Vector3.Distance(saved, level.TruckBody.Position) < 0.01f, $"truck at {level.TruckBody.Position}, saved {saved}");
        Assert.Equal(Vector3.Zero, level.TruckBody.Velocity);
        Assert.True(Vector3.Distance(savedA, pieceA.Position) < 0.01f, $"cargo at {pieceA.Position}, saved {savedA}");
        Assert.Equal(Vector3.Zero, pieceA.Velocity);
        Assert.All([lives.hearth0!, lives.hearth1!, lives.hearth2!], h =>
        {
            Assert.True(h.SceneObject.ActiveSelf);
            Assert.Equal(Red, h.Color);
        });

        // Three-life mode: the third further hit ends the level, the first two only cost hearts.
        level.Harness.Menus.resumeLevel();
        lives.collisionDetected();
        lives.collisionDetected();
        Assert.Null(LevelOutcome.Current());
        // Hearts are lost from the last to the first: after two hits hearth2 and hearth1 are
        // white, and the third hit brings the crash.
        Assert.Equal(White, lives.hearth2!.Color);
        Assert.Equal(White, lives.hearth1!.Color);
        lives.collisionDetected();
        Assert.Equal("crash", LevelOutcome.Current());
    }

    [Fact]
    public void A_crash_continuation_sends_the_van_beside_the_truck_on_and_holds_the_van_coming_for_a_few_seconds()
    {
        using var level = new DrivingLevel(vehicle: 0);
        level.RunSeconds(5.5f);
        var lives = level.Lives;
        Assert.True(lives.locationSaved);
        var spot = level.TruckBody.Position;
        var right = level.Truck.Transform.Right;
        var vans = new List<SceneObject>();
        SceneObject.FindWithTag("TrafficCar", vans);

        // The van that hit stands against the truck's side; another is on its way towards the spot.
        var culprit = vans[0];
        var coming = vans[1];
        // The heading is the reverse of the truck's right vector, so both vans point straight at
        // its side.
        var facingTruck = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-right.X, -right.Z));
        DrivingLevel.Place(culprit.GetComponent<Rigidbody>()!, spot + (right * 3.2f), facingTruck);
        DrivingLevel.Place(coming.GetComponent<Rigidbody>()!, spot + (right * 45f), facingTruck);
        var comingDriver = coming.GetComponent<TrafficDriver>()!;
        // Read before the respawn sets the speed to zero, to compare with once the van is let go.
        var cruise = comingDriver.SpeedKmh;
        level.Run(1);
        lives.collisionDetected();
        level.Run(40);

        level.Harness.Menus.respawnGame();
        Assert.True(Flat(culprit.Transform.Position - spot) > RespawnClearance.ClearRadius, "the van beside the truck was sent on");
        Assert.Equal(0f, comingDriver.SpeedKmh);

        level.RunSeconds(3f);
        // The crash above has already used up the first hit, so a new contact with either van
        // would show here.
        Assert.Equal(0, lives.i);
        Assert.True(Flat(coming.Transform.Position - spot) > 30f, "the van coming waits short of the truck");
        // This makes 4.5 s since the respawn, by which time the hold must be over and the old
        // speed back.
        level.RunSeconds(1.5f);
        Assert.Equal(cruise, comingDriver.SpeedKmh);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Cargo_falling_onto_the_ground_costs_a_life()
    {
        using var level = new DrivingLevel(vehicle: 0);
        level.Lives.firstPlay = true;
        level.Run(30);
        Assert.Equal(0, level.Lives.i);

        // Knock a crate off the bed: the ground does not let cargo touch it.
        var crate = level.Lives.cargo[0]!.GetComponent<Rigidbody>()!;
        // The upward part lifts the crate while 6 m/s along the truck's right carries it over the
        // side of the bed.
        crate.Velocity = new Vector3(0, 2f, 0) + (level.Truck.Transform.Right * 6f);
        level.RunSeconds(2f);
        Assert.Equal(1, level.Lives.i);
    }
}
