/*
 * Puts the truck on the terrain at 150 km/h along +X with the gas held, then follows it for 300
 * frames, keeping the lowest height over the ground and the highest speed for the checks at the
 * end.
 */
using System.Numerics;
using Haulway.Platform.Physics;
using Phys = Haulway.Platform.Physics.Physics;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class HighSpeedTests
{
    [Fact]
    public void The_truck_stays_on_the_ground_at_150_kmh()
    {
        using var level = new DrivingLevel(vehicle: 5);
        level.Switcher.driveTruck();
        var body = level.TruckBody;
        Func<Collider, bool> groundOnly = static c => c is MeshCollider;
        Assert.True(Phys.Raycast(new Vector3(-150f, 100f, -152.5f), -Vector3.UnitY, 200f, out var start, Phys.AllLayers, body, groundOnly));
        // The quarter turn about Y swings +Z round to +X, so the truck faces the way its velocity
        // is set below.
        DrivingLevel.Place(body, start.Point + new Vector3(0, 0.3f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        level.Run(30);
        body.Velocity = new Vector3(150f / 3.6f, 0, 0);
        level.Buttons.gasButton!.CodeValue = 1f;

        var lowest = float.MaxValue;
        var fastest = 0f;
        for (var i = 0; i < 60 * 5; i++)
        {
            level.Run(1);
            var p = body.Position;
            Assert.True(Phys.Raycast(p + new Vector3(0, 30f, 0), -Vector3.UnitY, 80f, out var ground, Phys.AllLayers, body, groundOnly), $"no ground under the truck at {p}");
            // The ray starts 30 m above the body, so ground is still found when the truck has
            // sunk, and the difference turns negative.
            lowest = MathF.Min(lowest, p.Y - ground.Point.Y);
            fastest = MathF.Max(fastest, level.Truck.SpeedKmh);
        }

        Assert.True(fastest > 140f, $"only {fastest} km/h");
        Assert.True(lowest > -0.4f, $"the truck sank {lowest} m into the ground");
        Assert.InRange(level.Truck.RollDegrees, 0f, 360f);
        Assert.True(level.Truck.RollDegrees is < 20f or > 340f, $"rolled to {level.Truck.RollDegrees}");
    }
}
