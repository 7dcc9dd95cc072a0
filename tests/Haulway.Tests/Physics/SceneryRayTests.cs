/*
 * Checks that two ray paths, a grid and a tree, agree, and that the grid follows scenery as it
 * changes. The first test builds one mixed scene, runs the engine so the shapes are filed, then
 * casts 4000 seeded rays through both paths by flipping RaysThroughTree, with no step in between.
 * The second test needs no tree: it adds, moves and destroys scenery, steps once after each
 * change, and compares hits with distances worked out by hand. Rays are cast after a step, so what
 * they meet is the state that step left.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>Rays against the scenery grid: the same hits as the broad phase's tree, and scenery that comes, moves and goes.</summary>
public sealed class SceneryRayTests
{
    /// <summary>
    /// The tree serves as the reference: a failure says that the two paths differ, not which of
    /// them is wrong.
    /// </summary>
    [Fact]
    public void Grid_rays_find_what_the_tree_finds()
    {
        using var engine = new Engine();
        PhysicsScene.Ground(size: 400f, cells: 100, height: (x, z) => (2f * MathF.Sin(x * 0.07f)) + (1.5f * MathF.Cos(z * 0.05f)));

        // Posts and trunks on one static body, walls, a slab far larger than a cell, a body that
        // moves, a kinematic one, and a gate moved after it was filed.
        var set = new SceneObject("Fence").AddComponent<StaticShapeSet>();
        // The fixed seed makes every run cast the same rays, so the ray number in a failure
        // message can be reproduced. An added or removed draw shifts all the values after it,
        // scene and rays alike.
        var random = new Random(17);
        for (var i = 0; i < 200; i++)
        {
            var at = new Vector3((random.NextSingle() - 0.5f) * 380f, 1f, (random.NextSingle() - 0.5f) * 380f);
            if (i % 3 == 0)
            {
                set.AddCylinder(at, 0.3f, 4f);
            }
            else
            {
                set.AddBox(at, new Vector3(0.2f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 3f, 0.2f, 0f));
            }
        }

        for (var i = 0; i < 20; i++)
        {
            var wall = new SceneObject("Wall" + i);
            // The walls run in a slanted row from (-180, 2, 30) to (162, 2, -65), each turned 0.4
            // radians further than the last, so the boxes lie at many angles to the axes.
            wall.Transform.Position = new Vector3(-180f + (i * 18f), 2f, 30f - (i * 5f));
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.5f);
        }

        var slab = new SceneObject("Slab");
        // The slab's top is at -5.5, below the ground's lowest possible height of -3.5, and it
        // reaches 450 each way against the ground's 200. Rays meet it past the ground's edge or
        // when the filter drops the ground.
        slab.Transform.Position = new Vector3(0, -6f, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector3(900f, 1f, 900f);
        var moving = PhysicsScene.Box("Moving", new Vector3(5f, 8f, 5f), new Vector3(2f, 1f, 4f));
        PhysicsScene.Box("Kinematic", new Vector3(-40f, 3f, 12f), new Vector3(3f, 3f, 3f), kinematic: true);
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(60f, 2f, -60f);
        gate.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 1f);
        // The gate must be stepped at its first place before it moves; otherwise it would be filed
        // just once and the move would go untested.
        engine.Run(10);
        gate.Transform.Position = new Vector3(-70f, 3f, 90f);
        engine.Run(10);

        Func<Collider, bool> noGround = c => c is not MeshCollider;
        // Collects what was really hit, for the check after the loop. Without it the test would
        // pass even if both paths missed everything.
        var hitNames = new HashSet<string>();
        for (var i = 0; i < 4000; i++)
        {
            Vector3 origin;
            Vector3 direction;
            float reach;
            if (i % 4 == 0)
            {
                // A wheel's ray; every fiftieth exactly over a vertex of the ground's grid.
                var x = i % 200 == 0 ? -200f + (4f * random.Next(100)) : (random.NextSingle() - 0.5f) * 420f;
                // The ground has 400 / 100 = 4 units per cell, so -200 + 4k lands on a vertex,
                // where several triangles meet. The other rays spread over 420 units, so some fall
                // just outside the ground.
                var z = i % 200 == 0 ? -200f + (4f * random.Next(100)) : (random.NextSingle() - 0.5f) * 420f;
                origin = new Vector3(x, 6f, z);
                direction = -Vector3.UnitY;
                // From a height of 6 the ray ends somewhere between 4 and -6, while the ground
                // lies between -3.5 and 3.5, so hits and near misses both occur.
                reach = 2f + (random.NextSingle() * 10f);
            }
            else if (i % 4 == 3)
            {
                // Aimed at one of the small bodies, from anywhere around.
                var target = (i / 4 % 3) switch { 0 => moving.Transform.Position, 1 => new Vector3(-40f, 3f, 12f), _ => gate.Transform.Position };
                origin = target + new Vector3((random.NextSingle() - 0.5f) * 60f, random.NextSingle() * 8f, (random.NextSingle() - 0.5f) * 60f);
                // The direction keeps its full length and is not normalised. The origin is at most
                // about 43 units from the target, well within the reach of 100.
                direction = target + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) - origin;
                reach = 100f;
            }
            else
            {
                origin = new Vector3((random.NextSingle() - 0.5f) * 500f, (random.NextSingle() * 20f) - 4f, (random.NextSingle() - 0.5f) * 500f);
                // When i divides by 3 the vertical part becomes zero, which gives exactly level
                // rays. The number is still drawn, so the random sequence does not depend on that
                // case.
                direction = new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() - 0.5f) * (i % 3 == 0 ? 0f : 1f), random.NextSingle() - 0.5f);
                reach = i % 7 == 0 ? float.PositiveInfinity : 1f + (random.NextSingle() * 300f);
            }

            // The divisors 5, 6 and 11 differ from the 4 that picks the kind of ray, so the
            // options fall on varying rays and sometimes combine. A null filter or ignore leaves
            // that restriction out.
            var filter = i % 5 == 1 ? noGround : null;
            var ignore = i % 6 == 2 ? moving : null;
            // ~1 clears the lowest bit of the mask and keeps the others. The full name is needed
            // because Physics alone means the namespace here.
            var mask = i % 11 == 3 ? ~1 : Haulway.Platform.Physics.Physics.AllLayers;
            engine.Physics.RaysThroughTree = true;
            var treeFound = engine.Physics.Raycast(origin, direction, reach, out var tree, mask, ignore, filter);
            engine.Physics.RaysThroughTree = false;
            var gridFound = engine.Physics.Raycast(origin, direction, reach, out var grid, mask, ignore, filter);

            Assert.True(treeFound == gridFound, $"ray {i} from {origin} along {direction}: tree {treeFound}, grid {gridFound}");
            if (treeFound)
            {
                // The twenty numbered walls count as one kind, so the final list does not depend
                // on which of them were hit.
                hitNames.Add(tree.Collider!.SceneObject.Name.StartsWith("Wall", StringComparison.Ordinal) ? "Wall" : tree.Collider.SceneObject.Name);
                Assert.Same(tree.Collider, grid.Collider);
                Assert.Equal(tree.Distance, grid.Distance, 4);
                Assert.True(Vector3.Distance(tree.Point, grid.Point) < 1e-3f, $"ray {i}: {tree.Point} and {grid.Point}");
            }
        }

        // Every kind of scenery was among the hits compared.
        Assert.Equal(["Fence", "Gate", "Ground", "Kinematic", "Moving", "Slab", "Wall"], hitNames.Order());
    }

    [Fact]
    public void Scenery_that_comes_far_away_moves_or_goes_is_found_where_it_is_now()
    {
        using var engine = new Engine();
        // This ground reaches 100 units each way at height 0, so a ray from height 5 hits after
        // exactly 5.
        var first = PhysicsScene.Ground(size: 200f, cells: 100);
        engine.Step(PhysicsScene.Frame);
        Assert.True(engine.Physics.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(5f, hit.Distance, 3);

        // Far beyond what the grid covered when it was laid out: it grows.
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(3000f, 0f, -2500f);
        far.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        engine.Step(PhysicsScene.Frame);
        Assert.True(engine.Physics.Raycast(new Vector3(3000f, 10f, -2500f), -Vector3.UnitY, 20f, out hit));
        Assert.Same(far.GetComponent<BoxCollider>(), hit.Collider);
        Assert.True(engine.Physics.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, 10f, out _), "the first ground is still found after the grid grew");

        // Moved after it was filed: found at its new place only.
        far.Transform.Position = new Vector3(10f, 3f, 10f);
        // The step is what lets the grid take up the new position before the next rays.
        engine.Step(PhysicsScene.Frame);
        Assert.False(engine.Physics.Raycast(new Vector3(3000f, 10f, -2500f), -Vector3.UnitY, 20f, out _));
        Assert.True(engine.Physics.Raycast(new Vector3(10f, 10f, 10f), -Vector3.UnitY, 20f, out hit));
        // The box is 2 high and centred at 3, so its top is at 4 and the ray from 10 travels 6.
        // The ground below would have given 10.
        Assert.Equal(6f, hit.Distance, 3);

        // The ground goes and another comes a metre higher: most of the filed shapes are gone, so
        // the grid is laid anew, and only the new ground is found.
        SceneObject.Destroy(first);
        SceneObject.Destroy(far);
        engine.Step(PhysicsScene.Frame);
        Assert.False(engine.Physics.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, 10f, out _));
        var second = PhysicsScene.Ground(size: 120f, cells: 30, height: (_, _) => 1f);
        engine.Step(PhysicsScene.Frame);
        Assert.True(engine.Physics.Raycast(new Vector3(3f, 5f, 3f), -Vector3.UnitY, 10f, out hit));
        Assert.Same(second.GetComponent<MeshCollider>(), hit.Collider);
        // The new ground lies at height 1, so the ray from 5 now travels 4 instead of the first
        // ground's 5.
        Assert.Equal(4f, hit.Distance, 3);
        // x = 90 was inside the first ground, which reached 100, but is outside the second, which
        // reaches 60. A hit here could only come from a shape left behind in the grid.
        Assert.False(engine.Physics.Raycast(new Vector3(90f, 5f, 3f), -Vector3.UnitY, 10f, out _), "the old, larger ground is gone");
    }
}
