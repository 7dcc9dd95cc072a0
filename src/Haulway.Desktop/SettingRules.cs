using System.Globalization;
using Haulway.Game;
using Haulway.Game.ads;
using Haulway.Game.level;
using Haulway.Game.menus;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Platform.Ads;
using Haulway.Platform.Files;
using Haulway.Platform.Web;

namespace Haulway.Desktop;

/// <summary>
/// Every build setting the game reads, with the values it takes. A --setting outside these is refused
/// before anything is written; a bad line in the settings file is logged and left out, so the default holds.
/// </summary>
internal static class SettingRules
{
    private static readonly Rule[] Rules =
    [
        new(MapViewScene.QualitySetting, "lowest, default or highest", v => v is "lowest" or "default" or "highest"),
        new(MapViewScene.ViewSetting, "0 (the overview) or a placement code 11, 12, 21, 22, 31, 32, 41 or 42", v => MapViewScene.TryParseView(v, out _)),
        new(MapViewScene.AidsSetting, "0 or 1", ZeroOrOne),
        new(DesktopSettings.Msaa, "0 or 1", ZeroOrOne),
        new(DesktopSettings.KeepStillFrames, "0 or 1", ZeroOrOne),
        new(DesktopSettings.KeepUi, "0, 1 or alternate", v => ZeroOrOne(v) || v == DesktopSettings.KeepUiAlternate),
        new(MiniMap.Setting, "0 or 1", ZeroOrOne),
        new(GameBoot.TimeLimitSetting, "a whole number of seconds, 1 or more", v => Whole(v, 1)),
        new(LevelScene.TrafficSetting, "a whole number of times the traffic, 1 to 4", v => Whole(v, 1) && int.Parse(v, CultureInfo.InvariantCulture) <= 4),
        new(AdConfig.SiteSetting, "an http or https address", WebAddressOrEmpty),
        new(LevelScene.AutopilotSetting, "0 or 1", ZeroOrOne),
        new(MenuTour.Setting, "comma-separated names of buttons to press", static _ => true),
        new(MenuTour.StartSetting, "a whole number of frames, 1 or more", v => Whole(v, 1)),
        new(MenuTour.GapSetting, "a whole number of frames, 1 or more", v => Whole(v, 1)),
        new(WebFetch.TimeoutSetting, "a number of seconds above 0", v => Number(v, 0, exclusiveMin: true)),
        new(WebFetch.MaxBytesSetting, "a whole number of bytes, 1 or more", v => Whole(v, 1)),
        new(ReachabilityCheck.UrlSetting, "an http or https address, off (no checks), or nothing (the network connection)", v => string.Equals(v, ReachabilityCheck.Off, StringComparison.OrdinalIgnoreCase) || WebAddressOrEmpty(v)),
        new(ReachabilityCheck.IntervalSetting, "a number of seconds above 0", v => Number(v, 0, exclusiveMin: true)),
        new(CacheDirectory.Setting, "a folder", v => v.Length > 0 && v.IndexOf('\0') < 0),
        new(AdNetwork.FillSetting, "always, never or random", v => Enum.TryParse<AdFill>(v, ignoreCase: true, out var fill) && Enum.IsDefined(fill) && char.IsLetter(v.FirstOrDefault())),
        new(AdNetwork.FillRateSetting, "a number from 0 to 1", v => Number(v, 0, max: 1)),
        new(AdNetwork.LoadDelaySetting, "a number of seconds, 0 or more", v => Number(v, 0)),
        new(AdNetwork.CloseDelaySetting, "a number of seconds, 0 or more", v => Number(v, 0)),
        new(AdNetwork.VideoSecondsSetting, "a number of seconds above 0", v => Number(v, 0, exclusiveMin: true)),
        new(AdNetwork.AutoCloseSetting, "a number of seconds, 0 or more", v => Number(v, 0)),
        new(AdNetwork.FailureCodeSetting, "a whole number", v => Whole(v, int.MinValue)),
        new(AdNetwork.SeedSetting, "a whole number", v => Whole(v, int.MinValue)),
        new(AdConfig.AppKeySetting, "the network's application key", static _ => true),
        new(AdConfig.SelectorUrlSetting, "an http or https address", WebAddressOrEmpty),
        new(AdConfig.PrivacyUrlSetting, "an http or https address", WebAddressOrEmpty),
        new(AdConfig.TermsUrlSetting, "an http or https address", WebAddressOrEmpty),
        new(PromoLoader.PageUrlSetting, "an http or https address", WebAddressOrEmpty),
        new(SocialSubscription.MoreGamesSetting, "an http or https address", WebAddressOrEmpty),
        new(RateDialog.StoreUrlSetting, "an http or https address", WebAddressOrEmpty),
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

    private static bool ZeroOrOne(string v) => v is "0" or "1";

    private static bool Whole(string v, int min) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min;

    private static bool Number(string v, double min, bool exclusiveMin = false, double max = double.MaxValue) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
        && double.IsFinite(d)
        && (exclusiveMin ? d > min : d >= min)
        && d <= max;

    private static bool WebAddressOrEmpty(string v) =>
        v.Length == 0
        || (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    private sealed record Rule(string Key, string Allowed, Func<string, bool> Accepts);
}
