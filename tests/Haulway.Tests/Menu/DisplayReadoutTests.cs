/*
 * Checks the resolution caption, against the real screen size and against a stored one, and the
 * frame-time readout, for its layout, smoothing, F3 toggle and memory use. Most tests build a bare
 * Engine and step it by hand with fixed frame lengths, so the expected numbers can be worked out
 * on paper. The resize test goes through the full menu instead.
 */
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class DisplayReadoutTests
{
    /// <summary>
    /// The 2560 x 1440 row is the one that expects a write: the caption keeps the true size while
    /// 1920 x 1080 is stored. A screen of exactly 1920 x 1080 stores nothing, and neither does a
    /// smaller one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, "1280 x 720", 0, 0)]
    [InlineData(1920, 1080, 0, "1920 x 1080", 0, 0)]
    [InlineData(2560, 1440, 0, "2560 x 1440", 1920, 1080)]
    [InlineData(1366, 768, 0, "1366 x 768", 0, 0)]
    [InlineData(1366, 768, 1, "800 x 600", 0, 0)]
    public void The_resolution_caption_follows_the_screen_or_the_stored_size(int w, int h, int useStored, string caption, int storedW, int storedH)
    {
        var prefs = new MemoryPreferenceStore();
        if (useStored == 1)
        {
            prefs.SetInt("Resolution", 1);
            prefs.SetInt("ResolutionWidth", 800);
            prefs.SetInt("ResolutionHeight", 600);
        }

        using var engine = new Engine(new EngineOptions { Prefs = prefs, ScreenWidth = w, ScreenHeight = h });
        engine.Scenes.Registry.Register(1, "S", static () => new Wired());
        engine.Scenes.Load(1);
        engine.Step(1.0 / 60.0);
        var built = SceneObject.Find("Caption")!.GetComponent<Text>()!;
        Assert.Equal(caption, built.Value);
        // Skipped for the stored case, where the preferences hold the 800 x 600 put there above
        // and the row's zeros would not match.
        if (useStored == 0)
        {
            Assert.Equal(storedW, prefs.GetInt("ResolutionWidth"));
            Assert.Equal(storedH, prefs.GetInt("ResolutionHeight"));
        }
    }

    [Fact]
    public void The_menu_shows_its_window_size_on_the_settings_screen_and_follows_a_resize()
    {
        using var h = new MenuHarness(width: 1366, height: 768);
        Assert.Equal("1366 x 768", MenuHarness.TextOf("ResolutionButtonText"));
        // The caption is expected to change while the scene runs, one frame after the resize and
        // without the menu being reopened.
        h.Engine.Screen.Resize(1280, 720);
        h.Run(1);
        Assert.Equal("1280 x 720", MenuHarness.TextOf("ResolutionButtonText"));
    }

    [Theory]
    [InlineData(1080, 21, 36)]
    [InlineData(720, 14, 24)]
    public void The_frame_time_label_is_sized_by_the_screen_height(int height, int labelHeight, int fontSize)
    {
        // Both widths divide exactly: 1080 gives 1920 and 720 gives 1280. The expected label
        // heights are 2 percent of the screen height with the fraction dropped, 21.6 to 21 and
        // 14.4 to 14, and the font sizes are a thirtieth of it.
        using var engine = new Engine(new EngineOptions { ScreenWidth = height * 16 / 9, ScreenHeight = height });
        var fps = new SceneObject("FPS").AddComponent<FPSDisplay>();
        fps.show = true;
        engine.Step(1.0 / 60.0);
        engine.Step(1.0 / 60.0);
        var item = Assert.Single(engine.Overlay.Items, i => i.Text is not null);
        Assert.Equal(new Rect(0, 0, height * 16 / 9, labelHeight), item.Rect);
        Assert.Equal(fontSize, item.FontSize);
        Assert.Equal(new Color(0, 0, 0, 1), item.Color);
        Assert.Equal(TextAlign.Center, item.Align);
    }

    [Fact]
    public void The_readout_smooths_the_frame_time_and_shows_it_in_its_format()
    {
        using var engine = new Engine();
        var fps = new SceneObject("FPS").AddComponent<FPSDisplay>();
        fps.show = true;

        // The first frame only starts the component; the next one is measured.
        engine.Step(0.02);
        // Starting from zero makes the next value predictable. A frame closes a tenth of the gap,
        // so 0.02 s moves the average from 0 to 0.002 s, shown as 2.0 ms and 500 fps. After 200
        // more frames the remaining gap is far below the four decimals compared.
        fps.deltaTime = 0f;
        engine.Step(0.02);
        Assert.Equal(0.002f, fps.deltaTime, 6);
        Assert.Equal("2.0 ms (500 fps)", fps.Label);
        engine.Run(200, 0.02);
        Assert.Equal(0.02f, fps.deltaTime, 4);
        Assert.Equal("20.0 ms (50 fps)", fps.Label);
    }

    [Fact]
    public void F3_shows_and_hides_the_readout_and_a_steady_frame_allocates_nothing()
    {
        using var engine = new Engine();
        var fps = new SceneObject("FPS").AddComponent<FPSDisplay>();
        engine.Run(3, 1.0 / 60.0);
        Assert.DoesNotContain(engine.Overlay.Items, i => i.Text is not null);

        engine.Input.TapKey(Key.F3);
        // The long run does two things: it shows that one tap toggles once and not on every frame,
        // and it lets the average settle so the label text stops changing before memory is
        // measured.
        engine.Run(300, 1.0 / 60.0);
        Assert.True(fps.show);
        Assert.Contains(engine.Overlay.Items, i => i.Text == fps.Label);

        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Run(60, 1.0 / 60.0);
        // The counter covers this thread alone. Fewer than 60 bytes over the 60 frames pass, so
        // even one small object per frame would fail.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0;
        Assert.True(perFrame < 1, $"{perFrame} bytes a frame");

        engine.Input.TapKey(Key.F3);
        engine.Run(1, 1.0 / 60.0);
        Assert.False(fps.show);
        Assert.DoesNotContain(engine.Overlay.Items, i => i.Text is not null);
    }

    /// <summary>The caption wired to the picker before the scene goes live, as scene data does.</summary>
    private sealed class Wired : SceneBuilder
    {
        public override void Build()
        {
            var t = new SceneObject("Caption").AddComponent<Text>();
            new SceneObject("Picker").AddComponent<ResolutionPicker>().resolutionButtonText = t;
        }
    }
}
