using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>The vehicle's batched impulses must move a body exactly as single impulses do.</summary>
public sealed class BatchedImpulseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_batch_of_impulses_gives_the_velocities_of_the_same_impulses_one_by_one(bool continuous)
    {
        using var engine = new Engine();
        var (single, batched) = TwoTrucks(engine, continuous);

        var rng = new Random(3);
        for (var step = 0; step < 20; step++)
        {
            for (var i = 0; i < 12; i++)
            {
                var impulse = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f) * 400f;
                var offset = new Vector3((float)rng.NextDouble() - 0.5f, -0.5f, ((float)rng.NextDouble() - 0.5f) * 4f);
                single.ApplyImpulseNow(impulse, single.WorldCenterOfMass + offset, wake: true);
                batched.ApplyImpulseBatched(impulse, batched.WorldCenterOfMass + offset, wake: true);
            }

            batched.RefreshBroadphase();
            Assert.True(Vector3.Distance(single.Velocity, batched.Velocity) <= 1e-4f * Math.Max(1f, single.Velocity.Length()), $"step {step}: {single.Velocity} vs {batched.Velocity}");
            Assert.True(Vector3.Distance(single.AngularVelocity, batched.AngularVelocity) <= 1e-4f * Math.Max(1f, single.AngularVelocity.Length()), $"step {step}: {single.AngularVelocity} vs {batched.AngularVelocity}");
            engine.Step(PhysicsScene.Frame);
        }

        // And both bodies have travelled the same way (relative to where they started).
        var d = (single.Position - new Vector3(-20, 0, 0)) - (batched.Position - new Vector3(20, 0, 0));
        Assert.True(d.Length() < 1e-2f, $"paths differ by {d}");
    }

    [Fact]
    public void The_swept_bounds_refresh_binds_to_Jitter_and_leaves_the_bounds_single_impulses_leave()
    {
        // Without the binding the batch quietly falls back to Jitter's slower public path.
        Assert.NotNull(JitterInternals.UpdateBroadphase);

        using var engine = new Engine();
        var (single, batched) = TwoTrucks(engine, continuous: true);

        var impulse = new Vector3(0f, 0f, 40000f);
        single.ApplyImpulseNow(impulse, single.WorldCenterOfMass, wake: true);
        batched.ApplyImpulseBatched(impulse, batched.WorldCenterOfMass, wake: true);
        Assert.NotEqual(Depth(single), Depth(batched));

        batched.RefreshBroadphase();
        Assert.True(MathF.Abs(Depth(single) - Depth(batched)) < 1e-3f, $"{Depth(single)} vs {Depth(batched)}");
    }

    // Two truck-sized bodies 40 m apart, one for single impulses and one for batches, awake and stepped once.
    private static (Rigidbody Single, Rigidbody Batched) TwoTrucks(Engine engine, bool continuous)
    {
        var single = PhysicsScene.Box("single", new Vector3(-20, 5, 0), new Vector3(2, 1, 4), mass: 800f);
        var batched = PhysicsScene.Box("batched", new Vector3(20, 5, 0), new Vector3(2, 1, 4), mass: 800f);
        single.ContinuousCollision = continuous;
        batched.ContinuousCollision = continuous;
        single.NeverSleep = true;
        batched.NeverSleep = true;
        engine.Step(PhysicsScene.Frame);
        return (single, batched);
    }

    // How far the body's broad-phase bounds reach along the push: its swept extent.
    private static float Depth(Rigidbody rb)
    {
        var box = rb.Body!.Shapes[0].WorldBoundingBox;
        return box.Max.Z - box.Min.Z;
    }
}
