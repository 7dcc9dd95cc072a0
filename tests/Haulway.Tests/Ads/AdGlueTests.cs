/*
 * Checks the scripts that sit between the game and the ad network: when a request becomes an
 * interstitial, a video or nothing, and what is counted and stored for it. A test makes a harness
 * with Quick, adds the dispatcher and both glue scripts with AdServices, and runs frames so that
 * initialisation and the first loads finish before it asks for an ad. The counters and the no-ads
 * switch live both in static fields and in the preference store, so tests look at both or change
 * one to see which is read. AdNetwork.Agent tells what is on screen.
 */
using Haulway.Game.ads;
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.Web;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Ads;

public sealed class AdGlueTests
{
    // request, what shows, "adcountnew" stored after it
    private static readonly (int Request, AdUnit Shows, int Stored)[] CounterCycle =
    [
        (1, AdUnit.Interstitial, 1),
        (2, AdUnit.Interstitial, 2),
        (3, AdUnit.RewardedVideo, 0),
        (4, AdUnit.Interstitial, 1),
        (5, AdUnit.Interstitial, 2),
        (6, AdUnit.RewardedVideo, 0),
    ];

    /// <summary>
    /// Each request raises the count by one; on reaching 3 it shows a video and goes back to 0. Six
    /// requests cover two rounds, so a count that failed to reset would show in the second.
    /// </summary>
    [Fact]
    public void Every_third_interstitial_request_shows_a_rewarded_video_and_the_count_is_stored_each_time()
    {
        using var h = Quick();
        AdServices();
        h.Run(3);
        var agent = AdNetwork.Agent;
        foreach (var (request, unit, stored) in CounterCycle)
        {
            ShowInterstitialScript.Instance!.ShowInterstitialButtonClicked();
            Assert.True(unit == agent.Showing, $"request {request} showed {agent.Showing}, not {unit}");
            Assert.Equal(stored, h.Prefs.GetInt("adcountnew"));
            Assert.Equal(stored, ShowInterstitialScript.adcountnew);
            // The ad must be gone before the next request, and the frames after it let a new one
            // load.
            Assert.True(agent.Close());
            h.Run(3);
        }
    }

    [Fact]
    public void A_stored_count_of_two_makes_the_next_request_a_video_or_an_interstitial_while_no_video_is_available()
    {
        // With a one-second load delay, about 60 frames pass before either ad is ready. That delay
        // is what later leaves a gap with no video available.
        using var h = Quick(s => s.Set(AdNetwork.LoadDelaySetting, "1"), p => p.SetInt("adcountnew", 2));
        AdServices();
        var agent = AdNetwork.Agent;
        h.RunUntil(() => agent.IsInterstitialReady() && agent.IsRewardedVideoAvailable(), 120);
        Assert.Equal(2, ShowInterstitialScript.adcountnew);

        ShowInterstitialScript.Instance!.ShowInterstitialButtonClicked();
        Assert.Equal(AdUnit.RewardedVideo, agent.Showing);
        Assert.Equal(0, h.Prefs.GetInt("adcountnew"));
        agent.Close();
        h.Run(1);

        // The next video is still loading: the forced video falls back to the ready interstitial.
        ShowInterstitialScript.adcountnew = 2;
        ShowInterstitialScript.Instance.ShowInterstitialButtonClicked();
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
        // The fallback uses up the video's turn too, so the count is 0 and not 3.
        Assert.Equal(0, h.Prefs.GetInt("adcountnew"));
    }

    [Fact]
    public void With_no_ads_the_requests_show_nothing_and_count_nothing_but_rewarded_videos_stay()
    {
        using var h = Quick(seed: p => p.SetInt("Noads", 1));
        AdServices();
        h.Run(3);
        var agent = AdNetwork.Agent;
        Assert.False(agent.IsInitialized(AdUnit.Interstitial));

        // With no ad to wait for, the restart flag goes up within the call, so the player is not
        // left stuck at the menu.
        AdManager.instance!.ShowInterstitialAd();
        Assert.True(AdManager.instance.restartGame);
        var glue = ShowInterstitialScript.Instance!;
        glue.ShowOnlyInst();
        // Two presses, because the second is the one that would ask for an interstitial.
        glue.BackInst();
        glue.BackInst();
        ShowRewardedVideoScript.Instance!.ShowVideoAds();
        h.Run(3);
        Assert.Null(agent.Showing);
        Assert.Equal(0, h.Prefs.GetInt("adcountnew"));
        Assert.Equal(0, h.Prefs.GetInt("backcount"));

        // The no-ads switch covers forced ads; a video the player asks for to continue still
        // plays.
        ShowRewardedVideoScript.Instance.WatchrespawnGame();
        Assert.Equal(AdUnit.RewardedVideo, agent.Showing);
    }

    [Fact]
    public void The_no_ads_button_switches_forced_ads_off_for_good()
    {
        using var h = Quick();
        AdServices();
        h.Run(3);
        var glue = ShowInterstitialScript.Instance!;
        glue.NoadsBtn();
        Assert.Equal(1, h.Prefs.GetInt("Noads"));
        glue.ShowInterstitialButtonClicked();
        Assert.Null(AdNetwork.Agent.Showing);
        Assert.Equal(0, h.Prefs.GetInt("adcountnew"));

        // The glue of a later scene reads the switch back from the store.
        ShowInterstitialScript.Noads = 0;
        new SceneObject("NextScene").AddComponent<ShowInterstitialScript>();
        Assert.Equal(1, ShowInterstitialScript.Noads);
    }

