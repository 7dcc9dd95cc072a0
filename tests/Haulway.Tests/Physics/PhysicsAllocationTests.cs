/*
 * Checks that a running physics scene allocates no managed memory once warmed up. The test builds
 * resting, pushed, triggered and driven bodies, runs 300 frames to settle, then compares the
 * thread's allocation counter across 600 more. Driven feeds the scene a force and a ray cast in
 * each physics step.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

public sealed class PhysicsAllocationTests
{
    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(size: 400f, cells: 100);
        for (var i = 0; i < 10; i++)
        {
            PhysicsScene.Box($"Resting{i}", new Vector3(-20f + (i * 2f), 0.5f, -10f), Vector3.One);
        }

        // Something always moving over new triangles, touching, inside a zone, pushed and probed.
        var plough = PhysicsScene.Box("Plough", new Vector3(-150f, 0.6f, 20f), new Vector3(1f, 1f, 3f), kinematic: true);
        // 4 m/s over 900 frames of 1/60 s is 60 m, from x -150 to -90, so it stays on the 400 m
        // ground.
        plough.Velocity = new Vector3(4f, 0, 0);
        PhysicsScene.Box("Pushed", new Vector3(-148.5f, 0.5f, 20f), Vector3.One);
        PhysicsScene.Zone("Road", new Vector3(0, 1f, 20f), new Vector3(400f, 2f, 6f)).SceneObject.AddComponent<ContactLog>();
        var smooth = PhysicsScene.Box("Smooth", new Vector3(0, 0.5f, 40f), Vector3.One);
        smooth.Interpolation = RigidbodyInterpolation.Interpolate;
        smooth.SceneObject.AddComponent<Driven>();

        engine.Run(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Run(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this, a box that stalled or slept could pass the allocation check with little
        // work done.
        Assert.True(smooth.Velocity.X > 1f, "the driven box kept moving");
    }

    private sealed class Driven : Component
    {
        public int Hits { get; private set; }

        protected internal override void OnPhysicsStep()
        {
            var rb = SceneObject.GetComponent<Rigidbody>()!;
            // Holds about 3 m/s against the ground's friction.
            rb.AddForce(new Vector3(60f + (20f * (3f - rb.Velocity.X)), 0, 0));
            // The ray starts 2 m above the box and passes down through it, hence the ignored body.
            if (Engine.Require().Physics.Raycast(Transform.Position + new Vector3(0, 2f, 0), -Vector3.UnitY, 5f, out _, ignore: rb))
            {
                Hits++;
            }
        }
    }
}
