/*
 * Drives TestTruck vehicles over flat ground with scripted input and checks acceleration, braking,
 * reversing, shifting, steering, handbrake and boost. Tests build an Engine, the ground and a
 * truck in that order, then hold an input through TestTruck.Drive, which sets it before each 1/60
 * s step. Where something must be read or changed frame by frame, a test sets Input and steps the
 * engine itself. Later phases of a test start from the speed and gear the earlier ones left, so
 * their order matters.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Vehicles;

public sealed class VehicleDrivingTests
{
    private static readonly VehicleInput FullThrottle = new() { Throttle = 1f, Boost = 1f };

    [Fact]
    public void Full_throttle_accelerates_through_the_gears_to_a_top_speed()
    {
        using var engine = new Engine();
        TestTruck.FlatGround();
        // 70 s at 110 km/h is over 2.1 km, so the truck starts far back and drives towards +Z.
        var truck = TestTruck.Build(new Vector3(0, 0.4f, -2800f));
        TestTruck.Drive(engine, truck, default, 1f);
        Assert.True(truck.SpeedKmh < 1f, "it stands still without gas");

        var gears = new List<int>();
        var speeds = new List<float>();
        for (var second = 0; second < 70; second++)
        {
            TestTruck.Drive(engine, truck, FullThrottle, 1f);
            speeds.Add(truck.SpeedKmh);
            // Stores a gear only when it differs from the last one, so hunting such as 1, 2, 1
            // stays visible and fails the sequence check.
            if (gears.Count == 0 || gears[^1] != truck.Gear)
            {
                gears.Add(truck.Gear);
            }
        }

        Assert.True(speeds[4] > 35f, $"after 5 s: {speeds[4]} km/h");
        Assert.True(Enumerable.Range(1, truck.ForwardGearCount).SequenceEqual(gears), string.Join(",", gears) + " / " + string.Join(",", speeds.Select(x => (int)x)));
        Assert.InRange(speeds[^1], 110f, truck.MaxSpeedKmh + 2f);
        // These samples are five seconds apart; a gain under 1.5 km/h counts as having reached top
        // speed.
        Assert.True(speeds[^1] - speeds[^6] < 1.5f, $"still gaining: {speeds[^6]} -> {speeds[^1]}");
        Assert.True(truck.EngineRpm <= truck.MaxRpm * 1.02f);
        Assert.True(MathF.Abs(truck.Transform.Position.X) < 3f, "it ran straight");
    }

    [Fact]
    public void The_brake_stops_it_and_held_at_a_standstill_it_backs_up_then_gas_goes_forward_again()
    {
        using var engine = new Engine();
        TestTruck.FlatGround();
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        TestTruck.Drive(engine, truck, FullThrottle, 12f);
        Assert.True(truck.SpeedKmh > 70f, $"{truck.SpeedKmh} km/h");

        var start = truck.Transform.Position;
        var brake = new VehicleInput { Brake = 1f, Boost = 1f };
        var frames = 0;
        // The frame cap ends the loop after 10 s if the truck never stops; a normal stop leaves it
        // at 0.5 km/h, with a forward gear still engaged.
        while (truck.ForwardSpeedKmh > 0.5f && frames < 600)
        {
            truck.Input = brake;
            engine.Step(1.0 / 60.0);
            frames++;
            // The counter is already raised here, so only the first braking frame may pass with
            // the light off.
            Assert.True(truck.Lights.Single(l => l.Kind == VehicleLightKind.Brake).IsOn || frames < 2);
        }

        var stopping = Vector3.Distance(start, truck.Transform.Position);
        Assert.InRange(stopping, 15f, 55f);
        Assert.True(frames < 420, $"{frames} frames to stop");
        Assert.True(truck.Gear > 0);

        // Keep the brake on at the standstill: reverse, and the brake pedal drives backwards.
        TestTruck.Drive(engine, truck, brake, 4f);
        Assert.Equal(-1, truck.Gear);
        Assert.True(truck.ForwardSpeedKmh < -5f, $"{truck.ForwardSpeedKmh} km/h");
        Assert.True(truck.ForwardSpeedKmh > -truck.MaxReverseSpeedKmh - 2f);
        Assert.True(truck.Lights.Single(l => l.Kind == VehicleLightKind.Reverse).IsOn);

        // Gas now brakes, then at the standstill takes it forward again.
        TestTruck.Drive(engine, truck, FullThrottle, 5f);
        // The five seconds must cover both stopping the backward roll and pulling away.
        Assert.True(truck.Gear > 0);
        Assert.True(truck.ForwardSpeedKmh > 5f, $"{truck.ForwardSpeedKmh} km/h");
    }

    [Fact]
    public void Semi_automatic_keeps_its_gear_until_the_driver_shifts()
    {
        using var engine = new Engine();
        VehicleSettings.Instance.Gearbox = GearboxMode.SemiAutomatic;
        // Without automatic reverse, holding the brake at a standstill must leave gear 2 engaged,
        // as checked below.
        VehicleSettings.Instance.AutoReverse = false;
        TestTruck.FlatGround();
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        TestTruck.Drive(engine, truck, FullThrottle, 8f);
        Assert.Equal(1, truck.Gear);
        var firstGearTop = truck.SpeedKmh;
        Assert.InRange(firstGearTop, 30f, 52f);

        // 0.1 s is six frames with GearUp held, yet the gear must rise by only one: a held lever
        // is one shift.
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f, GearUp = true }, 0.1f);
        TestTruck.Drive(engine, truck, FullThrottle, 6f);
        Assert.Equal(2, truck.Gear);
        Assert.True(truck.SpeedKmh > firstGearTop + 8f);

        // Braking to a standstill does not reverse; gear down twice at walking pace does.
        TestTruck.Drive(engine, truck, new VehicleInput { Brake = 1f }, 8f);
        Assert.True(truck.SpeedKmh < 1f);
        Assert.Equal(2, truck.Gear);
        TestTruck.Drive(engine, truck, new VehicleInput { GearDown = true }, 0.1f);
        // The released frames make the second GearDown a new press; the two presses lead from 2
        // through 1 to -1.
        TestTruck.Drive(engine, truck, default, 0.1f);
        TestTruck.Drive(engine, truck, new VehicleInput { GearDown = true }, 0.1f);
        Assert.Equal(-1, truck.Gear);
        // Here the throttle drives in the selected gear, so in reverse it must move the truck
        // backwards.
        TestTruck.Drive(engine, truck, FullThrottle, 3f);
        Assert.True(truck.ForwardSpeedKmh < -5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_it_to_that_side(float steer)
    {
        using var engine = new Engine();
        TestTruck.FlatGround(800f, 40);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 0.6f }, 4f);
        var before = TestTruck.Heading(truck);
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 0.3f, Steer = steer }, 3f);
        // Heading runs from -180 to 180, so the difference holds for turns that do not cross that
        // seam. Multiplying by the steering sign makes both cases positive: steer -1 with a turn
        // of -60 gives 60.
        var turned = TestTruck.Heading(truck) - before;
        Assert.True(turned * MathF.Sign(steer) > 45f, $"turned {turned} degrees");
    }

    [Fact]
    public void The_steering_lock_narrows_with_speed()
    {
        using var engine = new Engine();
        TestTruck.FlatGround();
        var truck = TestTruck.Build(new Vector3(0, 0.4f, -2000f));
        TestTruck.Drive(engine, truck, new VehicleInput { Steer = 1f }, 1f);
        var standing = truck.Wheels.First(w => w.Steers).SteerAngle;
        Assert.Equal(truck.MaxSteerAngle, standing, 1);
        Assert.Equal(0f, truck.Wheels.First(w => !w.Steers).SteerAngle);

        TestTruck.Drive(engine, truck, FullThrottle, 30f);
        Assert.True(truck.SpeedKmh > 100f);
        TestTruck.Drive(engine, truck, new VehicleInput { Throttle = 1f, Steer = 1f }, 0.5f);
        var fast = truck.Wheels.First(w => w.Steers).SteerAngle;
        // The truck was above 100 km/h, so its lock must be no wider than the one allowed at 95,
        // which leaves room for speed lost while steering.
        Assert.InRange(fast, truck.HighSpeedSteerAngle * 0.8f, truck.MaxSteerAngleAt(95f));
        Assert.True(fast < standing / 3f);
    }

    [Fact]
    public void A_hard_turn_at_moderate_speed_keeps_it_on_its_wheels()
    {
        using var engine = new Engine();
        TestTruck.FlatGround(1000f, 50);
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        TestTruck.Drive(engine, truck, FullThrottle, 4f);
        Assert.InRange(truck.SpeedKmh, 45f, 70f);
        var lowest = 1f;
        for (var i = 0; i < 300; i++)
        {
            truck.Input = new VehicleInput { Throttle = 0.5f, Steer = 1f };
            engine.Step(1.0 / 60.0);
            // The dot product of two unit vectors is the cosine of the tilt, so the smallest value
            // is the worst lean; 0.9 is about 26 degrees.
            lowest = MathF.Min(lowest, Vector3.Dot(truck.Transform.Up, Vector3.UnitY));
        }

        Assert.True(lowest > 0.9f, $"leaned to {MathF.Acos(lowest) * 180f / MathF.PI} degrees");
        Assert.True(truck.Wheels.All(w => w.IsGrounded));
        // Accepts a lean to either side on a 0 to 360 scale, where -10 degrees reads 350.
        Assert.True(truck.RollDegrees < 25f || truck.RollDegrees > 335f);
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_they_slide()
    {
        using var engine = new Engine();
        TestTruck.FlatGround();
        var truck = TestTruck.Build(new Vector3(0, 0.4f, 0));
        TestTruck.Drive(engine, truck, FullThrottle, 8f);
        var speed = truck.SpeedKmh;
        TestTruck.Drive(engine, truck, new VehicleInput { Handbrake = 1f, Steer = 0.3f }, 0.5f);

        // In TestTruck these are the rear pair. Locked, they must stand at exactly 0 while the
        // other two keep turning.
        var rear = truck.Wheels.Where(w => w.Handbraked).ToList();
        Assert.All(rear, w => Assert.Equal(0f, w.AngularVelocity));
        Assert.All(rear, w => Assert.True(w.IsSliding, $"slip {w.Slip}"));
        Assert.All(truck.Wheels.Where(w => !w.Handbraked), w => Assert.True(w.AngularVelocity > 5f));
        Assert.True(truck.SpeedKmh < speed - 5f);

        TestTruck.Drive(engine, truck, new VehicleInput { Handbrake = 1f }, 6f);
        Assert.True(truck.SpeedKmh < 1f);
    }

    [Fact]
    public void Boost_pulls_harder_and_lets_it_past_the_limiter()
    {
        using var engine = new Engine();
        TestTruck.FlatGround();
        var plain = TestTruck.Build(new Vector3(-10f, 0.4f, -2800f), name: "Plain");
        var boosted = TestTruck.Build(new Vector3(10f, 0.4f, -2800f), name: "Boosted");
        plain.MaxSpeedKmh = 100f;
        boosted.MaxSpeedKmh = 100f;
        var times = new Dictionary<Vehicle, (float? From, float? To)> { [plain] = (null, null), [boosted] = (null, null) };
        for (var i = 0; i < 60 * 40; i++)
        {
            plain.Input = FullThrottle;

            // Boost only once the wheels no longer spin away the extra torque.
            boosted.Input = new VehicleInput { Throttle = 1f, Boost = boosted.SpeedKmh > 55f ? 2.5f : 1f };
            engine.Step(1.0 / 60.0);
            foreach (var v in new[] { plain, boosted })
            {
                var (from, to) = times[v];
                // The ??= keeps the first time at which the speed is reached; until then the value
                // stays null and is tried again. Frame 300 gives 5 s.
                from ??= v.SpeedKmh >= 60f ? i / 60f : null;
                to ??= v.SpeedKmh >= 90f ? i / 60f : null;
                times[v] = (from, to);
            }
        }

        var plainTime = times[plain].To - times[plain].From;
        var boostedTime = times[boosted].To - times[boosted].From;
        // If a truck never reaches 90 km/h its time is null, and a comparison with null is false,
        // so the test fails. With 10 s plain, the boosted truck must need less than 7 s.
        Assert.True(boostedTime < plainTime * 0.7f, $"60 to 90 km/h in {boostedTime} s boosted, {plainTime} s plain");
        // Both have a limit of 100: the plain truck must settle near it, the boosted one beyond it
        // but within its bonus.
        Assert.InRange(plain.SpeedKmh, 95f, 101f);
        Assert.InRange(boosted.SpeedKmh, 110f, 100f + boosted.BoostSpeedBonusKmh + 1f);
    }
}
