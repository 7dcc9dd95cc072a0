using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// The ground built chunk by chunk after the load finds the broad phase's tree already sized for all of it,
/// so the tree does not grow (a copy of tens of megabytes) in the middle of play.
/// </summary>
public sealed class GroundRoomTests
{
    [Fact]
    public void The_tree_has_room_for_the_whole_ground_from_its_first_chunk_and_never_grows()
    {
        Assert.True(JitterInternals.CanReserveTree, "Jitter's tree arrays are no longer reached: the far ground grows the tree in play");
        using var engine = new Engine();
        var ground = PhysicsScene.Ground(size: 1200f, cells: 240, tag: "Ground");
        ground.GetComponent<MeshCollider>()!.BuildNearBodies = true;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 2f));
        engine.Run(1);
        Assert.True(engine.Physics.UnbuiltGroundChunks > 500, "the first frame built most of the ground; the test shows nothing");

        var tree = box.Body!.World.DynamicTree;
        var room = JitterInternals.TreeRoom(tree);
        Assert.InRange(room.Nodes, 2 * 115_200, 2 * 120_000);
        Assert.InRange(room.Proxies, 115_200, 120_000);

        engine.Run(20);
        engine.Physics.BuildGroundUntil(long.MaxValue);
        Assert.Equal(0, engine.Physics.UnbuiltGroundChunks);
        Assert.Equal(room, JitterInternals.TreeRoom(tree));
        Assert.True(tree.Proxies.Count >= 115_200, $"{tree.Proxies.Count} proxies: the ground is not all in the tree");

        // The box rests on ground built near it and far ground built since.
        engine.Run(30);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(engine.Physics.Raycast(new Vector3(590f, 10f, -590f), -Vector3.UnitY, 20f, out var hit));
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
    }
}
