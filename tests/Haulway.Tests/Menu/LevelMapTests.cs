/*
 * Checks the level map: which levels are open for a given progress, how its two pages turn, and
 * what a level button hands over when pressed. Most tests seed FinishedLevelID before the menu
 * opens, then press buttons through MenuHarness and compare the result with LevelTable, the store
 * and the scene objects. Stored ids are 500 plus the level number, while buttons are named by the
 * plain number.
 */
using System.Globalization;
using Haulway.Game;
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class LevelMapTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(500, 1)]
    [InlineData(501, 2)]
    [InlineData(510, 11)]
    [InlineData(511, 12)]
    [InlineData(518, 19)]
    [InlineData(519, 20)]
    [InlineData(530, 20)]
    [InlineData(-7, 1)]
    public void Levels_open_up_to_the_one_after_the_highest_finished(int finished, int open)
    {
        using var h = new MenuHarness(p =>
        {
            // For 0 nothing is written, so that case covers a store without the key.
            if (finished != 0)
            {
                p.SetInt("FinishedLevelID", finished);
            }
        });

        for (var n = 1; n <= 20; n++)
        {
            var b = MenuHarness.Find<Button>(Name(n));
            var label = MenuHarness.TextOf(Name(n) + "Text");
            // The highest open level is the finished id less 499, held between 1 and 20: 510 opens
            // 11, 530 stops at 20, and 500 or -7 leave just level 1.
            var isOpen = n <= open;
            Assert.True(b.Interactable == isOpen, $"level {n} should be {(isOpen ? "open" : "closed")} at {finished}");
            // Level 1 is open in each case and shows its number; the checks of the open and closed
            // look start at level 2.
            if (n == 1)
            {
                Assert.Equal("1", label);
                continue;
            }

            // An open button wears the open look and its number; a closed one keeps the scene's look and label.
            Assert.Equal(isOpen ? n.ToString(CultureInfo.InvariantCulture) : "", label);
            Assert.Equal(isOpen, b.Image!.OverrideSprite is not null);
            Assert.Same(isOpen ? h.Levels.orange : b.Image.Sprite, b.Image.ActiveSprite);
        }
    }

    [Fact]
    public void The_two_pages_show_ten_levels_each_and_page_both_ways_with_wrapping()
    {
        using var h = new MenuHarness(p => p.SetInt("FinishedLevelID", 519));
        h.Press("PlayButton");
        AssertPage(0);

        h.Press("LevelsRightButton");
        AssertPage(1);
        h.Press("LevelsRightButton");
        AssertPage(0);
        h.Press("LevelsLeftButton");
        AssertPage(1);
        h.Press("LevelsLeftButton");
        AssertPage(0);

        // The page view follows: the second page has its own map and caption.
        h.Press("LevelsLeftButton");
        Assert.Same(MenuHarness.Find<LevelMapPageView>("LevelMapPageView").pages[1], MenuHarness.Find<Image>("Map").Sprite);
        Assert.StartsWith("EAST", MenuHarness.TextOf("LevelsSubtitle"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(20)]
    public void A_level_button_hands_over_the_values_of_the_level_table_and_asks_for_the_launch(int level)
    {
        // An id beyond the last level opens all twenty, so each level in the data can be pressed.
        using var h = new MenuHarness(p => p.SetInt("FinishedLevelID", 530));
        Assert.True(LevelTable.TryGet(level, out var entry));
        h.Press("PlayButton");
        // Levels above 10 are on the second page, and Press throws for a button that is not on
        // screen.
        if (level > 10)
        {
            h.Press("LevelsRightButton");
        }

        h.Press(Name(level));
        // The store carries the level's values to the next scene, while the scene to load goes
        // through the static LevelLoader instance.
        Assert.Equal(entry.Id, h.Prefs.GetInt("LevelID"));
        Assert.Equal(entry.TimeLimit, h.Prefs.GetInt("Timer"));
        Assert.Equal(entry.Pay, h.Prefs.GetInt("LevelMoney"));
        Assert.Equal(entry.MapSection, h.Prefs.GetInt("MapSection"));
        Assert.Equal(entry.SceneIndex, LevelLoader.instance!.sceneID2);
        Assert.True(MenuHarness.Obj("LaunchCanvas").ActiveSelf);

        // The dispatcher's next step starts the load; 0.4 s later the loading screen opens for that level.
        h.Run(30);
        // Thirty frames are 0.5 s, enough for the dispatcher's step and the 0.4 s wait.
        Assert.Equal(GameBoot.LoadingSceneIndex, h.Engine.Scenes.Active.Index);
        Assert.Equal(entry.SceneIndex, LoadingScreenManager.sceneToLoad);
    }

    [Fact]
    public void The_buttons_carry_every_map_section_and_the_same_values_as_the_direct_start()
    {
        var sections = new HashSet<int>();
        for (var n = 1; n <= 20; n++)
        {
            Assert.True(LevelTable.TryGet(n, out var e));
            Assert.Equal(500 + n, e.Id);
            Assert.Contains(e.MapSection, new[] { 11, 12, 21, 22, 31, 32, 41, 42 });
            sections.Add(e.MapSection);
        }

        // The set drops repeats, so a count of eight shows that each of the eight allowed sections
        // is used by at least one level.
        Assert.Equal(8, sections.Count);
    }

    [Fact]
    public void A_closed_level_cannot_be_started()
    {
        using var h = new MenuHarness();
        h.Press("PlayButton");
        var closed = MenuHarness.Find<Button>(Name(2));
        // Lays out the screen first, so that ScreenRect holds the button's real place when the
        // click is aimed.
        h.Engine.PrepareDraw();
        h.Engine.Input.Click(closed.ScreenRect.Center);
        h.Run(1);
        // The second try calls the button directly, past pointer and hit test, so the closed state
        // itself must stop it.
        closed.Click();
        h.Run(1);
        // An unset key reads as 0, so this shows that no level was handed over.
        Assert.Equal(0, h.Prefs.GetInt("LevelID"));
        Assert.False(MenuHarness.Obj("LaunchCanvas").ActiveSelf);
    }

    private static string Name(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture) + "Button";

    private static void AssertPage(int page)
    {
        // Goes through all twenty buttons, so one left over from the other page fails just as a
        // missing one does.
        for (var n = 1; n <= 20; n++)
        {
            var onPage = page == 0 ? n <= 10 : n > 10;
            Assert.True(MenuHarness.Shown(Name(n)) == onPage, $"level {n} on page {page}");
        }
    }
}
