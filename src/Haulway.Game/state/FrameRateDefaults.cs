using Haulway.Platform.Storage;

namespace Haulway.Game.state;

/// <summary>
/// The frame-rate switches of a desktop game start on: a fresh install aims at 60 frames a second with
/// vertical sync. A stored value keeps its meaning (1 = on, anything else off, so a stored 0 is still
/// 30 frames and no sync); only a switch that was never stored reads as on.
/// </summary>
public static class FrameRateDefaults
{
    public const string FpsLockKey = "FpsLock";
    public const string VsyncKey = "Vsync";

    /// <summary>True when levels aim at 60 frames a second, false for 30.</summary>
    public static bool FpsLock(IPreferenceStore prefs) => OnUnlessStored(prefs, FpsLockKey);

    /// <summary>True when levels use vertical sync.</summary>
    public static bool Vsync(IPreferenceStore prefs) => OnUnlessStored(prefs, VsyncKey);

    private static bool OnUnlessStored(IPreferenceStore prefs, string key)
    {
        // A missing integer and a stored 0 read alike, so whether the key exists comes from the list of
        // stored keys; this runs when a screen or a level is set up, never per frame.
        foreach (var (name, _) in prefs.Snapshot())
        {
            if (string.Equals(name, key, StringComparison.Ordinal))
            {
                return prefs.GetInt(key) == 1;
            }
        }

        return true;
    }
}
