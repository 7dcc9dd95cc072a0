/*
 * Checks what holds the game still at a first start and what sets it going. One test walks through
 * the consent, steering and info dialogs of the menu, another puts the steering dialog into a tiny
 * level, and the third follows the screen fader and the menu music across two scenes. They share
 * the static Time.Scale: at 0 the engine still steps frames, but game time, and with it GameClock,
 * stands still. The small scenes at the end hold just the objects these tests look up.
 */
using Haulway.Game.audio;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class FirstRunDialogTests
{
    /// <summary>
    /// The columns are the button, the stored ControlType, and the accelerometer and wheel flags.
    /// Arrows are the case that leaves both flags off.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Choices => new()
    {
        { "ArrowsButton", 3, false, false },
        { "WheelButton", 1, false, true },
        { "TiltButton", 2, true, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_fresh_install_shows_both_dialogs_and_stands_still_until_a_steering_choice(string button, int controlType, bool accelerometer, bool wheel)
    {
        using var h = new MenuHarness(freshInstall: true);
        Assert.True(MenuHarness.Shown("ControlsDialog"));
        Assert.True(MenuHarness.Shown("InfoDialog"));
        Assert.Equal(0f, Time.Scale);

        // Nothing beneath the dialog can be pressed meanwhile.
        Assert.Throws<InvalidOperationException>(() => h.Press("PlayButton"));

        // The consent question sits above both and is answered first.
        Assert.True(MenuHarness.Shown("ConsentDialog"));
        Assert.Throws<InvalidOperationException>(() => h.Press(button));
        h.Press("AgreeButton");
        Assert.False(MenuHarness.Shown("ConsentBackdrop"));
        // Agreeing removes the consent question but must not start the clock; that is left to the
        // steering choice.
        Assert.Equal(0f, Time.Scale);

        h.Press(button);
        Assert.Equal(1f, Time.Scale);
        Assert.False(MenuHarness.Shown("ControlsDialog"));
        // This stored 1 is what the second start below depends on to keep the dialog closed.
        Assert.Equal(1, h.Prefs.GetInt("ControlsDialog"));
        Assert.Equal(controlType, h.Prefs.GetInt("ControlType"));
        Assert.Equal(accelerometer, VehicleSettings.Instance.UseAccelerometer);
        Assert.Equal(wheel, VehicleSettings.Instance.UseSteeringWheel);

        h.Press("CloseInfoButton");
        Assert.False(MenuHarness.Shown("InfoDialog"));
        Assert.Equal(1, h.Prefs.GetInt("InfoDialog"));
        h.Press("CookieAgree");

        // The next start shows neither dialog and runs at once.
        h.Open();
        Assert.False(MenuHarness.Shown("ControlsDialog"));
        Assert.False(MenuHarness.Shown("InfoDialog"));
        Assert.Equal(1f, Time.Scale);
        // Press throws when the button is covered, as shown earlier, so this call is a check in
        // itself: nothing lies over the menu any more.
        h.Press("PlayButton");
    }

    [Fact]
    public void The_steering_dialog_holds_a_level_still_until_the_player_chooses()
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(2, "Level", static () => new SmallLevel());
        engine.Scenes.Load(2);
        engine.Step(1.0 / 60.0);
        var clock = SceneObject.Find("Level")!.GetComponent<GameClock>()!;
        var dialog = SceneObject.Find("ControlsDialog")!;
        Assert.Equal(0f, Time.Scale);
        Assert.True(dialog.ActiveSelf);
        // These 120 frames are two seconds of real time, enough for several ticks if the scale
        // were not 0.
        engine.Run(120, 1.0 / 60.0);
        Assert.Equal(0, clock.Ticks);

        SceneObject.Find("Manager")!.GetComponent<ControlsDialogManager>()!.selectSteeringWheel();
        engine.Run(120, 1.0 / 60.0);
        // Two seconds at one tick per half second reach the fourth tick right at the end of the
        // run, so rounding decides between 3 and 4.
        Assert.InRange(clock.Ticks, 3, 4);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(1, PreferenceStore.GetInt("ControlType"));

        // Once chosen, the next level starts running at once.
        engine.Scenes.Load(2);
        engine.Step(1.0 / 60.0);
        Assert.Equal(1f, Time.Scale);
        Assert.False(SceneObject.Find("ControlsDialog")!.ActiveSelf);
    }

    [Fact]
    public void The_fader_uncovers_the_scene_even_from_a_pause_and_fades_the_menu_music_only_outside_the_menu()
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(1, "MainMenu", static () => new FaderScene(withMusic: true));
        engine.Scenes.Registry.Register(3, "Elsewhere", static () => new FaderScene(withMusic: false));

        // The pause is set before loading, as if the player had left a paused level, and the fader
        // has to lift both halves of it.
        Time.Scale = 0f;
        AudioListener.Pause = true;
        engine.Scenes.Load(1);
        engine.Step(1.0 / 60.0);
        Assert.NotNull(MainMenuMusicFade.instance);
        var source = MainMenuMusicFade.instance.mainMenuMusicAudioSource!;
        var image = SceneObject.Find("Fade")!.GetComponent<Image>()!;
        Assert.Equal(1f, Time.Scale);
        Assert.False(AudioListener.Pause);
        Assert.True(image.SceneObject.ActiveSelf);
        // 40 frames are about 0.67 s, longer than the 0.5 s fade, so the image must be clear and
        // switched off by then. The music must still play, because this is the menu scene.
        engine.Run(40, 1.0 / 60.0);
        Assert.Equal(0f, image.FadeAlpha);
        Assert.False(image.SceneObject.ActiveSelf);
        Assert.NotNull(MainMenuMusicFade.instance);
        Assert.True(source.IsPlaying);

        // Covering leaves the image up; it is the next scene's fader that uncovers.
        SceneObject.Find("FadeInOutManager")!.GetComponent<FadeInOutManager>()!.FadeIn();
        engine.Run(60, 1.0 / 60.0);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal(1f, image.FadeAlpha);

        // Scene 3 brings no music of its own, so an instance found there could only be the menu's.
        // The same 40 frames outlast its 0.5 s fade, after which the instance must be gone and the
        // source silent.
        engine.Scenes.Load(3);
        engine.Run(40, 1.0 / 60.0);
        Assert.Null(MainMenuMusicFade.instance);
        Assert.False(source.IsPlaying);
    }

    /// <summary>Counts half-seconds of game time: stands still while the time scale is 0.</summary>
    private sealed class GameClock : Component
    {
        public int Ticks { get; private set; }

        /// <summary>
        /// The first tick comes half a second in, not at once, so a level that never ran shows
        /// exactly 0.
        /// </summary>
        protected internal override void OnCreated() => Repeat(() => Ticks++, 0.5f, 0.5f);
    }

    private sealed class SmallLevel : SceneBuilder
    {
        public override void Build()
        {
            new SceneObject("Level").AddComponent<GameClock>();
            // Left active on purpose: the manager has to hide it when a choice is already stored.
            var dialog = new SceneObject("ControlsDialog");
            new SceneObject("Manager").AddComponent<ControlsDialogManager>().controlsDialog = dialog;
        }
    }

    private sealed class FaderScene(bool withMusic) : SceneBuilder
    {
        public override void Build()
        {
            // With music the scene plays the part of the menu; without it, of any scene reached
            // from there.
            if (withMusic)
            {
                var music = new SceneObject("Music");
                var source = music.AddComponent<AudioSource>();
                source.Clip = ClipFactory.MenuMusicLoop();
                var fade = music.AddComponent<MainMenuMusicFade>();
                fade.mainMenuMusicAudioSource = source;
                fade.FadeDuration = 0.5f;
            }

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var image = new SceneObject("Fade", canvas).AddComponent<Image>();
            image.Stretch();
            image.Color = Color.Black;
            // Starts switched off, so an active image after loading proves that the fader turned
            // it on.
            image.SceneObject.SetActive(false);
            var fader = new SceneObject("FadeInOutManager").AddComponent<FadeInOutManager>();
            fader.fadeImage = image;
            fader.fadeTime = 0.5f;
        }
    }
}
