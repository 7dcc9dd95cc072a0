using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Jitter2.Collision;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// Pairs of a moving shape and a ground triangle it cannot reach within the step are kept from the
/// narrow phase, and the truck's swept bounds are refreshed without re-inserting its shapes into the
/// broad phase's tree when they still fit: both must leave every body's motion exactly as it was.
/// </summary>
public sealed class GroundPairSkipTests
{
    public static TheoryData<string> Motions =>
        ["drop and rest", "fast continuous drop", "spinning skim", "slide over bumps", "up through the back face"];

    [Theory]
    [MemberData(nameof(Motions))]
    public void Skipping_clear_ground_pairs_leaves_the_motion_exactly_as_it_was(string motion)
    {
        var all = Trace(motion, skip: false, out _);
        var skipped = Trace(motion, skip: true, out var skippedPairs);

        // The scene really handed the filter pairs it could leave out; the fast drop is the other side of
        // the rule: a metre and a half a step, every triangle under it is within reach and must be kept.
        if (motion != "fast continuous drop")
        {
            Assert.True(skippedPairs > 0, $"{motion}: no pair was skipped; the scene does not show the rule");
        }

        for (var i = 0; i < all.Count; i++)
        {
            Assert.True(all[i] == skipped[i], $"{motion}: step {i}: {all[i]} with every pair, {skipped[i]} with clear ones skipped");
        }

        var end = skipped[^1].Position;
        switch (motion)
        {
            case "fast continuous drop":
                // Only the sweep (its pairs kept) stops it on top.
                Assert.InRange(end.Y, 0.2f, 0.3f);
                break;
            case "up through the back face":
                Assert.True(skipped.Max(p => p.Position.Y) > 2f, "it did not pass up through the ground");
                Assert.InRange(end.Y, 0.2f, 0.3f);
                break;
            default:
                Assert.True(end.Y > 0.2f, $"{motion}: it sank into the ground: {end}");
                break;
        }
    }

    [Fact]
    public void A_refresh_that_keeps_the_shapes_in_the_tree_drives_like_Jitters_own()
    {
        Assert.NotNull(JitterInternals.UpdateBroadphase);
        Assert.NotNull(JitterInternals.BroadphaseStepDt);

        var jitter = Drive(ours: false, out _);
        var ours = Drive(ours: true, out var outgrown);

        // A kick ahead made the swept bounds outgrow the tree's room at least once, so both ways ran.
        Assert.True(outgrown > 0, "the bounds never outgrew their room in the tree; the scene does not show the re-insert");
        for (var i = 0; i < jitter.Count; i++)
        {
            Assert.True(jitter[i] == ours[i], $"step {i}: {jitter[i]} with Jitter's refresh, {ours[i]} with ours");
        }

        // It crossed the chunk edges at x = -50, 0 and 50 on the ground, flat.
        Assert.True(ours[^1].Position.X > 55f, $"it stopped at {ours[^1].Position}");
        Assert.All(ours, p => Assert.InRange(p.Position.Y, 0.2f, 0.8f));
    }

    [Fact]
    public void Pairs_a_fast_body_leaves_behind_are_dropped_soon_and_the_motion_is_the_same()
    {
        Assert.NotNull(JitterInternals.PruneInvalidPairs);

        var slow = Slide(staleSlices: 0, out var slowPairs);
        var soon = Slide(staleSlices: 8, out var soonPairs);

        Assert.Equal(slow, soon);

        // At 30 m/s the box leaves its room in the tree every few steps; the pairs of each old room stay
        // until the stale-pair pass reaches them: within 15 steps with the extra slices, 128 without.
        Assert.True(soonPairs * 3 < slowPairs, $"stale pairs at most: {soonPairs} with the extra slices, {slowPairs} without");
    }

    private static List<Vector3> Slide(int staleSlices, out int mostStale)
    {
        using var engine = new Engine();
        engine.Physics.StalePairSlices = staleSlices;
        PhysicsScene.Ground(size: 200f, cells: 160, height: Bumps);
        var box = PhysicsScene.Box("Box", new Vector3(-90f, 0.8f, 0f), new Vector3(2f, 1f, 4f), mass: 800f);
        box.ContinuousCollision = true;
        box.SceneObject.GetComponent<BoxCollider>()!.Friction = 0.01f;
        box.Velocity = new Vector3(30f, 0f, 1f);
        var samples = new List<Vector3>();
        mostStale = 0;
        for (var i = 0; i < 300; i++)
        {
            engine.Run(1);
            samples.Add(box.Position);
            if (i >= 150)
            {
                mostStale = Math.Max(mostStale, engine.Physics.PotentialPairCount - LivePairs(box.Body!));
            }
        }

        return samples;
    }

