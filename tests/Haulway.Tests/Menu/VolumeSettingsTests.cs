/*
 * Checks that a press on a volume button changes the stored preference, the caption and the mixer
 * bus together, and that a stored level reaches the mixer at start. Levels are stored as text in
 * whole percent, while the mixer works from 0 to 1.
 */
using Haulway.Platform.Audio;
using Xunit;

namespace Haulway.Tests.Menu;

/// <summary>The settings' three volume levels: stepped by their buttons, stored under their own keys, applied to the mixer.</summary>
[Collection("Engine")]
public sealed class VolumeSettingsTests
{
    [Theory]
    [InlineData("MusicVolumeButton", "MusicVolumeButtonText", "MusicVolume", AudioBus.Music, "MUSIC")]
    [InlineData("EffectsVolumeButton", "EffectsVolumeButtonText", "EffectsVolume", AudioBus.Effects, "EFFECTS")]
    [InlineData("EngineVolumeButton", "EngineVolumeButtonText", "EngineVolume", AudioBus.Engine, "ENGINE")]
    public void Each_press_steps_the_level_down_stores_it_and_sets_the_mixer(string button, string caption, string key, AudioBus bus, string name)
    {
        using var h = new MenuHarness();
        h.Press("SettingsButton");
        Assert.Equal(name + " 100%", MenuHarness.TextOf(caption));
        Assert.Equal(1f, h.Engine.Audio.BusVolume(bus));
        // Starting from 100, four presses go down by 25 to silence and the fifth wraps round to
        // full.
        foreach (var step in new[] { 75, 50, 25, 0, 100 })
        {
            h.Press(button);
            Assert.Equal(step.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Prefs.GetString(key));
            Assert.Equal(step / 100f, h.Engine.Audio.BusVolume(bus));
            Assert.Equal($"{name} {step}%", MenuHarness.TextOf(caption));
        }

        // The sound switch is apart from the levels.
        Assert.Equal(1f, h.Engine.Audio.ListenerVolume);
    }

    /// <summary>
    /// A number out of range is treated like text that is no number: "250" and "loud" both give 1,
    /// while "0" is a valid level and stays silent.
    /// </summary>
    [Theory]
    [InlineData("25", 0.25f)]
    [InlineData("0", 0f)]
    [InlineData("loud", 1f)]
    [InlineData("250", 1f)]
    public void A_stored_level_is_applied_at_start_and_an_unreadable_one_means_full(string stored, float expected)
    {
        using var h = new MenuHarness(p => p.SetString("EngineVolume", stored));
        Assert.Equal(expected, h.Engine.Audio.BusVolume(AudioBus.Engine));
        // The music bus has nothing stored, so it must stay at full whatever the engine level is.
        Assert.Equal(1f, h.Engine.Audio.BusVolume(AudioBus.Music));
    }
}
