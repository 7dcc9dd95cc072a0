using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// Ground whose triangles join the physics chunk by chunk near the bodies behaves as the same triangles
/// built all at once: bodies rest, slide and cross chunk and tile edges alike, the one-sided rule holds,
/// rays over ground nobody stood on yet hit it, and touching it is one contact however many chunks.
/// </summary>
public sealed class GroundNearBodiesTests
{
    private const float TileSize = 200f;

    public static TheoryData<string> Motions => ["rest on a tile edge", "slide over chunk edges", "steep slope", "up through the back face"];

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_body_moves_over_chunked_ground_as_over_plain_triangles(string motion)
    {
        var plain = Trace(motion, lazy: false, out _);
        var chunked = Trace(motion, lazy: true, out var unbuiltAtStart);

        // The chunked run really started with ground left out.
        Assert.True(unbuiltAtStart > 0, "no chunk was left for later; the scene does not show the lazy build");

        // Shapes made later carry later ids, so Jitter takes some pairs the other way round: the same
        // contacts, solved in another order, part by centimetres over a long slide (half a per cent of the
        // way). A missing triangle, a chunk out of place or a lost edge filter shows as a fall, a jump or a
        // stop instead, and the checks below look at every sample for those.
        var travelled = 0f;
        for (var i = 0; i < plain.Count; i++)
        {
            travelled += i == 0 ? 0f : Vector3.Distance(plain[i], plain[i - 1]);
            Assert.True(Vector3.Distance(plain[i], chunked[i]) < 0.05f + (0.005f * travelled), $"{motion}: sample {i} plain {plain[i]} chunked {chunked[i]}");
        }

        var end = chunked[^1];
        switch (motion)
        {
            case "rest on a tile edge":
                Assert.InRange(end.Y, 0.45f, 0.55f);
                break;
            case "slide over chunk edges":
                // It went over the chunk edges at x = -50, 0 and 50, always flat on the ground.
                Assert.True(end.X > 55f, $"it stopped at {end}");
                foreach (var p in chunked)
                {
                    Assert.InRange(p.Y - Height(motion, p.X, p.Z), 0.45f, 0.56f);
                }

                break;
            case "steep slope":
                Assert.True(end.X < 30f, $"it did not slide down: {end}");
                Assert.True(end.Y - Height(motion, end.X, end.Z) > 0.3f, $"it sank into the slope: {end}");
                break;
            case "up through the back face":
                // Triangles are solid from above only: it rose through and came to rest on top.
                Assert.True(chunked.Max(p => p.Y) > 2f, "it did not pass up through the ground");
                Assert.InRange(end.Y, 0.45f, 0.55f);
                break;
        }
    }

    [Fact]
    public void Rays_over_ground_nobody_is_near_hit_the_same_triangles()
    {
        (Vector3 Origin, Vector3 Dir, float Reach)[] rays =
        [
            (new Vector3(170f, 40f, -50f), -Vector3.UnitY, 100f),
            (new Vector3(50f, 30f, 50f), -Vector3.UnitY, 100f),
            (new Vector3(-90f, 60f, 90f), Vector3.Normalize(new Vector3(3f, -1f, -2f)), float.PositiveInfinity),
            (new Vector3(280f, 5f, 0f), Vector3.Normalize(new Vector3(-1f, -0.02f, 0.3f)), 400f),
        ];
        var plain = CastAll(rays, lazy: false, out _, out _);
        var chunked = CastAll(rays, lazy: true, out var refusedBuiltNothing, out var unbuiltAfter);

        for (var i = 0; i < rays.Length; i++)
        {
            Assert.True(plain[i].Hit, $"ray {i} missed the plain ground");
            Assert.True(chunked[i].Hit, $"ray {i} missed the chunked ground");
            Assert.Equal(plain[i].Point, chunked[i].Point);
            Assert.Equal(plain[i].Normal, chunked[i].Normal);
        }

        Assert.True(refusedBuiltNothing, "a ray whose filter refuses the ground built chunks for it");
        Assert.True(unbuiltAfter > 0, "the rays built the whole ground instead of what they passed over");
    }

