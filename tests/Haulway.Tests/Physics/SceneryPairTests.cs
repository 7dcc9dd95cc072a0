using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>Scenery loaded into the world does not leave the broad phase walking its own pairs for seconds.</summary>
public sealed class SceneryPairTests
{
    [Fact]
    public void The_pairs_scenery_makes_with_itself_go_within_a_few_steps_and_bodies_still_land()
    {
        Assert.NotNull(JitterInternals.PruneInvalidPairs);

        using var engine = new Engine();
        // Ground and a road laid over it, as the map's are: two bodies whose triangles overlap.
        PhysicsScene.Ground(size: 300f, cells: 150, height: (x, z) => 0.3f * MathF.Sin(x * 0.2f));
        PhysicsScene.Ground(size: 300f, cells: 100, height: (x, z) => (0.3f * MathF.Sin(x * 0.2f)) - 0.05f, tag: "Road");
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < 5; i++)
        {
            boxes.Add(PhysicsScene.Box("Box" + i, new Vector3(-40f + (i * 20f), 3f, 10f), Vector3.One));
        }

        // The first step builds them: 65,000 triangles, each paired with the other body's round it.
        engine.Step(PhysicsScene.Frame);
        var afterLoad = engine.Physics.PotentialPairCount;
        engine.Run(12);

        // Jitter alone would still hold most of them (it drops 1/128 of its table a step).
        Assert.True(engine.Physics.PotentialPairCount < 2000, $"{engine.Physics.PotentialPairCount} pairs left of {afterLoad}");

        engine.Run(180);
        foreach (var box in boxes)
        {
            var ground = 0.3f * MathF.Sin(box.Position.X * 0.2f);
            Assert.True(MathF.Abs(box.Position.Y - (ground + 0.5f)) < 0.1f, $"{box.SceneObject.Name} at {box.Position}, ground {ground}");
        }
    }
}