    [Theory]
    [InlineData("never", false)]
    [InlineData("always", true)]
    public void Every_second_back_press_attempts_one_interstitial(string fill, bool shown)
    {
        using var h = Quick(s => s.Set(AdNetwork.FillSetting, fill));
        AdServices();
        h.Run(5);
        // Start-up already tried a load, and with the fill set to "never" it logged a failure.
        // Clearing the log leaves the failures caused by the presses below.
        Log.ClearTail();
        var glue = ShowInterstitialScript.Instance!;
        glue.BackInst();
        Assert.Equal(1, h.Prefs.GetInt("backcount"));
        Assert.Null(AdNetwork.Agent.Showing);

        glue.BackInst();
        Assert.Equal(0, h.Prefs.GetInt("backcount"));
        Assert.Equal(0, ShowInterstitialScript.backcount);
        h.Run(3);
        Assert.Equal(shown, AdNetwork.Agent.Showing == AdUnit.Interstitial);
        // With nothing to show, the second press makes one new load attempt, which fails and logs
        // once; with an ad ready no failure is logged.
        var loadsFailed = Log.Tail.Count(l => l.Text.StartsWith("InterstitialAdLoadFailedEvent", StringComparison.Ordinal));
        Assert.Equal(shown ? 0 : 1, loadsFailed);
    }

    [Fact]
    public void Without_a_connection_the_glue_logs_the_refused_interstitial_raises_the_continuation_and_still_shows_the_continue_video()
    {
        using var h = Quick();
        // Set before the services start, so their very first interstitial load is refused.
        Network.InternetReachable = false;
        AdServices();
        h.Run(3);
        Assert.True(Log.Contains("InterstitialAdLoadFailedEvent: code 520"));

        AdManager.instance!.ShowInterstitialAd();
        Assert.True(AdManager.instance.restartGame);
        Assert.Null(AdNetwork.Agent.Showing);

        // No forced advertisement offline, not even the third request's video that is ready.
        Assert.True(AdNetwork.Agent.IsRewardedVideoAvailable());
        // Two requests would normally bring the count to 2; offline they must not move it, or the
        // player would come back online to an early video.
        ShowInterstitialScript.Instance!.ShowInterstitialButtonClicked();
        ShowInterstitialScript.Instance.ShowInterstitialButtonClicked();
        Assert.Equal(0, ShowInterstitialScript.adcountnew);
        Assert.Null(AdNetwork.Agent.Showing);

        // The continue video is built in and needs no connection.
        ShowRewardedVideoScript.Instance!.WatchrespawnGame();
        Assert.Equal(AdUnit.RewardedVideo, AdNetwork.Agent.Showing);
    }

    /// <summary>
    /// The refused keys differ in one way each: upper case, seven characters, and letters outside
    /// the hexadecimal range.
    /// </summary>
    [Theory]
    [InlineData("5c3e9a1f", true)]
    [InlineData("5C3E9A1F", false)]
    [InlineData("5c3e9a1", false)]
    [InlineData("xyz", false)]
    public void The_application_key_comes_from_the_settings_and_a_malformed_one_is_refused_with_a_log_line(string key, bool accepted)
    {
        using var h = Quick(s => s.Set("ads.app_key", key));
        AdServices();
        h.Run(3);
        var agent = AdNetwork.Agent;
        Assert.Equal(accepted, agent.IsInitialized(AdUnit.Interstitial));
        Assert.Equal(accepted, agent.IsInitialized(AdUnit.RewardedVideo));
        Assert.Equal(!accepted, Log.Contains("application key was refused", LogLevel.Error));
        if (!accepted)
        {
            // The refusal must be logged without repeating the key itself.
            Assert.DoesNotContain(Log.Tail, l => l.Text.Contains(key, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_glue_whose_scene_is_gone_no_longer_answers_the_network()
    {
        using var h = Quick();
        AdServices();
        h.Run(3);
        var before = AdNetwork.Agent.HandlerCount;
        // Of the 15 handlers, 7 belong to the interstitial glue and go with its object, which
        // leaves 8. These totals change whenever a script subscribes to another event.
        Assert.Equal(15, before);
        SceneObject.Destroy(ShowInterstitialScript.Instance!.SceneObject);
        // The handlers are counted after a frame, which gives the destruction time to take effect.
        h.Run(1);
        Assert.Equal(8, AdNetwork.Agent.HandlerCount);

        // Initialising again registers nothing twice.
        ShowRewardedVideoScript.Instance!.Init();
        ShowRewardedVideoScript.Instance.Init();
        Assert.Equal(8, AdNetwork.Agent.HandlerCount);
    }

    /// <summary>Test settings: ads load at once and an interstitial may be closed at once.</summary>
    internal static FlowHarness Quick(Action<GameSettings>? settings = null, Action<Haulway.Platform.Storage.IPreferenceStore>? seed = null) =>
        new(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0");
            s.Set(AdNetwork.CloseDelaySetting, "0");
            // Applied after the defaults, so a test can override them, as the one with a load
            // delay of "1" does.
            settings?.Invoke(s);
        }, seed, configure: false);

    /// <summary>The dispatcher and the video glue, as the start scene brings them, and a scene's interstitial glue.</summary>
    internal static void AdServices()
    {
        // Call it once a harness exists. Each script gets its own object, so a test can destroy
        // one and keep the others.
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("Interstitials").AddComponent<ShowInterstitialScript>();
    }
}
