using System.Diagnostics;
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// A window host builds the far ground while it waits for its next frame: what a wait built is ready
/// for rays before the next frame starts, that frame then leaves its own share of the backlog alone,
/// and a wait that had no time to build still leaves the frame its share, so the backlog always ends.
/// </summary>
public sealed class GroundBuiltInWaitTests
{
    [Fact]
    public void A_frame_after_a_wait_that_built_builds_no_backlog_of_its_own_and_rays_find_the_ground_filed()
    {
        using var engine = new Engine();
        var box = RestingBoxOnWideGround(engine);
        var settled = engine.Physics.UnbuiltGroundChunks;

        // A wait with a little time: it builds some chunks (far from all 576) and files them for rays there
        // and then. A wait the scheduler took the thread from before its first chunk builds nothing, so
        // it is given a few more.
        var built = 0;
        for (var tries = 0; built == 0 && tries < 10; tries++)
        {
            built = engine.Physics.BuildGroundUntil(Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 100));
        }

        Assert.True(built > 0, "no wait built anything");
        var afterWait = engine.Physics.UnbuiltGroundChunks;
        Assert.InRange(afterWait, 1, settled - 1);
        Assert.Equal(0, engine.Physics.PendingBuildCount);

        engine.Run(1);
        Assert.Equal(afterWait, engine.Physics.UnbuiltGroundChunks);

        // A wait whose deadline has passed builds nothing; the frame after it takes its share.
        Assert.Equal(0, engine.Physics.BuildGroundUntil(Stopwatch.GetTimestamp()));
        engine.Run(1);
        var afterShare = engine.Physics.UnbuiltGroundChunks;
        Assert.True(afterShare < afterWait, "a frame after a wait with no time built no ground");

        // Frames with no waits at all go on building, and the box still rests on ground built three ways.
        engine.Run(30);
        Assert.True(engine.Physics.UnbuiltGroundChunks <= afterShare - 30, "frames without waits stopped building");
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Ground_a_wait_built_far_from_the_bodies_is_hit_by_the_next_ray()
    {
        using var engine = new Engine();
        RestingBoxOnWideGround(engine);
        engine.Physics.BuildGroundUntil(long.MaxValue);
        Assert.Equal(0, engine.Physics.UnbuiltGroundChunks);
        Assert.Equal(0, engine.Physics.PendingBuildCount);

        // The far corner of the ground, built in the wait only.
        Assert.True(engine.Physics.Raycast(new Vector3(580f, 20f, 580f), -Vector3.UnitY, 50f, out var hit));
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
    }

    /// <summary>
    /// Flat ground of 1,200 m, 115,200 triangles in 576 chunks built near the bodies, and a box resting on it,
    /// with the host building between frames. After the settling frames the box's own ground is built
    /// and it moves no more, so only the backlog builds more.
    /// </summary>
    private static Rigidbody RestingBoxOnWideGround(Engine engine)
    {
        var ground = PhysicsScene.Ground(size: 1200f, cells: 240, tag: "Ground");
        ground.GetComponent<MeshCollider>()!.BuildNearBodies = true;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 2f));
        engine.Physics.GroundBuiltWhileWaiting = true;
        engine.Run(60);
        Assert.True(engine.Physics.UnbuiltGroundChunks > 400, "the settling frames built most of the ground; the scene shows nothing");
        return box;
    }
}