    [Fact]
    public void Sliding_over_many_chunks_is_one_contact_with_the_ground()
    {
        int Hits(bool lazy)
        {
            using var engine = new Engine();
            engine.Physics.GroundBacklogTriangles = 0;
            Tiles("slide over chunk edges", lazy);
            var box = SlidingBox(new Vector3(20f, 0.5f + Height("slide over chunk edges", 20f, 20f), 20f));
            var log = box.SceneObject.AddComponent<ContactLog>();
            box.Velocity = new Vector3(25f, 0f, 3f);
            engine.Run(300);
            Assert.True(box.Transform.Position.X > 110f, $"the box did not get far: {box.Transform.Position}");
            return log.Collisions.Count(c => c.SceneObject.Name.StartsWith("Tile", StringComparison.Ordinal));
        }

        var plain = Hits(lazy: false);
        var chunked = Hits(lazy: true);

        // Each tile is one collider: its chunks do not each start a new contact.
        Assert.Equal(plain, chunked);
        Assert.InRange(chunked, 1, 2);
    }

    [Fact]
    public void Ground_that_is_moved_or_removed_takes_its_chunks_along()
    {
        using var engine = new Engine();
        engine.Physics.GroundBacklogTriangles = 0;
        var tiles = Tiles("rest on a tile edge", lazy: true);
        var box = PhysicsScene.Box("Box", new Vector3(10f, 2f, 10f), new Vector3(2f, 1f, 2f));
        engine.Run(90);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // Raised by 3 m: the box is pushed up with it, or falls onto it; either way it rests on the new surface.
        tiles[0].Transform.Position = new Vector3(0f, -3f, 0f);
        engine.Run(180);
        Assert.InRange(box.Transform.Position.Y, -2.55f, -2.45f);

        SceneObject.Destroy(tiles[0]);
        SceneObject.Destroy(tiles[1]);
        engine.Run(60);
        Assert.True(box.Transform.Position.Y < -6f, $"the box still stands on removed ground: {box.Transform.Position}");
        Assert.Equal(0, engine.Physics.UnbuiltGroundChunks);
        Assert.False(engine.Physics.Raycast(new Vector3(150f, 20f, 0f), -Vector3.UnitY, 100f, out _), "a ray hit removed ground");
    }

    [Fact]
    public void The_rest_of_the_ground_is_built_within_some_frames_and_then_nothing_is_left()
    {
        using var engine = new Engine();
        Tiles("slide over chunk edges", lazy: true);
        PhysicsScene.Box("Box", new Vector3(10f, 2f, 10f), new Vector3(2f, 1f, 2f));
        engine.Run(1);
        var early = engine.Physics.UnbuiltGroundChunks;
        engine.Run(60);

        Assert.True(early > 0, "everything was built in the first step");
        Assert.Equal(0, engine.Physics.UnbuiltGroundChunks);
    }

