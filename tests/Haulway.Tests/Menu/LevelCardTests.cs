/*
 * Checks how finishing times become stars and stored best times, and how the level card shows
 * them. The rule tests call LevelRecords directly with entries from LevelTable, using an in-memory
 * store where times are saved. The card test opens the menu with seeded progress, hovers a level
 * button and reads the card's texts. Seeds use the stored form: 500 plus the level number as the
 * id, and best times in tenths of a second.
 */
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

[Collection("Engine")]
public sealed class LevelCardTests
{
    /// <summary>
    /// Finishing times on level 11, as the share of its spare time (limit less the autopilot's own time)
    /// used up: the stars follow what is left; a time past the limit (after more time was bought) still earns one.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(0.35f, 3)]
    [InlineData(0.55f, 2)]
    [InlineData(0.8f, 1)]
    [InlineData(1.3f, 1)]
    public void Stars_come_from_the_time_left_of_the_spare_time(float shareOfSpareUsed, int stars)
    {
        Assert.True(LevelTable.TryGet(11, out var e));
        var spare = e.TimeLimit - e.MeasuredSeconds;
        // A share of 0.35 leaves 65 % of the spare time and gives three stars, 0.55 leaves 45 %
        // and gives two, 0.8 leaves 20 % and gives one.
        Assert.Equal(stars, LevelRecords.Stars(e, e.MeasuredSeconds + (spare * shareOfSpareUsed)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void No_finish_no_stars(float seconds)
    {
        Assert.True(LevelTable.TryGet(11, out var e));
        // Zero, negative and NaN times count as no finish, so they do not get the one star that a
        // late finish still earns.
        Assert.Equal(0, LevelRecords.Stars(e, seconds));
    }

    [Fact]
    public void Only_a_faster_finish_replaces_the_best_time_and_each_level_keeps_its_own()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.True(LevelTable.TryGet(3, out var three));
        Assert.True(LevelTable.TryGet(4, out var four));
        Assert.True(LevelRecords.Record(prefs, three, 61.23f));
        // A slower time, NaN and zero are each refused with false and leave the first record
        // standing.
        Assert.False(LevelRecords.Record(prefs, three, 70f));
        Assert.False(LevelRecords.Record(prefs, three, float.NaN));
        Assert.False(LevelRecords.Record(prefs, three, 0f));
        // Times are kept in whole tenths, rounded up: 61.23 s becomes 613 and reads back as 61.3.
        Assert.Equal(61.3f, LevelRecords.BestSeconds(prefs, three), 3);
        Assert.True(LevelRecords.Record(prefs, three, 58f));
        Assert.Equal(580, prefs.GetInt("BestTime503"));
        Assert.Equal(0f, LevelRecords.BestSeconds(prefs, four));

        // New keys beside the old ones, not over them.
        Assert.Equal(0, prefs.GetInt(Keys.Timer));
        Assert.Equal(0, prefs.GetInt(Keys.LevelID));
    }

    [Fact]
    public void The_card_shows_the_level_under_the_pointer_with_its_best_time_and_stars()
    {
        Assert.True(LevelTable.TryGet(4, out var four));
        using var h = new MenuHarness(p =>
        {
            // Level 5 is the highest finished, so level 6 is the furthest open one and the card
            // starts there, with no best time to show.
            p.SetInt("FinishedLevelID", 505);
            p.SetInt("BestTime504", (int)((four.MeasuredSeconds + 1f) * 10f));
        });
        h.Press("PlayButton");
        h.Settle();
        var card = MenuHarness.Find<LevelCard>("LevelCardView");

        // At first the furthest open level of the page.
        Assert.Equal(6, card.Shown);
        Assert.Equal("BEST  --:--", MenuHarness.TextOf("CardBest"));

        var pin = MenuHarness.Find<Button>("Level4Button");
        // The hover flag is set on the button itself, without moving the pointer; the next frame
        // lets the card follow it.
        pin.IsHovered = true;
        h.Run(1);
        Assert.Equal("LEVEL 4", MenuHarness.TextOf("CardTitle"));
        Assert.StartsWith("PARKING", MenuHarness.TextOf("CardKind"), StringComparison.Ordinal);
        Assert.Contains("PAY $" + four.Pay, MenuHarness.TextOf("CardLimits"), StringComparison.Ordinal);
        // The card shows whole seconds, rounded up: 74.2 s becomes 75 and is written "BEST 1:15".
        var best = (int)MathF.Ceiling(four.MeasuredSeconds + 1f);
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"BEST {best / 60}:{best % 60:00}"), MenuHarness.TextOf("CardBest"));
        // A finish one second over the measured time uses so little of the spare time that all the
        // stars must be lit.
        Assert.All(card.stars, s => Assert.Equal(LevelCard.StarOn, s!.Color));

        // Only parking levels wear the badge.
        Assert.NotNull(SceneObjectIn("Level4Button", "ParkingBadge"));
        Assert.Null(SceneObjectIn("Level3Button", "ParkingBadge"));

        // Turning the page moves the card to that page.
        pin.IsHovered = false;
        h.Press("LevelsRightButton");
        h.Run(1);
        // None of the levels 11 to 20 is open with this progress, yet the card must still show one
        // of them.
        Assert.InRange(card.Shown, 11, 20);
    }

    private static Haulway.Platform.SceneObject? SceneObjectIn(string parent, string child)
    {
        // Looks at direct children only and gives null when none has the name, which is what the
        // missing badge is tested by.
        foreach (var c in MenuHarness.Obj(parent).Transform.Children)
        {
            if (c.SceneObject.Name == child)
            {
                return c.SceneObject;
            }
        }

        return null;
    }
}
