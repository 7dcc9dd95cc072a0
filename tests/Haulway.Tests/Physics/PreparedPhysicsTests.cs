using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Jitter2;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// The physics world the program makes on a worker before its engine exists must be the world an engine
/// makes itself: the same rules (no scenery pairs, clear ground pairs skipped, the repeatable solver) and
/// so the same motion, taken by one engine only.
/// </summary>
public sealed class PreparedPhysicsTests
{
    [Fact]
    public void An_engine_handed_a_world_made_ahead_moves_bodies_exactly_as_one_that_made_its_own()
    {
        var prepared = PhysicsWorld.PrepareAhead();
        var ahead = Trace(prepared, out var aheadSkipped);
        Assert.True(prepared.Taken, "the engine did not take the world made ahead");
        var own = Trace(null, out var ownSkipped);

        Assert.True(aheadSkipped > 0, "the world made ahead does not skip clear ground pairs");
        Assert.Equal(ownSkipped, aheadSkipped);
        Assert.Equal(own.Count, ahead.Count);
        for (var i = 0; i < own.Count; i++)
        {
            Assert.True(own[i] == ahead[i], $"frame {i}: {own[i]} in the engine's own world, {ahead[i]} in the one made ahead");
        }

        // Sliding down the slope and resting on the ground, not fallen through or left floating.
        Assert.InRange(ahead[^1].Position.Y, 0.3f, 1.5f);
        Assert.True(ahead[^1].Position.X > 1f, $"the box did not slide: {ahead[^1]}");
    }

    [Fact]
    public void A_second_engine_handed_the_same_world_makes_its_own()
    {
        var prepared = PhysicsWorld.PrepareAhead();
        using (var first = new Engine(new EngineOptions { Physics = prepared }))
        {
            Assert.True(prepared.Taken);
        }

        // The first engine disposed that world with itself; sharing it would step a dead world.
        using var second = new Engine(new EngineOptions { Physics = prepared });
        var box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        PhysicsScene.Ground(size: 20f, cells: 4);
        second.Run(120);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_engine_is_made_before_its_world_is_ready_and_takes_it_at_the_first_need(bool madeWell)
    {
        var pending = new TaskCompletionSource<World>();
        var prepared = new PreparedPhysics(new GroundPairFilter(), pending.Task);

        // Made while the world is not there yet: waiting for it here would never return.
        using var engine = new Engine(new EngineOptions { Physics = prepared });
        Assert.False(prepared.IsDone);

        if (madeWell)
        {
            pending.SetResult(PhysicsWorld.PrepareAhead().Wait()!);
        }
        else
        {
            // A failed preparation: the engine makes a world of its own at the first need.
            pending.SetException(new InvalidOperationException("no world"));
        }

        var box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        PhysicsScene.Ground(size: 20f, cells: 4);
        engine.Run(120);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    private static List<(Vector3 Position, Quaternion Rotation)> Trace(PreparedPhysics? prepared, out long skipped)
    {
        using var engine = new Engine(new EngineOptions { Physics = prepared });

        // Tilted ground that a box slides down, over many triangles, then flat ground it comes to rest on.
        PhysicsScene.Ground(size: 40f, cells: 20, height: static (x, _) => x < 0f ? -0.8f * x : 0f);
        var ledge = new SceneObject("Ledge");
        ledge.Transform.LocalPosition = new Vector3(6f, 0.25f, 6f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        var box = PhysicsScene.Box("Box", new Vector3(-6f, 6f, 0.3f), new Vector3(1f, 1f, 1f));
        var poses = new List<(Vector3, Quaternion)>();
        for (var i = 0; i < 300; i++)
        {
            engine.Run(1);
            poses.Add((box.Transform.Position, box.Transform.Rotation));
        }

        Assert.True(engine.Physics.Deterministic, "the world does not solve contacts in a repeatable order");
        skipped = engine.Physics.GroundPairsSkipped;
        return poses;
    }
}
