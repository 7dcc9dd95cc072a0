/*
 * Tests the level's countdown, from the formatting of a time to the crash menu at its end. Apart
 * from the formatting cases, each test opens a level with a chosen limit in a LevelHarness and
 * steps it by frames of a sixtieth of a second. The text and the timeout follow a beat of 21
 * frames, so the frame counts below are chosen around its multiples.
 */
using Xunit;
using LevelTimer = Haulway.Game.level.Timer;

namespace Haulway.Tests.Level;

public sealed class LevelTimerTests
{
    /// <summary>
    /// Rounding comes before the cut to whole seconds: 59.9996 becomes 60 and shows 01:00, while
    /// 59.9994 stays below it. Whole hours drop out, so 3725 s, which is 1 h 2 min 5 s, shows
    /// 02:05.
    /// </summary>
    [Theory]
    [InlineData(75.6f, "01:15")]
    [InlineData(9f, "00:09")]
    [InlineData(0f, "00:00")]
    [InlineData(1200f, "20:00")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(59.9994f, "00:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    public void Formats_minutes_and_cut_seconds_of_the_rounded_time(float seconds, string expected) =>
        Assert.Equal(expected, LevelTimer.Format(seconds));

    [Fact]
    public void The_text_refreshes_every_21st_frame_and_runs_on_game_time()
    {
        using var h = new LevelHarness(LevelHarness.Keys(timer: 100));
        var text = h.Timer.text!;
        Assert.Equal("01:40", h.Timer.timerFormatted);

        // The level went live at the end of engine frame 1, so its frames count from there.
        var changedAt = new List<long>();
        var last = text.Value;
        for (var i = 0; i < 70; i++)
        {
            h.Run(1);
            // A refresh can leave the text as it was, so the counter's return to zero counts too:
            // frame 21 has 99.65 s left and frame 42 has 99.3 s, both 01:39.
            if (text.Value != last || h.Timer.showCounter == 0)
            {
                changedAt.Add(h.Engine.Time.FrameCount - 1);
                last = text.Value;
            }
        }

        Assert.Equal([21L, 42L, 63L], changedAt);
        Assert.Equal(100f - (70 / 60f), h.Timer.getTimeLeft(), 3);

        h.Engine.Time.Scale = 0f;
        var frozen = h.Timer.getTimeLeft();
        h.Run(50);
        Assert.Equal(frozen, h.Timer.getTimeLeft());
    }

    [Fact]
    public void Without_a_time_limit_the_crash_menu_opens_on_the_21st_frame()
    {
        using var h = new LevelHarness(LevelHarness.Keys(timer: 0));
        h.Run(20);
        Assert.False(h.Menus.finishCanvas!.ActiveSelf);
        h.Run(1);
        Assert.True(h.Menus.finishCanvas.ActiveSelf);
        Assert.Equal("OOPS, GAME OVER!", h.Menus.pauseText!.Value);
        Assert.Equal(0f, h.Timer.getTimeLeft());
    }

    [Fact]
    public void A_timeout_opens_the_crash_menu_once_and_again_after_more_time()
    {
        using var h = new LevelHarness(LevelHarness.Keys(timer: 1));
        var opened = 0;
        h.Menus.finishCanvas!.SetActive(false);
        for (var i = 0; i < 200; i++)
        {
            // Counts the flag's changes from false to true. The limit runs out after about 60 of
            // the 200 frames, leaving several beats in which a second opening would show.
            var before = h.Timer.logAnalyticsOnce;
            h.Run(1);
            if (!before && h.Timer.logAnalyticsOnce)
            {
                opened++;
            }
        }

        Assert.Equal(1, opened);
        Assert.True(h.Timer.text!.Value is "00:01" or "00:00");

        h.Menus.respawnGame();
        Assert.Equal(31f, h.Timer.getTimeLeft());
        Assert.False(h.Timer.logAnalyticsOnce);
        // The 31 s after the respawn plus 25 frames, more than one beat of 21, so the timeout is
        // sure to have been noticed.
        h.Run(31 * 60 + 25);
        Assert.True(h.Timer.logAnalyticsOnce);
        Assert.True(h.Menus.rewardButtonTime!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_limit_above_1000_seconds_shows_as_read_then_is_capped()
    {
        using var h = new LevelHarness(LevelHarness.Keys(timer: 1200));
        Assert.Equal(1200f, h.Timer.getTimeLeft());
        h.Run(1);
        Assert.True(h.Timer.getTimeLeft() <= 1000f);
        h.Run(24);
        // After 25 frames the text has refreshed once, at frame 21, from the capped time: just
        // under 1000 s is 16 min 39 s.
        Assert.Equal("16:39", h.Timer.text!.Value);
    }

    [Fact]
    public void The_first_text_is_the_limit_as_read()
    {
        // The level is loaded by hand and given a single frame, to catch the text before a refresh
        // replaces it with the capped time.
        using var h = new LevelHarness(LevelHarness.Keys(timer: 1200), openLevel: false);
        h.Engine.Scenes.Load(2);
        h.Engine.Update(1.0 / 60.0);
        Assert.Equal("20:00", h.Timer.timerFormatted);
    }
}