    [Fact]
    public void A_host_that_builds_while_waiting_leaves_frames_a_small_share_and_stops_at_its_deadline()
    {
        int AfterFrames(bool waiting)
        {
            using var engine = new Engine();
            Tiles("rest on a tile edge", lazy: true);
            PhysicsScene.Box("Box", new Vector3(10f, 2f, 10f), new Vector3(2f, 1f, 2f));
            engine.Physics.GroundBuiltWhileWaiting = waiting;
            engine.Run(1);
            var first = engine.Physics.UnbuiltGroundChunks;
            engine.Run(3);
            return first - engine.Physics.UnbuiltGroundChunks;
        }

        Assert.True(AfterFrames(waiting: true) < AfterFrames(waiting: false), "frames built as much with a host building while it waits");

        using var engine = new Engine();
        Tiles("rest on a tile edge", lazy: true);
        PhysicsScene.Box("Box", new Vector3(10f, 2f, 10f), new Vector3(2f, 1f, 2f));
        engine.Physics.GroundBuiltWhileWaiting = true;
        engine.Run(1);
        var left = engine.Physics.UnbuiltGroundChunks;
        Assert.Equal(0, engine.Physics.BuildGroundUntil(System.Diagnostics.Stopwatch.GetTimestamp()));
        Assert.Equal(left, engine.Physics.UnbuiltGroundChunks);

        Assert.True(engine.Physics.BuildGroundUntil(long.MaxValue) > 0);
        Assert.Equal(0, engine.Physics.UnbuiltGroundChunks);
        // Built between frames, the ground holds what falls on it.
        engine.Run(120);
        Assert.InRange(SceneObject.Find("Box")!.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_scene_without_bodies_builds_only_what_its_rays_pass_over()
    {
        using var engine = new Engine();
        Tiles("rest on a tile edge", lazy: true);
        engine.Run(1);
        var all = engine.Physics.UnbuiltGroundChunks;
        Assert.True(engine.Physics.Raycast(new Vector3(120f, 30f, 20f), -Vector3.UnitY, 100f, out var hit));
        engine.Run(120);

        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        Assert.InRange(engine.Physics.UnbuiltGroundChunks, all - 4, all - 1);
    }

    private static List<Vector3> Trace(string motion, bool lazy, out int unbuiltAtStart)
    {
        using var engine = new Engine();

        // Only what the body comes near: the far ground's build in the background would hide a fault here.
        engine.Physics.GroundBacklogTriangles = 0;
        Tiles(motion, lazy);
        var (start, velocity) = motion switch
        {
            // Across the edge between the tiles (x = 100) and a chunk edge (z = 50) at once.
            "rest on a tile edge" => (new Vector3(100f, 3f, 50f), Vector3.Zero),
            "slide over chunk edges" => (new Vector3(-90f, 0.5f + Height(motion, -90f, 20f), 20f), new Vector3(25f, 0f, 3f)),
            "steep slope" => (new Vector3(40f, 1.5f + Height(motion, 40f, -30f), -30f), Vector3.Zero),
            _ => (new Vector3(-30f, -3f, 70f), new Vector3(0f, 11f, 0f)),
        };
        var box = motion == "slide over chunk edges" ? SlidingBox(start) : PhysicsScene.Box("Box", start, new Vector3(2f, 1f, 2f));
        box.Velocity = velocity;
        engine.Run(1);
        unbuiltAtStart = engine.Physics.UnbuiltGroundChunks;
        var samples = new List<Vector3> { box.Transform.Position };
        for (var i = 0; i < 12; i++)
        {
            engine.Run(30);
            samples.Add(box.Transform.Position);
        }

        return samples;
    }

    private static List<(bool Hit, Vector3 Point, Vector3 Normal)> CastAll((Vector3 Origin, Vector3 Dir, float Reach)[] rays, bool lazy, out bool refusedBuiltNothing, out int unbuiltAfter)
    {
        using var engine = new Engine();
        engine.Physics.GroundBacklogTriangles = 0;
        Tiles("slide over chunk edges", lazy);

        // A body far off in one corner, so only its ground is built before the rays come.
        PhysicsScene.Box("Far", new Vector3(-95f, 1f, -95f), new Vector3(1f, 1f, 1f), kinematic: true);
        engine.Run(1);
        var before = engine.Physics.UnbuiltGroundChunks;
        var refused = engine.Physics.Raycast(new Vector3(150f, 40f, 80f), -Vector3.UnitY, 100f, out _, filter: static c => c is not MeshCollider);
        refusedBuiltNothing = !refused && engine.Physics.UnbuiltGroundChunks == before;
        var result = new List<(bool, Vector3, Vector3)>();
        foreach (var (origin, dir, reach) in rays)
        {
            var hit = engine.Physics.Raycast(origin, dir, reach, out var h);
            result.Add((hit, h.Point, h.Normal));
        }

        unbuiltAfter = engine.Physics.UnbuiltGroundChunks;
        return result;
    }

    /// <summary>A box on slippery runners (a pair takes the larger friction of the two, so the ground is slippery too).</summary>
    private static Rigidbody SlidingBox(Vector3 at)
    {
        var box = PhysicsScene.Box("Box", at, new Vector3(2f, 1f, 2f));
        box.SceneObject.GetComponent<BoxCollider>()!.Friction = 0.01f;
        return box;
    }

    private static float Height(string motion, float x, float z) => motion switch
    {
        "slide over chunk edges" => (-0.04f * x) + (0.6f * MathF.Sin(z * 0.05f)),
        "steep slope" => x > 0f ? 0.9f * x : 0f,
        _ => 0f,
    };

    /// <summary>Two 200 m tiles side by side (x from -100 to 300), each one collider of 5 m cells.</summary>
    private static SceneObject[] Tiles(string motion, bool lazy)
    {
        var tiles = new SceneObject[2];
        for (var t = 0; t < 2; t++)
        {
            var offset = t * TileSize;
            var tile = PhysicsScene.Ground(size: TileSize, cells: 40, height: (x, z) => Height(motion, x + offset, z), tag: "Ground");
            tile.Name = "Tile" + t;

            // The grid is made round the origin and moved into place, so the chunks meet the tile's own pose too.
            tile.Transform.Position = new Vector3(offset, 0f, 0f);
            var collider = tile.GetComponent<MeshCollider>()!;
            collider.BuildNearBodies = lazy;
            collider.Friction = 0.01f;
            tiles[t] = tile;
        }

        return tiles;
    }
}
