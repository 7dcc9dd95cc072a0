/*
 * Holds the rules that decide which text a build setting may have, before any game code reads it.
 * Each row joins a key owned by the class that uses the setting, the wording shown when a value is
 * refused, and a predicate over the raw string. The predicates come mostly from SettingRule's
 * Switch, Whole, Number and WebAddressOrEmpty, and hosts reach the rows through GameBoot.Settings.
 * A row only accepts or refuses: it neither converts nor stores the value, so its wording, its
 * predicate and the code that reads the setting have to be kept in step.
 */
using System.Globalization;
using Haulway.Game.ads;
using Haulway.Game.level;
using Haulway.Game.menus;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Platform.Ads;
using Haulway.Platform.Files;
using Haulway.Platform.Web;
using static Haulway.Game.SettingRule;

namespace Haulway.Game;

/// <summary>
/// Every build setting the game and its platform read, with the values each takes; a host refuses a
/// --setting outside these and leaves a bad settings-file line out (see <see cref="GameBoot.Settings"/>).
/// A new setting needs its row here.
/// </summary>
internal static class SettingTable
{
    /// <summary>
    /// Bounds are inclusive unless exclusiveMin is set: a fill rate of 0 or 1 passes, a timeout of
    /// 0 does not. The traffic row runs Whole first, so int.Parse only sees text that is already a
    /// valid int: "4" passes, "5" fails the limit and "abc" never reaches the parse. Enum.TryParse
    /// also reads numerals, so the ad fill row wants a letter first, which refuses "1" and empty
    /// text. A minimum of int.MinValue lets through every int, negative ones included. Address rows
    /// accept empty text, and rows returning true accept anything.
    /// </summary>
    public static readonly SettingRule[] Rules =
    [
        new(MapViewScene.QualitySetting, "lowest, default or highest", v => v is "lowest" or "default" or "highest"),
        new(MapViewScene.ViewSetting, "0 (the overview) or a placement code 11, 12, 21, 22, 31, 32, 41 or 42", v => MapViewScene.TryParseView(v, out _)),
        Switch(MapViewScene.AidsSetting),
        Switch(MiniMap.Setting),
        new(GameBoot.TimeLimitSetting, "a whole number of seconds, 1 or more", v => Whole(v, 1)),
        new(LevelScene.TrafficSetting, "a whole number of times the traffic, 1 to 4", v => Whole(v, 1) && int.Parse(v, CultureInfo.InvariantCulture) <= 4),
        new(AdConfig.SiteSetting, "an http or https address", WebAddressOrEmpty),
        Switch(LevelScene.AutopilotSetting),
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
}
