using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>Scenery that overlaps scenery keeps no broad-phase pairs, while bodies still land on all of it.</summary>
public sealed class SceneryPairTests
{
    [Fact]
    public void Overlapping_scenery_makes_no_pairs_yet_stops_the_bodies_that_fall_on_it()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(size: 200f, cells: 40);

        // Posts standing in the ground, and walls that cross each other and the ground: every one
        // overlaps triangles and its neighbours.
        var posts = new SceneObject("Posts").AddComponent<StaticShapeSet>();
        for (var i = 0; i < 150; i++)
        {
            posts.AddBox(new Vector3(-90f + (i * 1.2f), 0.5f, 20f), new Vector3(0.3f, 2f, 0.3f), Quaternion.Identity);
        }

        for (var i = 0; i < 8; i++)
        {
            var wall = new SceneObject("Wall" + i);
            wall.Transform.Position = new Vector3(-40f + (i * 3f), 1f, -30f);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.5f);
        }

        var onGround = PhysicsScene.Box("OnGround", new Vector3(30f, 3f, 30f), new Vector3(2f, 1f, 2f));
        var onWall = PhysicsScene.Box("OnWall", new Vector3(-40f, 6f, -30f), new Vector3(1f, 1f, 1f));
        // Jitter drops stale pairs only slowly, a small slice of its table a step: count them at once.
        engine.Run(2);
        Assert.InRange(engine.Physics.PotentialPairCount, 0, 40);
        engine.Run(180);

        Assert.InRange(onGround.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(onWall.Transform.Position.Y, 3.4f, 3.6f);

        // Only the two boxes' neighbours: a pair for each triangle, post or wall near a box, or none once
        // the boxes sleep (the stale-pair pass drops pairs of two sleeping proxies).
        Assert.InRange(engine.Physics.PotentialPairCount, 0, 40);
    }

    [Fact]
    public void Scenery_added_under_a_falling_body_catches_it()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(size: 100f, cells: 10);
        var box = PhysicsScene.Box("Box", new Vector3(5f, 12f, 5f), new Vector3(1f, 1f, 1f));
        engine.Run(20);
        Assert.True(box.Transform.Position.Y > 8f, $"the box fell too far too soon ({box.Transform.Position.Y})");

        // A slab that comes after the box: its pair with the box must come from the slab's side.
        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(5f, 4f, 5f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(6f, 1f, 6f);
        engine.Run(180);

        Assert.InRange(box.Transform.Position.Y, 4.9f, 5.1f);
    }
}
