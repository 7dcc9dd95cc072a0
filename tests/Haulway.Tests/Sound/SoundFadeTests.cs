/*
 * Checks the fades of the ambient sound and the menu music on a bare engine, with synthetic tones
 * in place of the game's clips. AmbientScene and MusicScene wire a source and its fade component
 * together, and Load builds them inside a registered scene. The tests then step the engine by hand
 * and read the volume between steps. The ambient fade follows the clip's own position, while the
 * menu fade follows game time, so freezing the game stops only the latter.
 */
using Haulway.Game.audio;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Xunit;

namespace Haulway.Tests.Sound;

public sealed class SoundFadeTests
{
    /// <summary>
    /// Makes a 220 Hz sine as interleaved stereo, the same value left and right, so the array holds
    /// two floats for each frame.
    /// </summary>
    private static AudioClip Tone(float seconds, float level = 0.5f)
    {
        var frames = (int)(seconds * AudioMixer.SampleRate);
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = level * MathF.Sin(i * 2f * MathF.PI * 220f / AudioMixer.SampleRate);
            s[2 * i] = v;
            s[(2 * i) + 1] = v;
        }

        return new AudioClip("tone", AudioMixer.SampleRate, 2, s);
    }

    /// <summary>
    /// The ten-second clip outlasts the fades used here, so its position does not wrap to zero
    /// while a fade reads it. startVolume is what the source holds before the fade touches it.
    /// </summary>
    private static SoundManager AmbientScene(float fadeDuration, float startVolume = 0.2f)
    {
        var o = new SceneObject("SoundManager");
        var src = o.AddComponent<AudioSource>();
        src.Clip = Tone(10f);
        src.Loop = true;
        src.Volume = startVolume;
        var sm = o.AddComponent<SoundManager>();
        sm.audioSource1 = src;
        sm.FadeDuration = fadeDuration;
        sm.buttonSound = Tone(0.05f);
        return sm;
    }

    private static MainMenuMusicFade MusicScene(float fadeDuration, float volume = 0.8f)
    {
        var o = new SceneObject("MenuMusic");
        var src = o.AddComponent<AudioSource>();
        src.Clip = Tone(4f);
        src.Loop = true;
        src.Volume = volume;
        var m = o.AddComponent<MainMenuMusicFade>();
        m.mainMenuMusicAudioSource = src;
        m.FadeDuration = fadeDuration;
        return m;
    }

    /// <summary>Builds objects the way a scene load does: fields wired before any component is created.</summary>
    private static T Load<T>(Engine engine, Func<T> build)
        where T : class
    {
        T? made = null;
        // The builder's callback fills made when the scene is built, which must have happened by
        // the end of Update(0); that call passes no time, so the tests start from an unplayed
        // state.
        engine.Scenes.Registry.Register(9, "Test", () => new Builder(() => made = build()));
        engine.Scenes.Load(9);
        engine.Update(0);
        return made!;
    }

    [Fact]
    public void The_ambient_fade_in_follows_the_clip_position_to_half_volume_even_while_frozen()
    {
        using var engine = new Engine();
        var sm = Load(engine, () => AmbientScene(2f));
        engine.Step(1 / 60.0);
        engine.Time.Scale = 0f;
        sm.playAmbientSound();
        var src = sm.audioSource1!;
        // Starting the fade drops the volume from 0.2 to 0 at once, before any further step.
        Assert.Equal(0f, src.Volume);

        while (src.Time < 1.0f)
        {
            engine.Step(1 / 60.0);
        }

        engine.Step(1 / 60.0);
        // One second into a two-second fade the volume is near 0.25. A step of 1/60 s adds about
        // 0.004 at that slope, so the range leaves room for the step or two past the mark.
        Assert.InRange(src.Volume, 0.24f, 0.27f);
        engine.Run(70);
        Assert.Equal(SoundManager.AmbientVolume, src.Volume);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Without_a_fade_duration_the_ambient_starts_at_the_volume_it_has()
    {
        using var engine = new Engine();
        var sm = Load(engine, () => AmbientScene(0f, startVolume: 0.2f));
        engine.Step(1 / 60.0);
        sm.playAmbientSound();
        engine.Run(30);
        // With no fade to run, the source keeps its own 0.2 and is not raised to AmbientVolume.
        Assert.Equal(0.2f, sm.audioSource1!.Volume);
        Assert.True(sm.audioSource1.IsPlaying);
        sm.stopAmbientSound();
        Assert.False(sm.audioSource1.IsPlaying);
    }

    [Fact]
    public void The_menu_music_fades_in_a_straight_line_on_game_time_then_stops_and_removes_itself()
    {
        using var engine = new Engine();
        var m = Load(engine, () => MusicScene(1f, volume: 0.8f));
        engine.Step(0.25);
        var src = m.mainMenuMusicAudioSource!;
        Assert.True(src.IsPlaying);

        m.fadeMainMenuMusic();
        // The call itself already takes off one step, using the 0.25 s of the frame before it.
        // From 0.8 over one second that is 0.2 a step, so the first value seen is 0.6 and three
        // more steps reach 0.
        var seen = new List<float> { src.Volume };
        for (var i = 0; i < 3; i++)
        {
            engine.Step(0.25);
            seen.Add(src.Volume);
        }

        Assert.Equal([0.6f, 0.4f, 0.2f, 0f], seen.Select(v => MathF.Round(v, 4)));
        // The source still plays at volume 0; stopping it and removing the component take one step
        // more.
        Assert.True(src.IsPlaying);
        engine.Step(0.25);
        Assert.False(src.IsPlaying);
        Assert.Null(MainMenuMusicFade.instance);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void The_menu_fade_waits_while_the_game_is_frozen()
    {
        using var engine = new Engine();
        var m = Load(engine, () => MusicScene(1f, volume: 0.5f));
        // The freeze comes before the step, because the fade's first decrease uses the last
        // frame's game time; here that is zero, so the volume stays at exactly 0.5.
        engine.Time.Scale = 0f;
        engine.Step(1 / 60.0);
        m.fadeMainMenuMusic();
        engine.Run(120);
        Assert.Equal(0.5f, m.mainMenuMusicAudioSource!.Volume);
        Assert.NotNull(MainMenuMusicFade.instance);
    }

    [Fact]
    public void Without_a_fade_duration_the_menu_music_stops_at_once_and_the_interface_then_does_nothing()
    {
        using var engine = new Engine();
        var m = Load(engine, () => MusicScene(0f));
        var forwarder = new SceneObject("Buttons").AddComponent<SoundManagerInterface>();
        engine.Step(1 / 60.0);
        forwarder.fadeMainMenuMusic();
        Assert.False(m.mainMenuMusicAudioSource!.IsPlaying);
        engine.Step(1 / 60.0);
        Assert.Null(MainMenuMusicFade.instance);

        // The music instance is gone and this scene has no SoundManager, so the three calls have
        // nothing to reach; the test passes if none of them throws.
        forwarder.fadeMainMenuMusic();
        forwarder.ButtonClickSound();
        forwarder.PickupSound();
    }

    [Fact]
    public void A_second_copy_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(5, "Menu", () => new MusicMenu());
        engine.Scenes.Load(5);
        engine.Step(1 / 60.0);
        var first = MainMenuMusicFade.instance;
        Assert.NotNull(first);
        // Noted before the second load: a restarted clip would be back near zero after three
        // frames and fail the comparison below.
        var position = first.mainMenuMusicAudioSource!.Time;

        engine.Scenes.Load(5);
        engine.Run(3);
        Assert.Same(first, MainMenuMusicFade.instance);
        Assert.True(first.mainMenuMusicAudioSource!.Time > position, "the music played on, not from the start");
        Assert.Single(engine.LiveComponents.OfType<MainMenuMusicFade>());
    }

    private sealed class MusicMenu : SceneBuilder
    {
        /// <summary>
        /// Each load makes another music object, which is how the second load brings in the
        /// duplicate.
        /// </summary>
        public override void Build() => MusicScene(1f);
    }

    private sealed class Builder(Action build) : SceneBuilder
    {
        public override void Build() => build();
    }
}
