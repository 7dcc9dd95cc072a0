/*
 * Covers what a game switches on and around a vehicle: control, engine, lights, wheel models,
 * cameras, crash events and the lookup of active objects. Each test builds its own Engine and a
 * truck from TestTruck, changes a switch, steps the engine and reads the state back. Several
 * switches take effect during the next step, so the order of setting, stepping and asserting is
 * part of what is tested. Where a test expects nothing to happen, a second vehicle or a second
 * phase often shows that the same setup does move when allowed.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Physics;
using Xunit;

namespace Haulway.Tests.Vehicles;

public sealed class VehicleSwitchTests
{
    [Fact]
    public void Without_control_it_ignores_the_pedals_and_holds_on_a_slope_where_a_free_one_rolls()
    {
        using var engine = new Engine();

        // A 1 in 10 slope falling towards -z.
        PhysicsScene.Ground(400f, 20, (x, z) => 0.1f * z);
        // Both trucks start at z = 0, where the slope's height is 0, and 20 m apart, so they share
        // the same fall without touching.
        var parked = TestTruck.Build(new Vector3(-10f, 0.4f, 0), name: "Parked");
        var free = TestTruck.Build(new Vector3(10f, 0.4f, 0), name: "Free");
        parked.CanControl = false;
        // One second to drop and settle, so the start positions do not include the landing.
        engine.Run(60);
        var parkedStart = parked.Transform.Position;
        var freeStart = free.Transform.Position;

        for (var i = 0; i < 300; i++)
        {
            // Written anew before each step, so full pedals are present throughout and standing
            // still cannot be put down to missing input.
            parked.Input = new VehicleInput { Throttle = 1f, Steer = 1f };
            engine.Step(1.0 / 60.0);
        }

        Assert.True(Vector3.Distance(parkedStart, parked.Transform.Position) < 0.3f, $"moved {Vector3.Distance(parkedStart, parked.Transform.Position)} m");
        // The free truck is the control: it proves that the slope is steep enough to move a
        // vehicle that is not held.
        Assert.True(free.Transform.Position.Z < freeStart.Z - 3f, "a free vehicle rolls down");
        Assert.Equal(0f, parked.Wheels.First(w => w.Steers).SteerAngle);
    }

    [Fact]
    public void Switched_off_while_still_settling_with_the_engine_running_it_stands_on_its_brakes_and_does_not_back_away()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(400f, 20);

        // Dropped onto the ground and switched off at once: awake, engine running, automatic gearbox.
        var parked = TestTruck.Build(new Vector3(0, 0.6f, 0), name: "Parked");
        parked.CanControl = false;
        engine.Step(1.0 / 60.0);
        // Taken after a single step, while the truck is still coming down from 0.6 m. The 0.5 m
        // limit below therefore has to cover the rest of the drop as well as any creeping.
        var start = parked.Transform.Position;
        engine.Run(300);

        Assert.True(Vector3.Distance(start, parked.Transform.Position) < 0.5f, $"moved {Vector3.Distance(start, parked.Transform.Position)} m");
        // Reverse is a negative gear, so zero and above means neutral or forward.
        Assert.True(parked.Gear >= 0, "it put itself into reverse");
    }

    [Fact]
    public void With_the_engine_off_the_gas_does_nothing_and_low_beams_switch_their_lights()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        truck.EngineRunning = false;
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f }, 3f);
        Assert.True(truck.SpeedKmh < 0.5f);
        Assert.True(truck.EngineRpm < 50f);

        // Single also demands that the truck has exactly one low-beam light.
        var headlight = truck.Lights.Single(l => l.Kind == VehicleLightKind.LowBeam);
        Assert.False(headlight.IsOn);
        truck.LowBeams = true;
        // The light is read after a step, since the vehicle passes the switch on to its lights
        // while the engine runs a frame.
        engine.Step(1.0 / 60.0);
        Assert.True(headlight.IsOn);

        // Same truck, same throttle, same three seconds: the engine switch is the difference that
        // turns under 0.5 km/h into more than 15.
        truck.EngineRunning = true;
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f }, 3f);
        Assert.True(truck.SpeedKmh > 15f);
    }

    [Fact]
    public void Wheel_models_follow_the_spring_the_steering_and_the_spin()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        var front = truck.Wheels.First(w => w.Steers);
        // The model is a direct child of the truck, so its local position can be compared with
        // CenterLocal, which is in the truck's space.
        var model = new SceneObject("FrontWheel", truck.SceneObject);
        front.Visual = model.Transform;
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 0.5f, Steer = -1f }, 2f);

        Assert.True(front.IsGrounded);
        Assert.InRange(front.Compression, 0.05f, front.SuspensionTravel);
        Assert.Equal(front.CenterLocal, model.Transform.LocalPosition);
        Assert.True(front.SteerAngle < -20f);
        // Spin turns the wheel about its own x axis and leaves that axis where it is, so the
        // turned x axis shows the steering alone. At -30 degrees, for example, its x part is cos
        // 30 = 0.866, however far the wheel has rolled.
        var axle = Vector3.Transform(Vector3.UnitX, model.Transform.LocalRotation);
        Assert.Equal(MathF.Cos(front.SteerAngle * MathF.PI / 180f), axle.X, 3);
        Assert.True(front.AngularVelocity > 3f);
        // The second point is the contact with its height set to 0, so the distance is just the
        // contact's height above the flat ground.
        Assert.True(Vector3.Distance(front.ContactPoint, new Vector3(front.ContactPoint.X, 0f, front.ContactPoint.Z)) < 0.01f);
    }

    /// <summary>
    /// Both entry points must give the same sequence: no change at the call, None after the next
    /// step, and the former setting after the one that follows.
    /// </summary>
    [Theory]
    [InlineData("hood mount")]
    [InlineData("level's chassis view")]
    public void The_shake_fix_turns_the_body_interpolation_off_for_one_step(string mount)
    {
        using var engine = new Engine();
        PhysicsScene.Ground(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        truck.Body!.Interpolation = RigidbodyInterpolation.Interpolate;
        var hood = truck.SceneObject.GetComponentInChildren<HoodCameraMount>()!;
        var view = new SceneObject("ChassisView", hood.SceneObject).AddComponent<ChasisCamera>();
        // Several frames pass before the request, and the check below shows that the mounts leave
        // interpolation alone unless asked.
        engine.Step(1.0 / 60.0);
        engine.Step(1.0 / 60.0);
        engine.Step(1.0 / 60.0);
        Assert.NotNull(truck.SceneObject.GetComponentInChildren<WheelCameraMount>());
        Assert.NotNull(truck.SceneObject.GetComponentInChildren<ChassisCameraMount>());
        Assert.Equal(RigidbodyInterpolation.Interpolate, truck.Body.Interpolation);

        if (mount == "hood mount")
        {
            hood.FixShakeDelayed();
        }
        else
        {
            view.FixShakeDelayed();
        }

        // Changing the body right here would break the delay that callers rely on; the request is
        // carried out in the next step.
        Assert.Equal(RigidbodyInterpolation.Interpolate, truck.Body.Interpolation);
        engine.Step(1.0 / 60.0);
        Assert.Equal(RigidbodyInterpolation.None, truck.Body.Interpolation);
        engine.Step(1.0 / 60.0);
        Assert.Equal(RigidbodyInterpolation.Interpolate, truck.Body.Interpolation);
    }

    [Fact]
    public void The_fixed_rig_watches_from_ahead_and_moves_on_once_the_vehicle_is_past_and_away()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(2000f, 40);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, -500f));
        var rig = new SceneObject("FixedCamera").AddComponent<FixedCameraRig>();
        rig.Target = truck.Transform;
        engine.Step(1.0 / 60.0);
        // A target alone does not move the rig; CanTrack is still off.
        Assert.Equal(0, rig.Moves);

        rig.CanTrack = true;
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f }, 1f);
        Assert.Equal(1, rig.Moves);
        var post = rig.Transform.Position;
        // The truck drives towards +z, so a larger z means that the post lies in front of it.
        Assert.True(post.Z > truck.Transform.Position.Z + 15f, "the post is ahead");
        Assert.InRange(post.Y, rig.Height - 0.1f, rig.Height + 0.1f);
        // The rig aims 1 m above the truck's origin. A dot product over 0.999 allows an error of
        // about 2.5 degrees.
        var look = Vector3.Normalize(truck.Transform.Position + Vector3.UnitY - post);
        Assert.True(Vector3.Dot(rig.Transform.Forward, look) > 0.999f);

        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f }, 8f);
        Assert.True(rig.Moves >= 2);
        Assert.True(rig.Transform.Position.Z > post.Z + 20f);

        rig.CanTrack = false;
        // The truck drives on for three seconds, so exact equality shows that the rig stays put
        // with tracking off, even as its target leaves.
        var held = rig.Transform.Position;
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f }, 3f);
        Assert.Equal(held, rig.Transform.Position);
    }

    [Fact]
    public void A_camera_configuration_fitted_to_a_longer_vehicle_follows_farther()
    {
        using var engine = new Engine();
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        var config = truck.SceneObject.AddComponent<VehicleCameraConfig>();
        config.FitToVehicle();
        var small = config.Distance;
        Assert.True(small >= 6f && config.Height >= 2f);

        var trailer = new SceneObject("Trailer", truck.SceneObject);
        trailer.Transform.LocalPosition = new Vector3(0, 1.5f, -8f);
        // The box is 10 m long and centred 8 m behind the truck's origin, so it reaches back to z
        // = -13 and up to 3 m.
        trailer.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 10f);
        // Fitting is done on call, so it has to be repeated after the trailer is attached. No
        // engine step is needed in between.
        config.FitToVehicle();
        Assert.True(config.Distance > small + 5f);
        Assert.True(config.Height > 2.5f);
    }

    [Fact]
    public void A_crash_into_a_wall_reaches_the_vehicles_listeners_once()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(400f, 20);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        var wall = new SceneObject("Wall") { Tag = "Crash" };
        wall.Transform.Position = new Vector3(0, 2f, 40f);
        // The wall's near face is at z = 39.5, far enough for the truck to pick up speed within
        // the six seconds.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 4f, 1f);
        var knocks = new List<Collision>();
        truck.Collided += (_, c) => knocks.Add(c);
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f }, 6f);

        // Single fails on repeated reports while the throttle keeps pressing the truck against the
        // wall, and on reports of the ground it stands on.
        var knock = Assert.Single(knocks);
        Assert.Equal("Crash", knock.Tag);
        // The velocity is the wall's as seen from the truck, hence negative z for a truck driving
        // towards +z; 8 m/s is about 29 km/h. The normal points back at the truck in the same way.
        Assert.True(knock.RelativeVelocity.Z < -8f, $"the wall came at it at {knock.RelativeVelocity}");
        Assert.True(knock.Normal.Z < -0.9f, $"normal {knock.Normal}");
    }

    [Fact]
    public void The_active_vehicles_their_mounts_and_the_rig_can_be_found()
    {
        using var engine = new Engine();
        var a = TestTruck.Build(new Vector3(-5f, 0.4f, 0), name: "A");
        var b = TestTruck.Build(new Vector3(5f, 0.4f, 0), name: "B");
        a.SceneObject.AddComponent<VehicleCameraConfig>();
        var rig = new SceneObject("FixedCamera").AddComponent<FixedCameraRig>();
        var found = new List<Vehicle>();
        Vehicle.GetActive(found);
        // The order counts here too: vehicles are listed as they were built.
        Assert.Equal([a, b], found);
        Assert.Same(rig, FixedCameraRig.FindActive());
        Assert.NotNull(a.HoodMount);
        Assert.NotNull(a.WheelMount);
        Assert.NotNull(a.ChassisMount);
        Assert.NotNull(a.CameraConfig);
        Assert.Null(b.CameraConfig);

        b.SceneObject.SetActive(false);
        rig.SceneObject.SetActive(false);
        // Emptied by the test, so the result does not depend on whether GetActive clears the list
        // it is given.
        found.Clear();
        Vehicle.GetActive(found);
        Assert.Equal([a], found);
        Assert.Null(FixedCameraRig.FindActive());
    }
}
