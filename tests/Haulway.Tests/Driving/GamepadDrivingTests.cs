using Haulway.Platform.Input;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>A gamepad drives the level truck through the same controls, its stick and triggers as analog values.</summary>
[Collection("Engine")]
public sealed class GamepadDrivingTests
{
    [Theory]
    [InlineData(0.10f, 0f, 0f)]
    [InlineData(0.40f, 0.3f, 0.5f)]
    [InlineData(0.80f, 0.7f, 0.8f)]
    [InlineData(-0.60f, -0.55f, -0.45f)]
    [InlineData(1.00f, 1f, 1f)]
    public void The_stick_steers_in_proportion_without_easing(float stick, float least, float most)
    {
        using var level = new DrivingLevel();
        level.RunSeconds(0.5f);
        level.Switcher.driveTruck();
        level.Run(2);
        var input = level.Engine.Input;
        input.GamepadConnected = true;
        input.SetAxis(GamepadAxis.LeftX, stick);

        // The panel hands the controls on to the truck a frame later (it runs before them).
        level.Run(2);

        // Past the dead zone the travel starts from nothing; the truck gets it without a ramp.
        var steer = level.Truck.Input.Steer;
        Assert.InRange(steer, least - 0.15f, most + 0.15f);
        level.Run(1);
        Assert.Equal(steer, level.Truck.Input.Steer, 3);
    }

    [Fact]
    public void The_triggers_are_gas_and_brake_pedals_as_far_as_they_are_pulled()
    {
        using var level = new DrivingLevel();
        level.RunSeconds(0.5f);
        level.Switcher.driveTruck();
        level.Run(2);
        var input = level.Engine.Input;
        input.GamepadConnected = true;
        foreach (var pull in new[] { 0.25f, 0.6f, 1f })
        {
            input.SetAxis(GamepadAxis.RightTrigger, pull);
            input.SetAxis(GamepadAxis.LeftTrigger, 0f);
            level.Run(2);
            Assert.Equal(pull, level.Truck.Input.Throttle, 3);
            Assert.Equal(0f, level.Truck.Input.Brake, 3);
        }

        input.SetAxis(GamepadAxis.RightTrigger, 0f);
        input.SetAxis(GamepadAxis.LeftTrigger, 0.4f);
        level.Run(2);
        Assert.Equal(0f, level.Truck.Input.Throttle, 3);
        Assert.Equal(0.4f, level.Truck.Input.Brake, 3);
    }
}
