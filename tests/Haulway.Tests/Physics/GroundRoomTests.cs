using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// The ground built chunk by chunk after the load finds the broad phase's tree and the ray grid's slots
/// already sized for all of it, so neither grows (a copy of megabytes) in the middle of play.
/// </summary>
public sealed class GroundRoomTests
{
    [Fact]
    public void The_tree_and_the_ray_grid_have_room_for_the_whole_ground_from_its_first_chunk_and_never_grow()
    {
        Assert.True(JitterInternals.CanReserveTree, "Jitter's tree arrays are no longer reached: the far ground grows the tree in play");
        using var engine = new Engine();
        // Two meshes, 115,200 and 12,800 triangles, the second a kilometre off.
        var ground = PhysicsScene.Ground(size: 1200f, cells: 240, tag: "Ground");
        ground.GetComponent<MeshCollider>()!.BuildNearBodies = true;
        var second = PhysicsScene.Ground(size: 400f, cells: 80, tag: "Ground");
        second.Transform.Position = new Vector3(1000f, 0f, 0f);
        second.GetComponent<MeshCollider>()!.BuildNearBodies = true;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 2f));
        engine.Run(1);
        Assert.True(engine.Physics.UnbuiltGroundChunks > 500, "the first frame built most of the ground; the test shows nothing");

        const int triangles = 128_000;
        var tree = box.Body!.World.DynamicTree;
        var room = JitterInternals.TreeRoom(tree);
        Assert.InRange(room.Nodes, 2 * triangles, (2 * triangles) + 1000);
        Assert.InRange(room.Proxies, triangles, triangles + 500);
        var slots = engine.Physics.RayGridShapeRoom;
        Assert.InRange(slots, triangles, triangles + 500);

        engine.Run(20);
        engine.Physics.BuildGroundUntil(long.MaxValue);
        Assert.Equal(0, engine.Physics.UnbuiltGroundChunks);
        Assert.Equal(room, JitterInternals.TreeRoom(tree));
        Assert.Equal(slots, engine.Physics.RayGridShapeRoom);
        Assert.True(tree.Proxies.Count >= triangles, $"{tree.Proxies.Count} proxies: the ground is not all in the tree");

        // The box rests on ground built near it and far ground built since.
        engine.Run(30);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        foreach (var far in new[] { new Vector3(590f, 10f, -590f), new Vector3(1190f, 10f, 190f) })
        {
            Assert.True(engine.Physics.Raycast(far, -Vector3.UnitY, 20f, out var hit), $"no ground under {far}");
            Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void A_mesh_that_goes_before_its_first_chunk_is_built_asks_no_room()
    {
        using var engine = new Engine();
        var kept = PhysicsScene.Ground(size: 400f, cells: 80, tag: "Ground");
        kept.GetComponent<MeshCollider>()!.BuildNearBodies = true;
        var gone = PhysicsScene.Ground(size: 1200f, cells: 240, tag: "Ground");
        gone.Transform.Position = new Vector3(2000f, 0f, 0f);
        gone.GetComponent<MeshCollider>()!.BuildNearBodies = true;

        // No bodies and no rays: both meshes are in the world, none of their chunks is built.
        engine.Run(2);
        SceneObject.Destroy(gone);
        engine.Run(1);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 2f));
        engine.Run(2);

        var room = JitterInternals.TreeRoom(box.Body!.World.DynamicTree);
        Assert.InRange(room.Proxies, 12_800, 13_300);
        Assert.InRange(engine.Physics.RayGridShapeRoom, 12_800, 13_300);
        Assert.True(engine.Physics.Raycast(new Vector3(190f, 10f, 190f), -Vector3.UnitY, 20f, out _));
    }
}
