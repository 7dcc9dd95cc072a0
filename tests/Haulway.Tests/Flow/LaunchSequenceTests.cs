using Haulway.Game;
using Haulway.Game.ads;
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Flow;

public sealed class LaunchSequenceTests
{
    [Fact]
    public void From_the_start_scene_a_level_button_reaches_the_level_through_an_interstitial_and_the_loading_screen()
    {
        using var h = new FlowHarness(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0.5");
            s.Set(AdNetwork.FillSetting, "always");
        });
        GameBootStart(h);

        // The start scene opens the menu at once, agreed or not.
        var toMenu = h.RunUntil(() => h.Active.Index == GameBoot.MainMenuSceneIndex, 5);
        Assert.InRange(toMenu, 1, 3);
        Assert.Equal(0, h.Prefs.GetInt("Consent"));
        Assert.Equal("", h.Prefs.GetString("DateAndTime"));
        var dispatcher = AdManager.instance!;
        Assert.NotNull(dispatcher);
        Assert.Equal(1, dispatcher.sceneIndex);

        var agent = AdNetwork.Agent;
        h.RunUntil(agent.IsInterstitialReady, 120);
        var loader = LevelLoader.instance!;
        var launch = FlowHarness.Find<Image>("LaunchImage");
        Assert.False(loader.canvas!.SceneObject.ActiveSelf);

        // A fresh install first asks for consent, then how to steer (the game stands still until then)
        // and welcomes the player; then PLAY opens the level map and the first pin starts level 1.
        foreach (var name in (string[])["AgreeButton", "ArrowsButton", "CloseInfoButton", "PlayButton"])
        {
            h.Press(FlowHarness.Find<Button>(name));
            h.Run(1);
        }

        Assert.Equal(0, h.Prefs.GetInt("LevelID"));
        Assert.False(loader.canvas.SceneObject.ActiveSelf);
        h.Press(FlowHarness.Find<Button>("Level1Button"));
        h.Run(1);
        var pressedAt = h.Engine.Time.GameTime;

        // The button handed over the level's values, showed the overlay at 0.6 and asked for an ad.
        Assert.True(LevelTable.TryGet(1, out var one));
        Assert.Equal(501, h.Prefs.GetInt("LevelID"));
        Assert.Equal(one.TimeLimit, h.Prefs.GetInt("Timer"));
        Assert.Equal(one.Pay, h.Prefs.GetInt("LevelMoney"));
        Assert.Equal(11, h.Prefs.GetInt("MapSection"));
        Assert.True(loader.canvas.SceneObject.ActiveSelf);
        Assert.InRange(launch.FadeAlpha, 0.6f, 0.65f);
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
        Assert.Equal(1, h.Prefs.GetInt("adcountnew"));

        // The dispatcher acted in the same frame: the continuation is spent and the level loads 0.4 s later.
        Assert.False(dispatcher.restartGame);
        Assert.Equal(2, loader.sceneID2);
        var toLoading = h.RunUntil(() => h.Active.Index == GameBoot.LoadingSceneIndex, 60);
        Assert.InRange(toLoading, 23, 25);
        Assert.True(h.Engine.Time.GameTime - pressedAt >= 0.4 - 1e-6);
        Assert.Equal(1f, launch.FadeAlpha);
        Assert.Equal(2, LoadingScreenManager.sceneToLoad);

        // The ad stays above the loading screen until the player closes it.
        h.Run(1);
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
        Assert.Equal("AdInterstitial", TopmostFullScreen(h));

