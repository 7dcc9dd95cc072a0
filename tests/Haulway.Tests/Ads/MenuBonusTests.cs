/*
 * Presses the main menu's reward button and follows the money, the watch counter and the caption.
 * Menu builds the harness with a short load delay, a half-second video and a chosen fill, then
 * loads the menu scene. With fill "always" the test waits until the network has a video; with
 * "never" it expects the refusal caption. Payment depends on the video running to its end, not on
 * its being shown.
 */
using Haulway.Game;
using Haulway.Platform.Ads;
using Haulway.Platform.UI;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Ads;

/// <summary>The menu's video bonus button, through the built-in network's rewarded video.</summary>
[Collection("Engine")]
public sealed class MenuBonusTests
{
    [Fact]
    public void The_bonus_button_plays_a_video_that_pays_the_ladder_when_watched_and_nothing_when_closed_early()
    {
        using var h = Menu(fill: "always", p => p.SetInt("Money", 1000));
        var caption = FlowHarness.Find<Text>("RewardButtonText");
        h.RunUntil(AdNetwork.Agent.IsRewardedVideoAvailable, 60);
        h.Run(2);
        Assert.Equal("WATCH VIDEO AD TO GET $500", caption.Value);

        h.Press(FlowHarness.Find<Button>("RewardButton"));
        h.Run(1);
        Assert.Equal(AdUnit.RewardedVideo, AdNetwork.Agent.Showing);
        h.RunUntil(() => AdNetwork.Agent.Showing is null, 120);
        h.Run(2);
        // The seeded 1000 plus the offered 500; the counter moves to 1, and the next offer rises
        // to 1000.
        Assert.Equal(1500, h.Prefs.GetInt("Money"));
        Assert.Equal(1, h.Prefs.GetInt("RewardAdWatched"));
        Assert.Equal("$1500", FlowHarness.Find<Text>("MoneyText").Value);

        // The next video is offered at the next step of the ladder; closed early it pays nothing.
        h.RunUntil(AdNetwork.Agent.IsRewardedVideoAvailable, 60);
        h.Run(2);
        Assert.Equal("WATCH VIDEO AD TO GET $1000", caption.Value);
        h.Press(FlowHarness.Find<Button>("RewardButton"));
        h.Run(5);
        // Only a few frames of the half-second video have run, so this close comes before the
        // reward is earned.
        Assert.True(AdNetwork.Agent.Close());
        h.Run(5);
        Assert.Equal(1500, h.Prefs.GetInt("Money"));
        Assert.Equal(1, h.Prefs.GetInt("RewardAdWatched"));
    }

    [Fact]
    public void With_no_video_to_show_the_button_says_so_and_pays_nothing()
    {
        using var h = Menu(fill: "never", p => p.SetInt("Money", 1000));
        h.Run(30);
        h.Press(FlowHarness.Find<Button>("RewardButton"));
        h.Run(2);
        Assert.Null(AdNetwork.Agent.Showing);
        Assert.Equal("NO VIDEO AD, TRY AGAIN LATER", FlowHarness.Find<Text>("RewardButtonText").Value);
        Assert.Equal(1000, h.Prefs.GetInt("Money"));
    }

    private static FlowHarness Menu(string fill, Action<Haulway.Platform.Storage.IPreferenceStore> seed)
    {
        var h = new FlowHarness(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0.2");
            s.Set(AdNetwork.VideoSecondsSetting, "0.5");
            s.Set(AdNetwork.FillSetting, fill);
        }, p =>
        {
            // The caller's seed runs last, so it can override the answers and the cookie value set
            // before it.
            FlowHarness.AnswerFirstRun(p);
            p.SetInt("Cookies", 1);
            seed(p);
        });
        h.Engine.Scenes.Load(GameBoot.MainMenuSceneIndex);
        h.Run(2);
        return h;
    }
}
