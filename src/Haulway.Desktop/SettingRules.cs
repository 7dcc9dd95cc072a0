using Haulway.Game;

namespace Haulway.Desktop;

/// <summary>
/// Every build setting the program reads, with the values it takes: the game's own table and the
/// window's rows. A --setting outside these is refused before anything is written; a bad line in the
/// settings file is logged and left out, so the default holds.
/// </summary>
internal static class SettingRules
{
    private static readonly SettingRule[] Rules =
    [
        .. GameBoot.Settings,
        SettingRule.Switch(DesktopSettings.Msaa),
        SettingRule.Switch(DesktopSettings.KeepStillFrames),
        SettingRule.Switch(DesktopSettings.CheckPatch),
        SettingRule.Switch(DesktopSettings.SharedCorners),
        SettingRule.Switch(DesktopSettings.CullRuns),
        new(DesktopSettings.UpdateAhead, "auto, 0, 1 or alternate", static v => v is "0" or "1" || v == DesktopSettings.UpdateAheadAlternate || v == DesktopSettings.UpdateAheadAuto),
        SettingRule.Switch(DesktopSettings.Unpaced),
        new(DesktopSettings.KeepUi, "0, 1 or alternate", static v => v is "0" or "1" || v == DesktopSettings.KeepUiAlternate),
    ];

    /// <summary>Null when <paramref name="key"/> takes <paramref name="value"/>; else what is wrong, naming the key and what it takes.</summary>
    public static string? Check(string key, string value)
    {
        foreach (var rule in Rules)
        {
            if (string.Equals(rule.Key, key, StringComparison.Ordinal))
            {
                return rule.Accepts(value) ? null : $"setting {key} takes {rule.Allowed}, not \"{value}\".";
            }
        }

        return $"there is no setting {key}; the settings are {string.Join(", ", Rules.Select(r => r.Key).Order(StringComparer.Ordinal))}.";
    }

    public static bool IsKnown(string key) => Rules.Any(r => string.Equals(r.Key, key, StringComparison.Ordinal));
}
