using Xunit;

namespace Haulway.Tests.Level;

/// <summary>The real level's physics after its load: built in the load frame, the scenery asleep, and no backlog of scenery pairs.</summary>
public sealed class LevelLoadPhysicsTests
{
    [Fact]
    public void The_level_builds_its_scenery_in_the_load_frame_and_keeps_only_the_pairs_of_moving_bodies()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        var physics = h.Engine.Physics;

        // The harness has run the frame that loaded the level: nothing is left for the first step of play.
        Assert.Equal(0, physics.PendingBuildCount);
        Assert.True(physics.StaticBodyCount > 100, physics.DescribeLoad());

        // The scenery's shapes are not in the broad phase's active set, or the first step would refresh
        // the bounds of every one of them.
        Assert.InRange(physics.ActiveProxyCount, 1, 200);

        // The map holds hundreds of thousands of overlapping static shapes; only the vehicles',
        // the driver's and the cargo's neighbours may be pairs.
        for (var i = 0; i < 3; i++)
        {
            h.Run(10);
            Assert.InRange(physics.PotentialPairCount, 1, 2000);
        }
    }
}
