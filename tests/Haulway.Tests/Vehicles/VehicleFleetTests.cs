/*
 * Drives vehicles over a hilly triangle ground to check two limits: a warmed-up fleet must step
 * without allocating on the test thread, and a truck at 150 km/h must not sink through the
 * surface. Hills gives both the mesh heights and the reference heights for spawning and for
 * measuring clearance. Both tests create the Engine first, then the ground and the vehicles, and
 * advance in steps of 1/60 s.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Haulway.Tests.Vehicles;

public sealed class VehicleFleetTests
{
    private readonly ITestOutputHelper _output;

    public VehicleFleetTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>Gentle hills of 20,000 triangles, 1 km square.</summary>
    private static float Hills(float x, float z) => (1.2f * MathF.Sin(x / 37f) * MathF.Cos(z / 53f)) + (0.3f * MathF.Sin((x + z) / 11f));

    [Fact]
    public void Ten_vehicles_driving_over_a_big_ground_allocate_nothing_per_frame()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(1000f, 100, Hills);
        // The lane's points lie 15 degrees apart on a circle of 150 m radius, about 39 m from one
        // to the next, at height 0 and not on the hills.
        var lane = new List<Vector3>();
        for (var k = 0; k < 24; k++)
        {
            var a = k * (MathF.PI * 2f / 24f);
            lane.Add(new Vector3(150f * MathF.Cos(a), 0, 150f * MathF.Sin(a)));
        }

        var vehicles = new List<Vehicle>();
        for (var i = 0; i < 10; i++)
        {
            var a = i * (MathF.PI * 2f / 10f);
            var p = new Vector3(150f * MathF.Cos(a), 0, 150f * MathF.Sin(a));
            p.Y = Hills(p.X, p.Z) + 1f;
            // A yaw of -a turns +z to (-sin a, cos a), the circle's tangent, so at a = 0 the
            // vehicle stands at x = 150 and faces +z.
            var v = TestTruck.Build(p, yawDegrees: -a * 180f / MathF.PI, name: $"Car{i}");
            if (i % 2 == 0)
            {
                var driver = v.SceneObject.AddComponent<TrafficDriver>();
                driver.Lane = lane;
                // Indices 0 to 8 give 30, 38, 46, 54 and 62 km/h; the odd vehicles get their input
                // from Frames.
                driver.SpeedKmh = 30f + (i * 4f);
            }

            vehicles.Add(v);
        }

        void Frames(int n)
        {
            for (var f = 0; f < n; f++)
            {
                for (var i = 1; i < 10; i += 2)
                {
                    vehicles[i].Input = new VehicleInput { Throttle = 0.6f, Steer = 0.5f, Boost = 1f };
                }

                engine.Step(1.0 / 60.0);
            }
        }

        // Five seconds of warm-up let the vehicles land, gain speed and make first-use allocations
        // before counting starts.
        Frames(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var stepTime = 0.0;
        for (var f = 0; f < 600; f++)
        {
            Frames(1);
            stepTime += engine.Physics.LastStepMilliseconds;
        }

        // Read before WriteLine, whose formatted string would itself allocate. The counter covers
        // the current thread alone.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _output.WriteLine($"20k-triangle ground, 10 vehicles (5 traffic): {stepTime / 600.0:F3} ms per physics step, {allocated} bytes in 600 frames");
        Assert.Equal(0, allocated);
        // Keeps the zero above meaningful: a fleet at rest could pass the allocation check too.
        Assert.All(vehicles, v => Assert.True(v.SpeedKmh > 10f, $"{v.SceneObject.Name} at {v.SpeedKmh} km/h"));

        // The step time is written out only: its budget is checked by the bench (sim_physics_step_ms).
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_150_kmh_over_a_triangle_ground_it_never_goes_through(bool driven)
    {
        using var engine = new Engine();
        PhysicsScene.Ground(1000f, 100, Hills);
        var truck = TestTruck.Build(new Vector3(0, Hills(0, -450f) + 1.5f, -450f));
        truck.MaxSpeedKmh = 160f;
        // 150 / 3.6 is about 41.7 m/s, or 0.69 m per frame, so contact has to hold across long
        // strides.
        truck.Body!.Velocity = new Vector3(0, 0, 150f / 3.6f);
        engine.Step(1.0 / 60.0);

        var lowest = float.MaxValue;
        var fastest = 0f;
        for (var i = 0; i < 60 * 5; i++)
        {
            truck.Input = driven ? new VehicleInput { Throttle = 1f, Boost = 2.5f } : default;
            engine.Step(1.0 / 60.0);
            var p = truck.Transform.Position;
            // Clearance is measured against the Hills formula at the truck's own x and z. Keeping
            // the minimum lets a single bad frame fail the test.
            lowest = MathF.Min(lowest, p.Y - Hills(p.X, p.Z));
            fastest = MathF.Max(fastest, truck.SpeedKmh);
        }

        Assert.True(fastest > 140f, $"fastest {fastest} km/h");
        Assert.True(lowest > -0.05f, $"its origin went {lowest} m under the ground");
        Assert.True(Vector3.Dot(truck.Transform.Up, Vector3.UnitY) > 0.9f);
        Assert.True(truck.IsGrounded);
    }
}
