/*
 * Checks the simulated ad network itself, without the game's scripts: initialisation, loading,
 * showing, closing, rewards and error codes. A test sets delays and fill through Harness, attaches
 * a Recorder to the agent's events, calls Init before loading, and runs frames. Calls such as
 * ShowInterstitial change the agent's state at once, while events wait for a following frame, so
 * the recorded list is read after running at least one more. Delays are in real seconds and the
 * harness runs sixty frames for each, which is how the frame counts here are derived.
 */
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.UI;
using Haulway.Platform.Web;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Ads;

public sealed class AdNetworkTests
{
    private const string Key = "5c3e9a1f";

    [Fact]
    public void Events_reach_their_handlers_at_the_start_of_a_frame_never_inside_the_call_and_a_handler_counts_once()
    {
        using var h = Harness(s => s.Set(AdNetwork.LoadDelaySetting, "0"));
        // The probe notes the last frame in which components did their work, which lets a handler
        // tell whether it ran before or after them.
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        long readyFrame = -1;
        long probeAtReady = -1;
        // The two method references make separate delegates, but delegates with the same target
        // and method are equal, so the agent can recognise the second as a duplicate.
        agent.InterstitialReady += rec.Ready;
        agent.InterstitialReady += rec.Ready;
        agent.InterstitialReady += () =>
        {
            readyFrame = h.Engine.Time.FrameCount;
            probeAtReady = probe.LastFrame;
        };
        agent.Init(Key, AdUnit.Interstitial);
        agent.LoadInterstitial();
        Assert.Empty(rec.Events);

        // Even with no delay a load needs two frames: after the first there is neither an event
        // nor a ready ad, and the second delivers both.
        h.Run(1);
        Assert.Empty(rec.Events);
        Assert.False(agent.IsInterstitialReady());
        h.Run(1);

        Assert.Equal(["ready"], rec.Events);
        Assert.True(agent.IsInterstitialReady());
        Assert.Equal(2, readyFrame);

        // Delivered before any component's frame work of that frame.
        Assert.Equal(1, probeAtReady);

        // One removal is enough although the handler was added twice; a hidden second entry would
        // record another "ready" below.
        agent.InterstitialReady -= rec.Ready;
        agent.ShowInterstitial();
        agent.Close();
        agent.LoadInterstitial();
        h.Run(3);
        Assert.Single(rec.Events);
    }

    public static TheoryData<string, int, int> Fills => new()
    {
        // fill, fewest and most of 40 loads that find an ad
        { "always", 40, 40 },
        { "never", 0, 0 },
        { "random", 3, 20 },
    };

    /// <summary>
    /// The random case expects about 10 of 40 loads to fill at a rate of 0.25. The wide bounds of 3
    /// and 20 check that the rate has an effect without tying the test to one exact sequence, and
    /// the seed keeps runs repeatable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void The_fill_setting_decides_what_loads_find_and_failures_carry_the_configured_code(string fill, int fewest, int most)
    {
        using var h = Harness(s =>
        {
            s.Set(AdNetwork.FillSetting, fill);
            s.Set(AdNetwork.FillRateSetting, "0.25");
            s.Set(AdNetwork.SeedSetting, "7");
            s.Set(AdNetwork.FailureCodeSetting, "777");
            s.Set(AdNetwork.LoadDelaySetting, "0");
            s.Set(AdNetwork.CloseDelaySetting, "0");
        });
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        agent.InterstitialReady += rec.Ready;
        agent.InterstitialLoadFailed += rec.Failed;
        agent.Init(Key, AdUnit.Interstitial);
        for (var i = 0; i < 40; i++)
        {
            agent.LoadInterstitial();
            h.Run(2);
            // A filled ad is shown and closed so that the next load starts with none in stock; the
            // zero close delay lets Close succeed at once.
            if (agent.IsInterstitialReady())
            {
                agent.ShowInterstitial();
                Assert.True(agent.Close());
            }
        }

        var filled = rec.Events.Count(e => e == "ready");
        Assert.InRange(filled, fewest, most);
        // Forty events for forty loads: each load ends in one "ready" or one "failed", with
        // neither lost nor doubled.
        Assert.Equal(40, rec.Events.Count);
        Assert.All(rec.Errors, e => Assert.Equal(777, e.Code));
        if (fill == "random")
        {
            Assert.NotEmpty(rec.Errors);
        }
    }

