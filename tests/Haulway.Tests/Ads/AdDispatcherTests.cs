/*
 * Checks how watched videos and the flags raised on AdManager.instance turn into game effects: a
 * continued level, a payment, a restart or a change of scene. Level prepares a harness with
 * instant loads and half-second videos, creates the ad services and enters a level; a test then
 * presses menu methods or sets flags by hand, runs frames, and reads canvases, time scale and
 * stored preferences. The game objects are reached through static instances, so the harness must
 * exist and its scene be loaded first. Effects on the game arrive in later frames, which is why
 * frames are run between an action and its check.
 */
using Haulway.Game;
using Haulway.Game.ads;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.Web;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Ads;

public sealed class AdDispatcherTests
{
    [Fact]
    public void A_video_watched_to_the_end_continues_a_crashed_level_and_one_closed_early_leaves_it_frozen()
    {
        using var h = Level();
        var menus = InGameCanvasManager.instance!;
        GameManager.instance!.Crash();
        // The crash menu does not freeze time within the call; forty frames let it open and bring
        // the scale to 0.
        h.Run(40);
        Assert.Equal(0f, h.Engine.Time.Scale);

        menus.watchRewardAd();
        Assert.Equal(AdUnit.RewardedVideo, AdNetwork.Agent.Showing);
        Assert.False(menus.rewardButtonCrash!.SceneObject.ActiveSelf);
        h.Run(10);
        // Ten frames are a third of the half-second video, so this close comes before the reward
        // is earned.
        Assert.True(AdNetwork.Agent.Close());
        h.Run(10);
        Assert.Equal(0f, h.Engine.Time.Scale);
        Assert.True(menus.finishCanvas!.ActiveSelf);

        menus.watchRewardAd();
        h.RunUntil(() => AdNetwork.Agent.Showing is null, 120);
        // The showing ends before the game has reacted; one more frame delivers the reward and
        // lets the level continue.
        h.Run(1);
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.False(menus.finishCanvas.ActiveSelf);
        Assert.True(menus.mainCanvas!.ActiveSelf);
    }

