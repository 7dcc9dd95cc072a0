using Haulway.Platform;

namespace Haulway.Game.ads;

/// <summary>The build settings the ad glue and the notices read, with the values the game ships with.</summary>
public static class AdConfig
{
    public const string AppKeySetting = "ads.app_key";
    public const string SelectorUrlSetting = "ads.selector_url";
    public const string SiteSetting = "links.site";
    public const string PrivacyUrlSetting = "links.privacy";
    public const string TermsUrlSetting = "links.terms";

    /// <summary>The key the ad network issued for the game.</summary>
    public const string DefaultAppKey = "5c3e9a1f";

    /// <summary>The maker's site; the legal pages sit at fixed paths on it.</summary>
    public const string DefaultSite = "https://haulway.example";

    public const string PrivacyPath = "/legal/privacypolicy.html";
    public const string TermsPath = "/legal/tos.html";

    /// <summary>One key for both glue components.</summary>
    public static string AppKey => Setting(AppKeySetting, DefaultAppKey);

    /// <summary>Empty unless the build names a selector file: the probe then fails at once, without traffic.</summary>
    public static string SelectorUrl => Setting(SelectorUrlSetting, "");

    /// <summary>The privacy-policy page: the site's legal path, unless the build names a page of its own.</summary>
    public static string PrivacyUrl => Setting(PrivacyUrlSetting, Site + PrivacyPath);

    public static string TermsUrl => Setting(TermsUrlSetting, Site + TermsPath);

    private static string Site => Setting(SiteSetting, DefaultSite).TrimEnd('/');

    private static string Setting(string key, string fallback) => Engine.Current?.Settings.Get(key, fallback) ?? fallback;
}