    [Fact]
    public void A_load_takes_the_configured_delay_of_real_time_even_while_the_game_is_frozen()
    {
        using var h = Harness(s => s.Set(AdNetwork.LoadDelaySetting, "0.5"));
        // A scale of 0 stops game time, so a load timed by it would not finish within the 100
        // frames.
        h.Engine.Time.Scale = 0f;
        var agent = AdNetwork.Agent;
        agent.Init(Key, AdUnit.Interstitial);
        agent.LoadInterstitial();
        var frames = h.RunUntil(agent.IsInterstitialReady, 100);
        // Half a second is 30 frames; the two spare ones allow for starting the load and
        // delivering its result.
        Assert.InRange(frames, 30, 32);
    }

    public static TheoryData<string, int> Refusals => new()
    {
        { "offline before the load", AdErrorCodes.NoInternet },
        { "offline during the load", AdErrorCodes.NoInternet },
        { "never initialised", AdErrorCodes.NotInitialised },
        { "malformed key", AdErrorCodes.NotInitialised },
    };

    /// <summary>
    /// Each situation must end in exactly one failure with its own code, whether the obstacle is
    /// there before the load or appears while it runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Loads_that_cannot_succeed_fail_with_a_clear_code_and_description(string situation, int code)
    {
        using var h = Harness(s => s.Set(AdNetwork.LoadDelaySetting, "0.2"));
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        agent.InterstitialLoadFailed += rec.Failed;
        agent.InterstitialReady += rec.Ready;
        switch (situation)
        {
            case "offline before the load":
                agent.Init(Key, AdUnit.Interstitial);
                Network.InternetReachable = false;
                agent.LoadInterstitial();
                break;
            case "offline during the load":
                agent.Init(Key, AdUnit.Interstitial);
                agent.LoadInterstitial();
                // Three frames lie well inside the 0.2 second delay, which is 12 frames, so the
                // connection drops while the load is pending.
                h.Run(3);
                Network.InternetReachable = false;
                break;
            case "never initialised":
                agent.LoadInterstitial();
                break;
            // A refused key leaves the unit uninitialised, so the later load fails with the same
            // code as one made without Init.
            case "malformed key":
                agent.Init("5C3E9A1F", AdUnit.Interstitial);
                Assert.True(Log.Contains("application key was refused", LogLevel.Error));
                Assert.False(Log.Contains("5C3E9A1F"));
                agent.LoadInterstitial();
                break;
        }

        // Thirty frames outlast the 12-frame delay, leaving time for a wrong second event to
        // appear.
        h.Run(30);
        var error = Assert.Single(rec.Errors);
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Description));
        Assert.DoesNotContain("ready", rec.Events);
    }

    /// <summary>
    /// The cases vary length, letter case and characters separately. The one with a leading space
    /// is eight characters long, so it would pass if only the length were checked or if hexadecimal
    /// parsing allowed white space.
    /// </summary>
    [Theory]
    [InlineData("5c3e9a1f", true)]
    [InlineData("00000000", true)]
    [InlineData("5C3E9A1F", false)]
    [InlineData("5c3e9a1", false)]
    [InlineData("5c3e9a1f0", false)]
    [InlineData("5c3e9a1g", false)]
    [InlineData(" 5c3e9a1", false)]
    [InlineData("", false)]
    public void An_application_key_is_eight_lower_case_hexadecimal_characters(string key, bool valid)
    {
        using var h = Harness();
        AdNetwork.Agent.Init(key, AdUnit.RewardedVideo);
        Assert.Equal(valid, AdNetwork.Agent.IsInitialized(AdUnit.RewardedVideo));
    }

    [Fact]
    public void Without_a_connection_the_built_in_rewarded_videos_still_load_and_pay_while_interstitials_do_not_load()
    {
        using var h = Harness(s => s.Set(AdNetwork.LoadDelaySetting, "0"));
        Network.InternetReachable = false;
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        agent.RewardedVideoAvailabilityChanged += rec.Available;
        agent.InterstitialLoadFailed += rec.Failed;
        // Both units start in the same offline session, so the difference in outcome comes from
        // the unit and not from the setup.
        agent.Init(Key, AdUnit.RewardedVideo, AdUnit.Interstitial);
        agent.LoadInterstitial();
        h.Run(3);
        Assert.True(agent.IsRewardedVideoAvailable());
        Assert.False(agent.IsInterstitialReady());
        Assert.Equal(AdErrorCodes.NoInternet, Assert.Single(rec.Errors).Code);

        var paid = 0;
        agent.RewardedVideoRewarded += _ => paid++;
        agent.ShowRewardedVideo();
        Assert.Equal(AdUnit.RewardedVideo, agent.Showing);
        // The video runs at its default length here; 600 frames, ten seconds, are the upper limit
        // for it.
        h.RunUntil(() => agent.Showing is null, 600);
        // The payment event may still be queued when the video leaves the screen, so one more
        // frame delivers it.
        h.Run(1);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void An_interstitial_covers_every_canvas_closes_only_after_its_delay_and_survives_a_scene_load()
    {
        using var h = Harness(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0");
            s.Set(AdNetwork.CloseDelaySetting, "2");
        });
        // The test scene puts a full-screen button beneath the ad, so a touch that passes through
        // the ad is counted.
        h.Engine.Scenes.Registry.Register(3, "Other", static () => new CanvasScene());
        h.Engine.Scenes.Load(3);
        h.Run(1);
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        agent.InterstitialOpened += rec.Opened;
        agent.InterstitialShowSucceeded += rec.Succeeded;
        agent.InterstitialClicked += rec.Clicked;
        agent.InterstitialClosed += rec.Closed;
        agent.Init(Key, AdUnit.Interstitial);
        agent.LoadInterstitial();
        h.RunUntil(agent.IsInterstitialReady, 10);

        agent.ShowInterstitial();
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
        // Showing uses up the loaded ad at once, before the "opened" event has gone out.
        Assert.False(agent.IsInterstitialReady());
        h.Run(1);
        Assert.Equal(["opened", "succeeded"], rec.Events);
        var host = agent.Host!;
        Assert.Equal("AdInterstitial", TopmostFullScreen(h));
        Assert.False(host.InterstitialClose!.SceneObject.ActiveSelf);
        Assert.Equal("2", FlowHarness.Find<Text>("AdInterstitialWait").Value);
        // The two-second wait also holds for a close from code, not just for the hidden button.
        Assert.False(agent.Close());

        // The ad itself takes the touch; the scene's button beneath does not.
        h.Press(host.InterstitialBody!);
        h.Run(2);
        Assert.Contains("clicked", rec.Events);
        // Read before the scene is loaded again, because building the scene sets the count back to
        // 0.
        Assert.Equal(0, CanvasScene.Clicks);

        // Loading the same scene again replaces its objects, while the ad must stay on screen.
        h.Engine.Scenes.Load(3);
        h.Run(1);
        Assert.Equal(AdUnit.Interstitial, agent.Showing);

        // Another 120 frames are two full seconds, so the wait is over whatever part of it had
        // already passed.
        h.Run(120);
        Assert.True(host.InterstitialClose.SceneObject.ActiveSelf);
        h.Press(host.InterstitialClose);
        h.Run(2);
        Assert.Null(agent.Showing);
        Assert.False(host.Interstitial!.ActiveSelf);
        Assert.Equal("closed", rec.Events[^1]);
    }

    [Fact]
    public void A_rewarded_video_counts_down_in_real_time_and_pays_only_when_watched_to_the_end()
    {
        using var h = Harness(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0.5");
            s.Set(AdNetwork.VideoSecondsSetting, "4");
        });
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        agent.RewardedVideoAvailabilityChanged += rec.Available;
        agent.RewardedVideoOpened += rec.Opened;
        agent.RewardedVideoStarted += rec.Started;
        agent.RewardedVideoEnded += rec.Ended;
        agent.RewardedVideoRewarded += rec.Rewarded;
        agent.RewardedVideoClosed += rec.Closed;
        agent.Init(Key, AdUnit.RewardedVideo);
        h.RunUntil(agent.IsRewardedVideoAvailable, 60);

        // Closed early: nothing is paid.
        agent.ShowRewardedVideo();
        // Sixty frames are one second of the four-second video, so the close comes well before the
        // reward.
        h.Run(60);
        Assert.True(agent.Close());
        h.Run(1);
        // Showing the video makes it unavailable before it opens, and an early close leaves out
        // both "ended" and "rewarded".
        Assert.Equal(["available:True", "available:False", "opened", "started", "closed"], rec.Events);

        h.RunUntil(agent.IsRewardedVideoAvailable, 60);
        rec.Events.Clear();
        // Time is frozen as it is behind a crash menu; the countdown must go on regardless.
        h.Engine.Time.Scale = 0f;
        agent.ShowRewardedVideo();
        Assert.False(agent.IsRewardedVideoAvailable());
        h.Run(150);
        var host = agent.Host!;
        Assert.Equal(AdUnit.RewardedVideo, agent.Showing);
        // After 150 frames, 2.5 of 4 seconds are over: the bar stands at 150 / 240 = 0.625, and
        // the remaining 1.5 seconds are rounded up to the "2 s" of the text.
        Assert.Equal(150f / 240f, host.VideoBar!.FillAmount, 0.01f);
        Assert.Equal("Reward in 2 s", host.CountdownText!.Value);
        Assert.Equal("AdRewardedVideo", TopmostFullScreen(h));

        // In total 245 frames, five more than the video's 240: it closes by itself, and the next
        // load of half a second has not finished, so no "available:True" is in the list yet.
        h.Run(95);
        Assert.Null(agent.Showing);
        Assert.Equal(["available:False", "opened", "started", "ended", "rewarded:1 Virtual Item", "closed"], rec.Events);

        // The next video loads by itself.
        h.RunUntil(agent.IsRewardedVideoAvailable, 60);
    }

    [Fact]
    public void Frames_with_an_ad_waiting_to_be_closed_allocate_nothing()
    {
        using var h = Harness(s =>
        {
            s.Set(AdNetwork.LoadDelaySetting, "0");
            s.Set(AdNetwork.CloseDelaySetting, "0.5");
        });
        var agent = AdNetwork.Agent;
        agent.Init(Key, AdUnit.Interstitial, AdUnit.RewardedVideo);
        agent.LoadInterstitial();
        h.RunUntil(() => agent.IsInterstitialReady() && agent.IsRewardedVideoAvailable(), 10);
        agent.ShowInterstitial();
        // Sixty frames are twice the half-second close delay. The ad then just waits with its
        // close button out, which is the steady state to be measured.
        h.Run(60);
        Assert.True(agent.CanClose);

        // A cost that repeats shows in every stretch; a one-off (something of the runtime's first used by
        // this thread while the whole suite runs) shows in one only, so a second stretch settles it.
        var first = AllocatedOver(h, 600);
        var second = first == 0 ? 0 : AllocatedOver(h, 600);
        Assert.True(second == 0, $"600 frames with the ad waiting allocated {first:N0} B, then {second:N0} B");
        Assert.Equal(AdUnit.Interstitial, agent.Showing);
    }

    [Fact]
    public void Showing_with_nothing_loaded_or_over_another_ad_fails_with_its_code()
    {
        using var h = Harness(s => s.Set(AdNetwork.LoadDelaySetting, "0"));
        var agent = AdNetwork.Agent;
        var rec = new Recorder();
        agent.InterstitialShowFailed += rec.Failed;
        agent.RewardedVideoShowFailed += rec.Failed;
        agent.Init(Key, AdUnit.Interstitial, AdUnit.RewardedVideo);
        // Init has only just been called and no frame has run, so there is nothing to show yet
        // even with a zero delay.
        agent.ShowInterstitial();
        h.Run(1);
        Assert.Equal(AdErrorCodes.NothingLoaded, Assert.Single(rec.Errors).Code);

        h.RunUntil(agent.IsRewardedVideoAvailable, 10);
        agent.LoadInterstitial();
        h.RunUntil(agent.IsInterstitialReady, 10);
        agent.ShowRewardedVideo();
        // The second request is refused while the video is on screen. It must neither replace the
        // video nor use up the loaded interstitial.
        agent.ShowInterstitial();
        h.Run(1);
        Assert.Equal(AdErrorCodes.AlreadyShowing, rec.Errors[^1].Code);
        Assert.Equal(AdUnit.RewardedVideo, agent.Showing);
        Assert.True(agent.IsInterstitialReady());
    }

    private static FlowHarness Harness(Action<GameSettings>? settings = null) => new(settings, configure: false);

    /// <summary>
    /// Counts the bytes allocated by the calling thread, so work on other threads does not disturb
    /// the figure and the frames have to run on this one.
    /// </summary>
    private static long AllocatedOver(FlowHarness h, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Run(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Walks the draw list from its end, where the widgets drawn last and so on top are, and gives
    /// the name of the first one at least as large as the screen. Smaller widgets, such as a close
    /// button, are passed over.
    /// </summary>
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

    private sealed class FrameProbe : Component
    {
        public long LastFrame { get; private set; }

        protected internal override void OnFrame() => LastFrame = Platform.Time.FrameCount;
    }

    /// <summary>A scene with a full-screen button on a high canvas, to sit beneath the ads.</summary>
    private sealed class CanvasScene : SceneBuilder
    {
        /// <summary>
        /// Static because the scene is built by a factory and the test holds no instance of it.
        /// </summary>
        public static int Clicks { get; set; }

        public override void Build()
        {
            // The count outlives the scene, so each build starts it afresh and earlier clicks
            // cannot leak in.
            Clicks = 0;
            var root = new SceneObject("SceneCanvas");
            root.AddComponent<Canvas>().SortOrder = 500;
            var o = new SceneObject("SceneButton", root);
            var img = o.AddComponent<Image>();
            img.Stretch();
            var b = o.AddComponent<Button>();
            b.Stretch();
            b.OnClick(static () => Clicks++);
        }
    }

    /// <summary>
    /// Turns events into short strings in order of arrival, so a test can compare a whole sequence
    /// at once. Handlers are named methods, not lambdas, so that the same one can be added twice or
    /// removed.
    /// </summary>
    private sealed class Recorder
    {
        public List<string> Events { get; } = [];

        public List<AdError> Errors { get; } = [];

        public void Ready() => Events.Add("ready");

        public void Failed(AdError e)
        {
            // A failure goes into both lists: the code is read from Errors, while Events keeps its
            // place among the other events.
            Errors.Add(e);
            Events.Add("failed");
        }

        public void Available(bool a) => Events.Add($"available:{a}");

        public void Opened() => Events.Add("opened");

        public void Succeeded() => Events.Add("succeeded");

        public void Started() => Events.Add("started");

        public void Ended() => Events.Add("ended");

        public void Clicked() => Events.Add("clicked");

        public void Closed() => Events.Add("closed");

        public void Rewarded(AdPlacement p) => Events.Add($"rewarded:{p.RewardAmount} {p.RewardName}");
    }
}
