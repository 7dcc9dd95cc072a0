using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The way along the roads that the minimap shows.</summary>
[Collection("Engine")]
public sealed class RouteFinderTests
{
    private static MapData Data => LevelScene.SharedMap(MapBuilder.DefaultSeed);

    [Fact]
    public void The_shortest_way_over_a_small_road_graph_goes_along_its_links()
    {
        //  0 ---- 1 ---- 2 -- 7     a loop 0-1-2-3-4-5 round a block, with a
        //  |      6      |          side street 1-6-4 through its middle and
        //  5 ---- 4      |          a dead end 7 off node 2; 3 lies 20 m lower
        //           `--- 3          than the row 5-4; 8 stands apart, linked to nothing.
        Vector2[] p = [new(0, 0), new(100, 0), new(200, 0), new(200, -120), new(100, -100), new(0, -100), new(130, -50), new(260, 0), new(500, 500)];
        (int, int)[] links = [(0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 0), (1, 6), (6, 4), (2, 7)];
        var g = new RoadGraph(p, links);
        var path = new Vector2[16];

        // From 0 to 3: round the bottom (0 5 4 3, 302 m) beats the top (0 1 2 3, 320 m) and the side
        // street (0 1 6 4 3, 319 m); from 6 the side street is the way.
        var d43 = Vector2.Distance(p[4], p[3]);
        g.SetGoal(3);
        Assert.Equal(200f + d43, g.DistanceToGoal(0), 2);
        Assert.Equal(Vector2.Distance(p[6], p[4]) + d43, g.DistanceToGoal(6), 2);
        Assert.Equal([p[0], p[5], p[4], p[3]], path[..g.PathFrom(0, path)]);
        var n = g.PathFrom(6, path);
        Assert.Equal([p[6], p[4], p[3]], path[..n]);

        g.SetGoal(7);
        n = g.PathFrom(5, path);
        Assert.Equal([p[5], p[0], p[1], p[2], p[7]], path[..n]);
        foreach (var i in Enumerable.Range(0, n - 1))
        {
            var a = Array.IndexOf(p, path[i]);
            var b = Array.IndexOf(p, path[i + 1]);
            Assert.Contains(links, l => (l.Item1 == a && l.Item2 == b) || (l.Item1 == b && l.Item2 == a));
        }

        // The lone node has no way; the nearest node is found from anywhere.
        Assert.Equal(0, g.PathFrom(8, path));
        Assert.True(float.IsPositiveInfinity(g.DistanceToGoal(8)));
        Assert.Equal(6, g.Nearest(new Vector2(120, -45)));
        Assert.Equal(8, g.Nearest(new Vector2(900, 900)));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(32)]
    public void On_the_map_the_way_from_the_start_to_the_end_area_stays_on_the_roads(int section)
    {
        var p = Data.Placement(section)!;
        var picture = MapPicture.Of(Data);
        var g = picture.Roads;
        var from = g.Nearest(new Vector2(p.Truck.Position.X, p.Truck.Position.Z));
        var to = g.Nearest(new Vector2(p.Parking.Position.X, p.Parking.Position.Z));
        g.SetGoal(to);
        var path = new Vector2[g.Count];
        var n = g.PathFrom(from, path);
        Assert.True(n > 10, $"a way of {n} points");
        Assert.Equal(g.Point(to), path[n - 1]);

        var length = 0f;
        for (var i = 0; i < n; i++)
        {
            var onRoad = Data.Roads.Min(r => Vector2.Distance(r.Points[r.NearestIndex(path[i])], path[i]) - r.HalfWidth);
            Assert.True(onRoad < 0.5f, $"point {i} {path[i]} is {onRoad:0.0} m off the roads");
            if (i > 0)
            {
                var step = Vector2.Distance(path[i - 1], path[i]);
                Assert.True(step < 15f, $"the way jumps {step:0} m at point {i}");
                length += step;
            }
        }

        Assert.Equal(g.DistanceToGoal(from), length, 1);
        Assert.True(length >= Vector2.Distance(path[0], path[n - 1]));
    }
}
