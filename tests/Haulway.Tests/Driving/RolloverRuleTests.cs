/*
 * Checks when a rolled-over vehicle costs a life. The first two tests hand RolloverRule.Apply
 * made-up frames, so that roll, speed and time are exact; the last installs the rule and lets the
 * engine's physics tip a real truck. The time lying over adds up in the vehicle's RolloverTime.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Vehicles;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class RolloverRuleTests
{
    /// <summary>
    /// The cases sit on both sides of each limit: roll must lie strictly between 60 and 300
    /// degrees, and speed must be below 5 km/h, so 60, 300 and 5 themselves do not count.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, true)]
    [InlineData(180f, 0f, true)]
    [InlineData(270f, 4.9f, true)]
    [InlineData(60.5f, 0f, true)]
    [InlineData(299.5f, 0f, true)]
    [InlineData(60f, 0f, false)]
    [InlineData(300f, 0f, false)]
    [InlineData(30f, 0f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(90f, 5f, false)]
    [InlineData(180f, 20f, false)]
    public void Only_a_vehicle_lying_over_and_nearly_stopped_counts(float roll, float kmh, bool counts)
    {
        using var engine = new Engine();
        var lives = new SceneObject("LifeManager").AddComponent<LifeManager>();
        lives.firstPlay = true;
        var v = new SceneObject("Truck").AddComponent<Vehicle>();
        engine.Step(1.0 / 60.0);

        // Exactly 3 s costs nothing yet; the frame that passes it does.
        for (var i = 0; i < 12; i++)
        {
            // Twelve steps of 0.25 s make exactly 3 s, with no rounding because 0.25 is exact in
            // binary.
            RolloverRule.Apply(v, new VehicleFrameInfo(kmh, false, roll, 0.25f));
        }

        Assert.Equal(0, lives.i);
        RolloverRule.Apply(v, new VehicleFrameInfo(kmh, false, roll, 0.25f));
        // The time stays at 3.25 after the charge; it is not set back to zero.
        Assert.Equal(counts ? 3.25f : 0f, v.RolloverTime);
        Assert.Equal(counts ? 1 : 0, lives.i);
    }

    [Fact]
    public void A_kinematic_vehicle_never_counts()
    {
        using var engine = new Engine();
        var v = new SceneObject("Truck").AddComponent<Vehicle>();
        engine.Step(1.0 / 60.0);
        // Upside down, at rest and for 5 s in one call, so only the kinematic flag can keep the
        // time at zero.
        RolloverRule.Apply(v, new VehicleFrameInfo(0f, true, 180f, 5f));
        Assert.Equal(0f, v.RolloverTime);
    }

    [Fact]
    public void A_truck_on_its_side_costs_its_first_life_after_three_seconds_and_the_next_at_once()
    {
        using var engine = new Engine();
        // Apply is not called here; once installed, the rule has to run from the engine's own
        // steps.
        RolloverRule.Install();
        TestTruck.FlatGround(400f, 20);
        var lives = new SceneObject("LifeManager").AddComponent<LifeManager>();
        lives.firstPlay = true;
        var truck = TestTruck.Build(new Vector3(0, 1.4f, 0));
        truck.SceneObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var frames = 0;
        // The cap of 400 frames ends the loop if no life is ever charged.
        while (lives.i == 0 && frames < 400)
        {
            engine.Step(1.0 / 60.0);
            frames++;
        }

        Assert.InRange(truck.RollDegrees, 60.5f, 299.5f);
        // 3 s at 60 frames a second is 180 frames, with a little room either side.
        Assert.InRange(frames, 178, 186);

        // Back on its wheels it costs nothing; over again, its first frame there costs a life.
        truck.Body!.Rotation = Quaternion.Identity;
        truck.Body.Position = new Vector3(0, 0.6f, 0);
        engine.Run(3);
        var before = lives.i;
        engine.Run(60);
        Assert.Equal(before, lives.i);
        truck.Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        truck.Body.Position = new Vector3(0, 3f, 0);
        // One frame adds only a sixtieth of a second, so a charge now means the earlier time was
        // kept while the truck stood upright.
        engine.Run(1);
        Assert.Equal(before + 1, lives.i);
    }
}
