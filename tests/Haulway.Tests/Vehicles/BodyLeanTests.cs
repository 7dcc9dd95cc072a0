using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Sound;
using Xunit;

namespace Haulway.Tests.Vehicles;

/// <summary>The level truck's drawn body shows the weight shift: nose down under braking, leaning out of a bend, level at rest.</summary>
[Collection("Engine")]
public sealed class BodyLeanTests
{
    private static Transform Body(SoundScene s) => s.Built.Root.Transform.Children.First(c => c.SceneObject.Name == "Body");

    [Fact]
    public void The_body_dips_under_braking_and_leans_out_of_a_bend()
    {
        using var s = SoundScene.Truck();
        var body = Body(s);
        var chassis = s.Built.Root.Transform;
        s.Drive(new VehicleInput { Boost = 1f }, 1f);
        Assert.True(Vector3.Dot(body.Up, chassis.Up) > 0.9999f, "standing, the body sits square on the frame");

        s.Drive(new VehicleInput { Throttle = 1f, Boost = 1f }, 8f);
        var dip = 0f;
        s.Drive(new VehicleInput { Brake = 1f, Boost = 1f }, 1.2f, () => dip = MathF.Min(dip, Vector3.Dot(chassis.Up, body.Forward)));

        // The nose goes down: the body's forward points below the frame's.
        Assert.True(dip < -0.02f, $"braking, the body's forward rose {dip:0.000} against the frame");

        s.Drive(new VehicleInput { Throttle = 1f, Boost = 1f }, 6f);
        var lean = 0f;
        s.Drive(new VehicleInput { Throttle = 0.3f, Steer = 0.4f, Boost = 1f }, 3f, () => lean = Vector3.Dot(chassis.Up, body.Right));

        // Turning right, the weight goes left: the body's right side rides up.
        Assert.True(lean > 0.02f, $"in a right-hand bend the body's right side is {lean:0.000} up");
    }
}
