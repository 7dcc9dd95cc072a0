using Haulway.Platform;

namespace Haulway.Game.ads;

/// <summary>The build settings the ad glue and the notices read, with the values the game ships with.</summary>
public static class AdConfig
{
    public const string AppKeySetting = "ads.app_key";
    public const string SelectorUrlSetting = "ads.selector_url";
    public const string PrivacyUrlSetting = "links.privacy";
    public const string TermsUrlSetting = "links.terms";

    /// <summary>The key the ad network issued for the game.</summary>
    public const string DefaultAppKey = "5c3e9a1f";

    public const string DefaultPrivacyUrl = "https://haulway.example/privacy";
    public const string DefaultTermsUrl = "https://haulway.example/terms";

    /// <summary>One key for both glue components.</summary>
    public static string AppKey => Setting(AppKeySetting, DefaultAppKey);

    /// <summary>Empty unless the build names a selector file: the probe then fails at once, without traffic.</summary>
    public static string SelectorUrl => Setting(SelectorUrlSetting, "");

    public static string PrivacyUrl => Setting(PrivacyUrlSetting, DefaultPrivacyUrl);

    public static string TermsUrl => Setting(TermsUrlSetting, DefaultTermsUrl);

    private static string Setting(string key, string fallback) => Engine.Current?.Settings.Get(key, fallback) ?? fallback;
}
