/*
 * Checks the rows of the level table against each other: time limits, variety, difficulty, pay and
 * the rhythm of road and parking levels. Each test reads the list afresh through All and walks it
 * in level order, comparing a row with its neighbours or with the rows of the same kind. Nothing
 * is simulated, so a failure points at the table's numbers.
 */
using Haulway.Game.state;
using Xunit;

namespace Haulway.Tests.Level;

/// <summary>The twenty levels as a progression: each unlike the one before, harder and better paid as they go.</summary>
public sealed class LevelProgressionTests
{
    /// <summary>
    /// Range takes a start and a count, so LastLevel serves as the count only while numbering
    /// starts at 1; index i then holds level i + 1.
    /// </summary>
    private static List<LevelEntry> All() =>
        [.. Enumerable.Range(LevelTable.FirstLevel, LevelTable.LastLevel).Select(n => LevelTable.TryGet(n, out var e) ? e : throw new InvalidOperationException($"no level {n}"))];

    [Fact]
    public void Limits_come_from_the_measured_time_with_a_margin_narrowing_from_1_8_to_1_2()
    {
        var levels = All();
        Assert.Equal(1.8f, levels[0].Margin, 3);
        Assert.Equal(1.2f, levels[^1].Margin, 3);
        for (var i = 0; i < levels.Count; i++)
        {
            var e = levels[i];
            Assert.True(e.MeasuredSeconds > 10f, $"level {e.Number} has no measured time");
            // The limit may lie up to one second above the product, which leaves room for rounding
            // up: 100 s at a margin of 1.5 allows 150 to 151 s.
            Assert.InRange(e.TimeLimit, e.MeasuredSeconds * e.Margin, (e.MeasuredSeconds * e.Margin) + 1f);
            if (i > 0)
            {
                Assert.True(e.Margin < levels[i - 1].Margin, $"level {e.Number}'s margin does not narrow");

                // What the autopilot would have to spare falls level by level.
                var spare = 1f - (e.MeasuredSeconds / e.TimeLimit);
                // The share is checked besides the margin because that extra second weighs more on
                // a short level. A limit of 1.8 times the measured time spares 0.444 of it, 1.2
                // times 0.167.
                var before = 1f - (levels[i - 1].MeasuredSeconds / levels[i - 1].TimeLimit);
                Assert.True(spare < before, $"level {e.Number} leaves {spare:0.000} of its limit, level {e.Number - 1} {before:0.000}");
            }
        }
    }

    [Fact]
    public void No_two_levels_play_the_same_and_later_ones_are_harder_and_pay_more()
    {
        var levels = All();
        var plays = levels.Select(e => (e.Kind, e.MapSection, e.RouteEnd, e.Yard)).ToList();
        Assert.Equal(plays.Count, plays.Distinct().Count());
        for (var i = 1; i < levels.Count; i++)
        {
            var (a, b) = (levels[i - 1], levels[i]);
            // The level after a parking mission may pay less than that mission if it beats the
            // level before it: 300, 500 (parking), 400 passes. The kind is tested first, so
            // levels[i - 2] is read only behind a parking level.
            Assert.True(b.Pay > a.Pay || (a.Kind == LevelKind.Parking && b.Pay > levels[i - 2].Pay), $"level {b.Number} pays {b.Pay}, level {a.Number} {a.Pay}");
            Assert.NotEqual((a.Kind, a.MapSection, a.RouteEnd, a.Weather), (b.Kind, b.MapSection, b.RouteEnd, b.Weather));
        }

        var road = levels.Where(e => e.Kind == LevelKind.Road).ToList();
        for (var i = 1; i < road.Count; i++)
        {
            Assert.True(road[i].RingVans >= road[i - 1].RingVans && road[i].CrossVans >= road[i - 1].CrossVans && road[i].Load >= road[i - 1].Load, $"level {road[i].Number} is easier than level {road[i - 1].Number}");
        }

        Assert.True(road[^1].RingVans > road[0].RingVans && road[^1].Load > road[0].Load);
        // The "or" belongs to the weather pattern, so the level number condition covers both dusk
        // and night.
        Assert.True(levels.Count(e => e.Number > 10 && e.Weather is LevelWeather.Dusk or LevelWeather.Night) >= 2);
        Assert.Contains(levels, e => e.Number > 10 && e.Weather == LevelWeather.Fog);
    }

    [Fact]
    public void Every_fourth_level_is_a_parking_mission_in_its_own_scene_and_yard()
    {
        var levels = All();
        foreach (var e in levels)
        {
            var parking = e.Number % 4 == 0;
            Assert.Equal(parking ? LevelKind.Parking : LevelKind.Road, e.Kind);
            Assert.Equal(parking ? LevelTable.ParkingSceneIndex : LevelTable.RoadSceneIndex, e.SceneIndex);
            Assert.InRange(e.SceneIndex, 2, 6);
        }

        var yards = levels.Where(e => e.Kind == LevelKind.Parking).Select(e => (e.MapSection, e.Yard)).ToList();
        // Levels 4, 8, 12, 16 and 20 are the five parking missions, so five distinct pairs mean
        // that no yard repeats.
        Assert.Equal(5, yards.Distinct().Count());
    }
}
