/*
 * Plays a whole level through LevelHarness and judges its sound by the loudness of what the mixer
 * puts out, not by which calls were made. Each test builds a harness, lets frames pass so that
 * fades and menus take effect, and has Rms measure the next stretch. The static
 * SoundManager.instance is the way to the level's ambient source.
 */
using Haulway.Game.audio;
using Haulway.Tests.Level;
using Xunit;

namespace Haulway.Tests.Sound;

/// <summary>What the player hears from a level: read from the mixer's own output.</summary>
public sealed class LevelSoundTests
{
    /// <summary>
    /// Drops the output already waiting, so that only the sound of these frames counts. Available
    /// and Read count stereo frames, hence the doubled buffer and divisor; an empty read gives 0
    /// instead of a division by zero.
    /// </summary>
    private static float Rms(LevelHarness h, int frames)
    {
        h.Engine.Audio.ClearOutput();
        h.Run(frames);
        var buffer = new float[h.Engine.Audio.Available * 2];
        var read = h.Engine.Audio.Read(buffer);
        double sum = 0;
        for (var i = 0; i < read * 2; i++)
        {
            sum += buffer[i] * buffer[i];
        }

        return read == 0 ? 0f : (float)Math.Sqrt(sum / (read * 2));
    }

    [Fact]
    public void The_ambient_fades_in_then_an_end_menu_fades_it_down_and_the_frozen_game_is_silent()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        var early = Rms(h, 20);
        h.Run(150);
        var full = Rms(h, 20);
        Assert.True(full > 0.005f, $"the ambient plays (rms {full})");
        Assert.True(early < full * 0.6f, $"it fades in (early {early}, full {full})");
        Assert.Equal(SoundManager.AmbientVolume, SoundManager.instance!.audioSource1!.Volume);

        h.Game.Crash();
        var fading = Rms(h, 20);
        // The lower limit proves a glide: a sound cut at once would fall under 0.3 of full.
        Assert.True(fading < full && fading > full * 0.3f, $"the end menu lowers the sound (full {full}, fading {fading})");
        h.Run(20);
        Assert.Equal(0f, Rms(h, 30));
    }

    [Fact]
    public void With_sound_off_the_level_is_silent_and_resuming_keeps_it_so()
    {
        using var h = new LevelHarness(p =>
        {
            LevelHarness.Keys()(p);
            p.SetInt("SoundCheck", 1);
        });
        h.Run(120);
        Assert.Equal(0f, Rms(h, 30));
        Assert.False(SoundManager.instance!.audioSource1!.IsPlaying);

        h.Menus.PauseMenu();
        h.Menus.resumeLevel();
        // A click is a sound of its own, so it must stay unheard as well as the ambient.
        SoundManager.instance.buttonClickSound();
        Assert.Equal(0f, Rms(h, 30));
    }

    [Fact]
    public void The_sound_manager_survives_a_restart_and_the_new_level_brings_no_second_copy()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        var first = SoundManager.instance;
        h.Menus.restartLevel();
        h.Run(3);
        Assert.Same(first, SoundManager.instance);
        Assert.Single(h.Engine.LiveComponents.OfType<SoundManager>());
        Assert.True(first!.audioSource1!.IsPlaying);
    }
}
