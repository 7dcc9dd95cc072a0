/*
 * Checks what a downward ray reports: the nearest accepted collider, its distance, point and
 * normal. Each test builds a scene, runs one step and only then casts. Expected distances follow
 * from the heights in the scene, and the last test repeats the cast to show that it allocates
 * nothing.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void A_ray_hits_the_ground_at_its_distance_and_misses_when_it_is_too_short()
    {
        using var engine = new Engine();
        // At x = 10 the ground is 1 m high, so a ray from y = 11 travels exactly 10 m; the 9.9 m
        // ray below stops just short.
        var ground = PhysicsScene.Ground(height: (x, z) => 0.1f * x);
        engine.Step(PhysicsScene.Frame);

        Assert.True(engine.Physics.Raycast(new Vector3(10f, 11f, 3f), -Vector3.UnitY, 50f, out var hit));
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Same(ground.GetComponent<MeshCollider>(), hit.Collider);
        // The ground has a collider but no Rigidbody, so the hit carries none.
        Assert.Null(hit.Rigidbody);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.1f, 1f, 0)).X, hit.Normal.X, 3);

        Assert.False(engine.Physics.Raycast(new Vector3(10f, 11f, 3f), -Vector3.UnitY, 9.9f, out _));
        Assert.False(engine.Physics.Raycast(new Vector3(10f, 11f, 3f), Vector3.UnitY, 50f, out _));
    }

    [Theory]
    [InlineData(false, false, "Box")]
    [InlineData(true, false, "Ground")]
    [InlineData(false, true, "Ground")]
    public void A_ray_skips_triggers_the_ignored_body_and_filtered_colliders(bool ignoreBox, bool filterBox, string expected)
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        PhysicsScene.Zone("Zone", new Vector3(0, 6f, 0), new Vector3(4f, 2f, 4f));
        // From y = 10 the ray meets the zone's top at 3 m, the box's top at 6.5 m and the ground
        // at 10 m, so the distance tells which one answered.
        var box = PhysicsScene.Box("Box", new Vector3(0, 3f, 0), Vector3.One, kinematic: true);
        box.SceneObject.GetComponent<BoxCollider>()!.Layer = 3;
        engine.Step(PhysicsScene.Frame);

        // The mask clears bit 3, the box's layer. AllLayers is written in full because plain
        // Physics here would mean this test namespace.
        var found = engine.Physics.Raycast(
            new Vector3(0, 10f, 0),
            -Vector3.UnitY,
            100f,
            out var hit,
            filterBox ? ~(1 << 3) : Haulway.Platform.Physics.Physics.AllLayers,
            ignoreBox ? box : null);

        Assert.True(found);
        Assert.Equal(expected, hit.Collider!.SceneObject.Name);
        Assert.Equal(expected == "Box" ? 6.5f : 10f, hit.Distance, 3);

        Func<Collider, bool> onlyGround = c => c.SceneObject.Tag == "Ground";
        Assert.True(engine.Physics.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, 100f, out var filtered, filter: onlyGround));
        Assert.Equal("Ground", filtered.Collider!.SceneObject.Name);
    }

    [Fact]
    public void Ray_casts_with_an_ignored_body_and_a_kept_filter_allocate_nothing()
    {
        using var engine = new Engine();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0, 3f, 0), Vector3.One, kinematic: true);
        // One delegate is kept for all the casts, so the count below measures the cast and not the
        // making of filters.
        Func<Collider, bool> solid = c => c.Layer == 0;
        engine.Step(PhysicsScene.Frame);
        var hits = 0;
        for (var i = 0; i < 10; i++)
        {
            engine.Physics.Raycast(new Vector3(i, 10f, 0), -Vector3.UnitY, 100f, out _, ignore: box, filter: solid);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // x runs from 0 to 39 and z from 0 to 6, well inside the 200 m ground, so every cast
            // must hit.
            if (engine.Physics.Raycast(new Vector3(i % 40, 10f, i % 7), -Vector3.UnitY, 100f, out _, ignore: box, filter: solid))
            {
                hits++;
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, hits);
    }
}
