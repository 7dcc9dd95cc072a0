/*
 * Tests the loading screen: its animation, how long it stays, and how it hands over to the target
 * scene. Harness registers three small scenes, and most tests request one through
 * LoadingScreenManager.LoadScene and then count frames of 1/60 s. The first frame after a request
 * opens the loading scene and the second starts the animation at zero, so expected counts include
 * those two. Preparation runs inline unless a test asks for workers, which keeps the counts
 * repeatable.
 */
using Haulway.Game.menus;
using Haulway.Game.scenes.menu;
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Flow;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// Stands for any scene other than the menu (1) and the loading screen (6).
    /// </summary>
    private const int Target = 7;

    /// <summary>
    /// The bar fills in two seconds, so its fill is frames / 120. A dot is added every 30 frames
    /// and the text starts over at 120. The rows stand one frame either side of 30, 60 and 90, so
    /// rounding at a boundary cannot decide the result.
    /// </summary>
    public static TheoryData<int, string, float> TextOverTime => new()
    {
        // frames since the animation started (1/60 s each), text, bar fill
        { 1, "Loading", 1f / 120f },
        { 29, "Loading", 29f / 120f },
        { 31, "Loading.", 31f / 120f },
        { 59, "Loading.", 59f / 120f },
        { 61, "Loading..", 61f / 120f },
        { 89, "Loading..", 89f / 120f },
        { 91, "Loading...", 91f / 120f },
        { 119, "Loading...", 119f / 120f },
        { 120, "Loading", 1f },
    };

    [Theory]
    [MemberData(nameof(TextOverTime))]
    public void The_text_and_the_bar_follow_time_not_the_load(int frames, string text, float fill)
    {
        using var h = Harness();
        LoadingScreenManager.LoadScene(Target);
        // One frame opens the loading scene and one starts its animation, which leaves text and
        // bar at their starting values.
        h.Run(2);
        var manager = FlowHarness.Find<LoadingScreenManager>("LoadingScreenManager");
        Assert.Equal("Loading", manager.loadingText!.Value);
        Assert.Equal(0f, manager.progressBar!.FillAmount);

        h.Run(frames);
        Assert.Equal(text, manager.loadingText.Value);
        Assert.Equal(fill, manager.progressBar.FillAmount, 1e-4f);
    }

    /// <summary>
    /// 122 is the two opening frames plus 120 for the two seconds. The menu takes 30 frames more,
    /// half a second for the hold and the fade together.
    /// </summary>
    [Theory]
    [InlineData(1, 152)]
    [InlineData(Target, 122)]
    public void The_menu_gets_a_hold_and_a_fade_out_and_any_other_scene_goes_live_at_the_first_check_after_two_seconds(int index, int framesFromRequest)
    {
        using var h = Harness();
        LoadingScreenManager.LoadScene(index);
        h.Run(1);
        Assert.Equal(6, h.Active.Index);
        var manager = FlowHarness.Find<LoadingScreenManager>("LoadingScreenManager");
        var overlay = manager.fadeOverlay!;
        Assert.True(overlay.SceneObject.ActiveSelf);
        h.Run(1);

        // Let the trivial preparation finish between frames so the count below is exact.
        Assert.Equal(1, h.Engine.Background.RunPending());
        Assert.Equal(0.9f, manager.operation!.Progress);
        // The two frames already run since the request count too.
        var counted = 2;
        var lastOverlay = 0f;
        while (h.Active.Index == 6)
        {
            // Read before the step, because that step may replace the loading scene. After the
            // loop it holds the alpha of the last frame on which the screen was still active.
            lastOverlay = overlay.FadeAlpha;
            h.Run(1);
            counted++;
            Assert.True(counted < 400, "the loading screen never ended");

            // A replacing load that is done waits at 0.9 until it is let in.
            if (h.Active.Index == 6)
            {
                Assert.Equal(0.9f, manager.operation.Progress);
            }
        }

        Assert.Equal(index, h.Active.Index);
        Assert.InRange(counted, framesFromRequest, framesFromRequest + 1);
        // The menu is entered behind a fully opaque overlay. For another target the overlay was
        // still clear one frame before the switch, so there was no fade.
        if (index == 1)
        {
            Assert.Equal(1f, overlay.FadeAlpha, 0.01f);
        }
        else
        {
            Assert.Equal(0f, lastOverlay);
        }
    }

    [Fact]
    public void The_animation_of_the_loading_screen_allocates_nothing()
    {
        using var h = Harness();
        LoadingScreenManager.LoadScene(Target);
        // Opening the scene and starting the load do allocate, so they are finished before
        // measuring. 10 + 100 frames stay below the 122 at which the target goes live, and the
        // last assertion confirms that the loading screen was still there.
        h.Run(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Run(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, h.Active.Index);
    }

    [Fact]
    public void A_loading_scene_opened_without_a_request_stays_idle()
    {
        using var h = Harness();
        h.Engine.Scenes.Load(6);
        // Five seconds, well beyond the two after which a requested load would have gone live.
        h.Run(300);
        var manager = FlowHarness.Find<LoadingScreenManager>("LoadingScreenManager");
        Assert.Equal(6, h.Active.Index);
        Assert.Null(manager.operation);
        Assert.Equal(-1, LoadingScreenManager.sceneToLoad);
        Assert.Equal(0f, manager.progressBar!.FillAmount);
        Assert.False(manager.fadeOverlay!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_loading_screen_keeps_its_frame_rate_while_the_target_prepares_off_the_frame_loop()
    {
        // Declared before the harness and therefore disposed after it, because the worker may
        // still use these events while the engine shuts down.
        using var gate = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        using var ended = new ManualResetEventSlim(false);
        var prepareThread = 0;
        // Needs real workers: inline, the gate would block the very thread that has to open it.
        using var h = Harness(inlineWork: false);
        // Takes the place of the empty target that Harness registered under the same index.
        h.Engine.Scenes.Registry.Register(Target, "Target", () => new GatedScene(gate, id =>
        {
            Volatile.Write(ref prepareThread, id);
            started.Set();
        }, ended));
        LoadingScreenManager.LoadScene(Target);
        h.Run(2);
        var manager = FlowHarness.Find<LoadingScreenManager>("LoadingScreenManager");
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the preparation never started");

        // Frames go on while the preparation is held (were it on the frame loop, none would).
        h.Run(300);
        // Proves that the preparation ran on another thread than the one stepping the frames.
        Assert.NotEqual(Environment.CurrentManagedThreadId, Volatile.Read(ref prepareThread));
        Assert.Equal(6, h.Active.Index);
        Assert.True(manager.operation!.Progress < 0.9f);
        // The bar is full although the load is held, since it follows time and not progress.
        Assert.Equal(1f, manager.progressBar!.FillAmount);

        gate.Set();
        Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the preparation never ended");
        // The frame on which the worker's result is picked up is not fixed, so this steps until
        // the target is active instead of counting.
        h.PumpUntil(() => h.Active.Index == Target);
    }

    [Fact]
    public void An_additive_load_goes_live_beside_the_loading_scene_which_then_unloads_itself()
    {
        AudioListenerStandIn? listener = null;
        using var h = Harness();
        // Replaces the loading scene with one whose manager loads additively, and keeps its
        // listener so that it can still be examined after the scene has gone.
        h.Engine.Scenes.Registry.Register(6, "Loading", () => new AdditiveLoadingScene(l => listener = l));
        LoadingScreenManager.LoadScene(Target);
        h.Run(5);

        // Prepared and live beside the loading screen, which stays the active scene for its two seconds.
        Assert.True(h.Engine.Scenes.IsLoaded("Target"));
        Assert.True(h.Engine.Scenes.IsLoaded("Loading"));
        Assert.Equal(6, h.Active.Index);
        Assert.True(listener!.Enabled);

        h.RunUntil(() => !h.Engine.Scenes.IsLoaded("Loading"), 200);
        Assert.Equal(Target, h.Active.Index);
        // The listener must be switched off as well as destroyed; the reference kept by the test
        // still shows both.
        Assert.False(listener.Enabled);
        Assert.True(listener.IsDestroyed);
    }

    [Fact]
    public void The_sequence_handler_calls_back_from_the_next_frame_ends_on_exactly_its_seconds_and_a_second_one_removes_itself()
    {
        using var h = Harness();
        var first = new SceneObject("Handler").AddComponent<BasicSequenceHandler>();
        var second = new SceneObject("Handler2").AddComponent<BasicSequenceHandler>();
        Assert.Same(first, BasicSequenceHandler.Instance);

        var ticks = new List<float>();
        var completed = 0;
        // 0.1 s at 1/60 s a frame makes six ticks: 1/60 to 5/60, then exactly 0.1, compared
        // without tolerance. Eleven frames are run, so the five spare ones would reveal a late
        // tick or a second completion.
        first.UpdateForSeconds(0.1f, ticks.Add, () => completed++);
        Assert.Empty(ticks);
        h.Run(1);
        Assert.True(second.SceneObject.IsDestroyed);
        h.Run(10);

        Assert.Equal(6, ticks.Count);
        Assert.Equal(1f / 60f, ticks[0], 1e-5f);
        Assert.Equal(5f / 60f, ticks[4], 1e-5f);
        Assert.Equal(0.1f, ticks[^1]);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Skips the game's own configuration, so only these three scenes exist. The indices matter:
    /// LoadScene opens 6, and 1 is the target that gets the hold and the fade.
    /// </summary>
    private static FlowHarness Harness(bool inlineWork = true)
    {
        var h = new FlowHarness(configure: false, inlineWork: inlineWork);
        var r = h.Engine.Scenes.Registry;
        r.Register(1, "MainMenu", static () => new EmptyScene());
        r.Register(6, "Loading", static () => new LoadingScene());
        r.Register(Target, "Target", static () => new EmptyScene());
        return h;
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build() => _ = new SceneObject("Content");
    }

    /// <summary>
    /// A scene whose preparation blocks until the test opens the gate. It reports its thread before
    /// waiting, so the test knows it has begun, and the 30-second limit keeps a failed test from
    /// holding the worker forever.
    /// </summary>
    private sealed class GatedScene(ManualResetEventSlim gate, Action<int> preparedOn, ManualResetEventSlim ended) : SceneBuilder
    {
        public override void Prepare()
        {
            preparedOn(Environment.CurrentManagedThreadId);
            gate.Wait(TimeSpan.FromSeconds(30));
            ended.Set();
        }

        public override void Build() => _ = new SceneObject("Gated");
    }

    /// <summary>Stands for the loading scene's audio listener: a component the manager switches off.</summary>
    private sealed class AudioListenerStandIn : Component
    {
    }

    /// <summary>
    /// A hand-built loading scene with the parts the manager needs, differing in its additive mode
    /// and in having a listener. The callback passes the listener out because the scene is only
    /// built when the engine loads it.
    /// </summary>
    private sealed class AdditiveLoadingScene(Action<AudioListenerStandIn> made) : SceneBuilder
    {
        public override void Build()
        {
            var canvas = new SceneObject("LoadingCanvas");
            canvas.AddComponent<Canvas>();
            var text = new SceneObject("LoadingText", canvas).AddComponent<Text>();
            var bar = new SceneObject("ProgressBar", canvas).AddComponent<Image>();
            var overlay = new SceneObject("FadeOverlay", canvas).AddComponent<Image>();
            new SceneObject("SequenceHandler").AddComponent<BasicSequenceHandler>();
            var listener = new SceneObject("Listener").AddComponent<AudioListenerStandIn>();
            made(listener);
            var manager = new SceneObject("LoadingScreenManager").AddComponent<LoadingScreenManager>();
            manager.loadingText = text;
            manager.progressBar = bar;
            manager.fadeOverlay = overlay;
            manager.loadSceneMode = LoadSceneMode.Additive;
            manager.audioListener = listener;
        }
    }
}