        var loadingAt = h.Engine.Time.GameTime;
        var manager = FlowHarness.Find<LoadingScreenManager>("LoadingScreenManager");
        var readyAt = -1.0;
        h.RunUntil(() =>
        {
            if (readyAt < 0 && manager.operation is { Progress: >= 0.9f } && h.Engine.Time.GameTime - loadingAt >= 2.0)
            {
                readyAt = h.Engine.Time.GameTime;
            }

            return h.Active.Index == GameBoot.LevelSceneIndex;
        });
        var onScreen = h.Engine.Time.GameTime - loadingAt;
        Assert.True(onScreen >= 2.0, $"the loading screen lasted only {onScreen:0.000} s");
        Assert.True(h.Engine.Time.GameTime - readyAt <= (2 * FlowHarness.Frame) + 1e-6, "the level waited after its load was done");
        Assert.Equal(GameBoot.LevelSceneIndex, dispatcher.sceneIndex);
        Assert.Same(dispatcher, AdManager.instance);
    }

    [Fact]
    public void The_dispatcher_starts_the_level_at_its_next_step_whatever_became_of_the_ad()
    {
        // No fill: the ad never shows, the level starts all the same.
        using var h = new FlowHarness(s => s.Set(AdNetwork.FillSetting, "never"), FlowHarness.AnswerFirstRun);
        h.Engine.Scenes.Load(GameBoot.MainMenuSceneIndex);
        h.Run(3);
        var loader = LevelLoader.instance!;
        var dispatcher = AdManager.instance!;

        loader.LevelSceneName(2);
        Assert.True(dispatcher.restartGame);
        Assert.Null(AdNetwork.Agent.Showing);
        h.Run(1);
        Assert.False(dispatcher.restartGame);
        var askedAt = h.Engine.Time.GameTime - FlowHarness.Frame;

        h.RunUntil(() => h.Active.Index == GameBoot.LoadingSceneIndex, 60);
        Assert.InRange(h.Engine.Time.GameTime - askedAt, 0.4 - 1e-6, 0.4 + FlowHarness.Frame + 1e-6);
        h.RunUntil(() => h.Active.Index == GameBoot.LevelSceneIndex);
    }

    [Fact]
    public void Leaving_a_paused_level_through_the_loading_screen_still_reaches_the_menu()
    {
        using var h = new FlowHarness();
        h.Engine.Scenes.Load(GameBoot.LevelSceneIndex);
        h.Run(2);
        Haulway.Game.level.InGameCanvasManager.instance!.PauseMenu();
        Assert.Equal(0f, h.Engine.Time.Scale);

        LoadingScreenManager.LoadScene(GameBoot.MainMenuSceneIndex);
        h.Run(1);
        Assert.Equal(GameBoot.LoadingSceneIndex, h.Active.Index);
        Assert.Equal(1f, h.Engine.Time.Scale);
        h.RunUntil(() => h.Active.Index == GameBoot.MainMenuSceneIndex);
    }

    [Fact]
    public void With_a_tour_the_menu_presses_the_named_buttons_by_itself_on_the_given_frames()
    {
        using var h = new FlowHarness(s =>
        {
            s.Set(MenuTour.Setting, "ArrowsButton,PlayButton,Level1Button");
            s.Set(MenuTour.StartSetting, "20");
            s.Set(MenuTour.GapSetting, "10");
        });
        h.Engine.Scenes.Load(GameBoot.MainMenuSceneIndex);
        h.Run(1);
        var levelMap = FlowHarness.Find<Canvas>("LevelSelectCanvas").SceneObject;

        // Nothing before the first step; the steering choice on the menu's 20th frame lets time run again.
        h.Run(19);
        Assert.Equal(0f, h.Engine.Time.Scale);
        h.Run(1);
        Assert.Equal(1f, h.Engine.Time.Scale);
        Assert.Equal(3, h.Prefs.GetInt("ControlType"));

        // PLAY ten frames later opens the level map; the level pin ten frames after that starts level 1.
        h.Run(9);
        Assert.False(levelMap.ActiveSelf);
        h.Run(1);
        Assert.True(levelMap.ActiveSelf);
        h.Run(9);
        Assert.Equal(0, h.Prefs.GetInt("LevelID"));
        h.Run(1);
        Assert.Equal(501, h.Prefs.GetInt("LevelID"));
        Assert.True(LevelLoader.instance!.canvas!.SceneObject.ActiveSelf);
        Assert.True(Log.Contains("Menu tour: done"));
        h.RunUntil(() => h.Active.Index == GameBoot.LevelSceneIndex);
    }

    private static void GameBootStart(FlowHarness h) => GameBoot.Start(h.Engine);

    /// <summary>The object of the last full-screen widget drawn (the one on top).</summary>
    private static string TopmostFullScreen(FlowHarness h)
    {
        var list = h.Engine.UI.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i].Rect;
            if (r.Width >= h.Engine.Screen.Width && r.Height >= h.Engine.Screen.Height)
            {
                return list[i].Widget.SceneObject.Name;
            }
        }

        return "";
    }
}