    [Fact]
    public void Offline_the_continue_and_the_double_pay_videos_still_play_and_pay()
    {
        using var h = Level();
        Network.InternetReachable = false;
        var menus = InGameCanvasManager.instance!;
        GameManager.instance!.Crash();
        h.Run(40);
        menus.watchRewardAd();
        WatchToTheEnd(h);
        Assert.True(menus.mainCanvas!.ActiveSelf);

        // The next video loads without a connection as well.
        GameManager.instance.setFinishToFalse();
        // The same menu call serves both rewards: after the crash it continued the level, and
        // after this finish it doubles the pay.
        GameManager.instance.setCheckpoint1();
        GameManager.instance.Finish();
        h.Run(40);
        menus.watchRewardAd();
        WatchToTheEnd(h);
        Assert.StartsWith("NICE! YOU EARNED: $", menus.pauseText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_forced_video_pays_by_the_last_choice_in_a_level_and_a_video_before_any_choice_pays_nothing()
    {
        using var h = Level();
        var menus = InGameCanvasManager.instance!;
        var glue = ShowRewardedVideoScript.Instance!;
        // Opens the crash menu directly, without a crash, so no earlier step has picked a reward
        // type.
        menus.CrashMenu();
        h.Run(40);

        // Before any choice the reward type is empty: watched to the end, nothing happens.
        glue.ShowRewardedVideoButtonClicked();
        WatchToTheEnd(h);
        Assert.Equal("", glue.RewardType);
        Assert.True(menus.finishCanvas!.ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.Scale);

        // This choice sets the reward type that the forced video further down relies on.
        menus.watchRewardAd();
        WatchToTheEnd(h);
        Assert.False(menus.finishCanvas.ActiveSelf);

        // The counter's forced video keeps the last choice and continues the level again.
        menus.CrashMenu();
        h.Run(40);
        Assert.True(menus.finishCanvas.ActiveSelf);
        glue.ShowVideoAds();
        WatchToTheEnd(h);
        Assert.Equal(ShowRewardedVideoScript.RespawnGame, glue.RewardType);
        Assert.False(menus.finishCanvas.ActiveSelf);
        Assert.Equal(1f, h.Engine.Time.Scale);
    }

    [Fact]
    public void In_a_level_the_reward_flag_continues_the_level_the_menu_flags_are_dropped_and_a_restart_follows_the_reward()
    {
        using var h = Level();
        var menus = InGameCanvasManager.instance!;
        var dispatcher = AdManager.instance!;
        menus.CrashMenu();
        h.Run(40);

        // The flags are set by hand with no ad involved, so the single frame below tests the
        // dispatcher's step alone.
        dispatcher.rewardLoaded = true;
        dispatcher.rewardLoading = true;
        dispatcher.rewardFailedForButton = true;
        dispatcher.giveReward = true;
        h.Run(1);
        Assert.False(dispatcher.giveReward || dispatcher.rewardLoaded || dispatcher.rewardLoading || dispatcher.rewardFailedForButton);
        Assert.False(menus.finishCanvas!.ActiveSelf);
        Assert.Equal(1f, h.Engine.Time.Scale);

        // With both flags up in one frame, the reward must unfreeze time before the restart; a
        // reload alone would not show the restartGameOnce mark checked here.
        menus.CrashMenu();
        dispatcher.giveReward = true;
        dispatcher.restartGame = true;
        h.Run(1);
        Assert.True(menus.restartGameOnce);
        Assert.Equal(1f, h.Engine.Time.Scale);
        h.Run(2);
        // Entering the level counted 1 and the reload adds one, so 2 means exactly one restart.
        Assert.Equal(2, h.Prefs.GetInt("PlayCounter"));
    }

    [Fact]
    public void In_the_menu_the_flags_reach_the_video_bonus_in_their_order_and_the_continuation_starts_the_level()
    {
        using var h = new FlowHarness(s => s.Set(AdNetwork.LoadDelaySetting, "0"), p =>
        {
            p.SetInt("Money", 1000);
            FlowHarness.AnswerFirstRun(p);
        });
        h.Engine.Scenes.Load(GameBoot.MainMenuSceneIndex);
        h.Run(2);
        var bonus = RewardAdManager.instance!;
        var dispatcher = AdManager.instance!;
        Assert.Equal(1, dispatcher.sceneIndex);
        Assert.Equal("LOADING VIDEO AD FOR $500", bonus.rewardButtonText!.Value);

        // Raised together, the three flags each set the button's text; the "WATCH" text that
        // remains shows that the loaded flag is handled last.
        dispatcher.rewardFailedForButton = true;
        dispatcher.rewardLoading = true;
        dispatcher.rewardLoaded = true;
        h.Run(1);
        Assert.Equal("WATCH VIDEO AD TO GET $500", bonus.rewardButtonText.Value);

        dispatcher.giveReward = true;
        h.Run(1);
        // The seeded 1000 plus the 500 bonus gives 1500, and the button then offers the next step,
        // 1000.
        Assert.Equal(1500, h.Prefs.GetInt("Money"));
        Assert.Equal(1, h.Prefs.GetInt("RewardAdWatched"));
        Assert.Equal("= $1000", bonus.rewardButtonText.Value);
        Assert.Equal("$1500", bonus.moneyText!.Value);

        // The menu's continuation goes to the scene stored here, so it must be set before the flag
        // is raised.
        Haulway.Game.menus.LevelLoader.instance!.sceneID2 = GameBoot.LevelSceneIndex;
        dispatcher.restartGame = true;
        h.Run(1);
        Assert.False(dispatcher.restartGame);
        h.RunUntil(() => h.Active.Index == GameBoot.LoadingSceneIndex, 30);
    }

    [Fact]
    public void Outside_the_menu_and_the_levels_raised_flags_wait()
    {
        // No scene is loaded here, so the dispatcher sees index 0, which is neither menu nor
        // level, and leaves the flags up for a later scene.
        using var h = AdGlueTests.Quick();
        AdGlueTests.AdServices();
        var dispatcher = AdManager.instance!;
        h.Run(2);
        Assert.Equal(0, dispatcher.sceneIndex);
        dispatcher.restartGame = true;
        dispatcher.giveReward = true;
        dispatcher.rewardLoaded = true;
        h.Run(5);
        Assert.True(dispatcher.restartGame && dispatcher.giveReward && dispatcher.rewardLoaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_with_an_ad_reloads_the_level_once_even_when_the_dispatcher_has_already_stepped(bool afterTheStep)
    {
        // The restart is requested either between frames or late in a frame, after the dispatcher
        // has stepped. In both cases the flag must be used up once: a leftover would reload the
        // level again and make the counter 3.
        using var h = Level();
        Assert.Equal(1, h.Prefs.GetInt("PlayCounter"));
        if (afterTheStep)
        {
            new SceneObject("LateButton").AddComponent<LateCaller>().call = () => InGameCanvasManager.instance?.showAdRestart();
        }
        else
        {
            InGameCanvasManager.instance!.showAdRestart();
        }

        h.Run(30);
        Assert.Equal(2, h.Prefs.GetInt("PlayCounter"));
        Assert.False(AdManager.instance!.restartGame);
    }

    [Fact]
    public void The_next_level_button_goes_through_one_loading_screen_to_the_menu_and_stays_there()
    {
        using var h = Level();
        GameManager.instance!.setCheckpoint1();
        GameManager.instance.Finish();
        h.Run(40);
        InGameCanvasManager.instance!.goNextLevel();

        // Notes a scene only when the index changes. Stepping frame by frame catches even a scene
        // that lasts one frame, and 600 frames, ten seconds, leave time for an unwanted second
        // loading screen to appear as a fourth entry.
        var visited = new List<int> { h.Active.Index };
        for (var i = 0; i < 600; i++)
        {
            h.Step();
            if (visited[^1] != h.Active.Index)
            {
                visited.Add(h.Active.Index);
            }
        }

        Assert.Equal([GameBoot.LevelSceneIndex, GameBoot.LoadingSceneIndex, GameBoot.MainMenuSceneIndex], visited);

        // The menu took the request: it opened on the level map and cleared the key for the next visit.
        Assert.Equal(0, h.Prefs.GetInt("NextLevel"));
        Assert.True(SceneObject.Find("LevelSelectCanvas")!.ActiveSelf);
        Assert.False(SceneObject.Find("MainMenuCanvas")!.ActiveSelf);
    }

    /// <summary>
    /// Gives a running level with its ad services; the caller owns the harness and must dispose it.
    /// Half a second of video is 30 frames at the harness's sixty a second.
    /// </summary>
    internal static FlowHarness Level()
    {
        var h = new FlowHarness(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0");
            s.Set(AdNetwork.CloseDelaySetting, "0");
            s.Set(AdNetwork.VideoSecondsSetting, "0.5");
        }, p =>
        {
            p.SetInt("LevelID", 501);
            p.SetInt("Timer", 300);
        });
        // The services come before the scene load, so they already exist when the level starts.
        AdGlueTests.AdServices();
        h.Engine.Scenes.Load(GameBoot.LevelSceneIndex);
        h.Run(3);
        return h;
    }

    /// <summary>
    /// Needs a video on screen. The first check matters because the wait below would end at once if
    /// nothing were showing; the last three frames carry the reward from the network to the game.
    /// </summary>
    private static void WatchToTheEnd(FlowHarness h)
    {
        Assert.Equal(AdUnit.RewardedVideo, AdNetwork.Agent.Showing);
        h.RunUntil(() => AdNetwork.Agent.Showing is null, 120);
        h.Run(3);
    }

    /// <summary>Calls its action once, after every component's frame work (and so after the dispatcher's step).</summary>
    private sealed class LateCaller : Component
    {
        public Action? call;

        protected internal override void OnLateFrame()
        {
            var c = call;
            // Cleared before the call, so later frames find nothing to invoke.
            call = null;
            c?.Invoke();
        }
    }
}
