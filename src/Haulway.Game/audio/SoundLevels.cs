using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Storage;

namespace Haulway.Game.audio;

/// <summary>
/// The player's three volume levels (music and ambience, effects, engines), stored as percentages
/// under their own keys; absent or unreadable means full. They sit under the sound switch and the
/// menus' silence, which act on the listener's volume.
/// </summary>
public static class SoundLevels
{
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string EngineKey = "EngineVolume";

    /// <summary>The steps the settings' buttons cycle through, percent.</summary>
    public static readonly int[] Steps = [100, 75, 50, 25, 0];

    public static string KeyOf(AudioBus bus) => bus switch
    {
        AudioBus.Music => MusicKey,
        AudioBus.Engine => EngineKey,
        _ => EffectsKey,
    };

    /// <summary>The stored level of a bus, 0..100.</summary>
    public static int Get(IPreferenceStore prefs, AudioBus bus)
    {
        var text = prefs.GetString(KeyOf(bus));
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 100 ? v : 100;
    }

    /// <summary>Stores a level and applies it at once.</summary>
    public static void Set(Engine engine, AudioBus bus, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        engine.Prefs.SetString(KeyOf(bus), percent.ToString(System.Globalization.CultureInfo.InvariantCulture));
        engine.Audio.SetBusVolume(bus, percent / 100f);
    }

    /// <summary>The next step down from the stored level (100 after 0).</summary>
    public static int Next(int percent)
    {
        foreach (var s in Steps)
        {
            if (s < percent)
            {
                return s;
            }
        }

        return 100;
    }

    /// <summary>Applies the stored levels to the mixer.</summary>
    public static void Apply(Engine engine)
    {
        for (var b = AudioBus.Effects; b < AudioBus.Count; b++)
        {
            engine.Audio.SetBusVolume(b, Get(engine.Prefs, b) / 100f);
        }
    }
}