    private static List<(Vector3 Position, Quaternion Rotation)> Trace(string motion, bool skip, out long skippedPairs)
    {
        using var engine = new Engine();
        engine.Physics.SkipClearGroundPairs = skip;
        PhysicsScene.Ground(size: 200f, cells: 40, height: Bumps);
        var (start, velocity, spin) = motion switch
        {
            "drop and rest" => (new Vector3(3f, 2f, 4f), Vector3.Zero, Vector3.Zero),
            "fast continuous drop" => (new Vector3(-20f, 30f, 10f), new Vector3(0f, -90f, 0f), Vector3.Zero),
            "spinning skim" => (new Vector3(-60f, 1.4f, -5f), new Vector3(25f, 0f, 2f), new Vector3(0f, 0f, 14f)),
            "slide over bumps" => (new Vector3(-80f, 0.9f, 30f), new Vector3(22f, 0f, -4f), Vector3.Zero),
            _ => (new Vector3(10f, -3f, -40f), new Vector3(0f, 11f, 0f), Vector3.Zero),
        };
        var box = PhysicsScene.Box("Box", start, new Vector3(2f, 0.5f, 4f), mass: 800f);
        box.ContinuousCollision = true;
        box.SceneObject.GetComponent<BoxCollider>()!.Friction = motion == "slide over bumps" ? 0.05f : 0.5f;
        box.Velocity = velocity;
        box.AngularVelocity = spin;

        var samples = new List<(Vector3, Quaternion)>();
        for (var i = 0; i < 150; i++)
        {
            engine.Run(1);
            samples.Add((box.Position, box.Rotation));
        }

        skippedPairs = engine.Physics.GroundPairsSkipped;
        return samples;
    }

    // Gentle bumps, so boxes rest and slide on triangles of many slopes; flat where the drops land.
    private static float Bumps(float x, float z) => MathF.Abs(x + 20f) < 6f && MathF.Abs(z - 10f) < 6f ? 0f : 0.25f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);

    /// <summary>
    /// A truck-sized continuous body pushed ahead and held up over chunked ground by impulses just before
    /// each step, like a vehicle's; its swept bounds refreshed by Jitter's own call or by ours.
    /// </summary>
    private static List<(Vector3 Position, Quaternion Rotation)> Drive(bool ours, out int outgrown)
    {
        using var engine = new Engine();
        engine.Physics.GroundBacklogTriangles = 0;
        var ground = PhysicsScene.Ground(size: 200f, cells: 40);
        ground.GetComponent<MeshCollider>()!.BuildNearBodies = true;
        var truck = PhysicsScene.Box("Truck", new Vector3(-95f, 0.55f, 0f), new Vector3(2f, 1f, 5f), mass: 1200f);
        truck.ContinuousCollision = true;
        truck.NeverSleep = true;
        truck.Velocity = new Vector3(20f, 0f, 0f);
        engine.Run(1);

        var step = 0;
        var grown = 0;
        var misfits = new List<int>();
        engine.Physics.BeforeStep += dt =>
        {
            step++;
            var body = truck.Body!;

            // Pushed along against the ground's friction, half held up, and once kicked ahead by 8 m/s.
            var ahead = step == 40 ? 8f : 3f * dt;
            truck.ApplyImpulseBatched(Vector3.UnitX * (ahead * 1200f), truck.WorldCenterOfMass, wake: true);
            truck.ApplyImpulseBatched(Vector3.UnitY * (0.5f * 9.81f * 1200f * dt), truck.WorldCenterOfMass + new Vector3(0f, 0f, 0.2f), wake: true);
            grown += Fits(body) ? 0 : 1;
            if (ours)
            {
                truck.RefreshBroadphase();
            }
            else
            {
                JitterInternals.UpdateBroadphase!(body);
            }

            // Jitter's tree must hold each shape's bounds inside the room it keeps for it, or its queries miss the shape.
            if (!Fits(body))
            {
                misfits.Add(step);
            }
        };

        var samples = new List<(Vector3, Quaternion)>();
        for (var i = 0; i < 360; i++)
        {
            engine.Run(1);
            samples.Add((truck.Position, truck.Rotation));
        }

        Assert.True(misfits.Count == 0, $"a shape's bounds lay outside its room in the tree after the refresh at steps {string.Join(", ", misfits)}");
        outgrown = grown;
        return samples;
    }

    // Pairs the box has now: leaves of other bodies whose room in the tree overlaps the room of one of its shapes.
    private static int LivePairs(Jitter2.Dynamics.RigidBody body)
    {
        var nodes = body.World.DynamicTree.Nodes;
        var live = 0;
        foreach (var shape in body.Shapes)
        {
            var mine = nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;
            foreach (var node in nodes)
            {
                if (node.Proxy is Jitter2.Collision.Shapes.RigidBodyShape other && other.RigidBody != body && !TreeBox.Disjoint(mine, node.ExpandedBox))
                {
                    live++;
                }
            }
        }

        return live;
    }

    // Whether the bounds the body's shapes would have after a refresh still fit their room in the tree.
    private static bool Fits(Jitter2.Dynamics.RigidBody body)
    {
        var tree = body.World.DynamicTree;
        var dt = JitterInternals.BroadphaseStepDt!(body.World);
        foreach (var shape in body.Shapes)
        {
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            shape.UpdateWorldBoundingBox(dt);
            var fits = tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }
}
