using System.Globalization;

namespace Haulway.Game;

/// <summary>A build setting's key, the values it takes in words (for the refusal), and the check of a value.</summary>
public sealed record SettingRule(string Key, string Allowed, Func<string, bool> Accepts)
{
    /// <summary>A setting that is on (1) or off (0).</summary>
    public static SettingRule Switch(string key) => new(key, "0 or 1", static v => v is "0" or "1");

    internal static bool Whole(string v, int min) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min;

    internal static bool Number(string v, double min, bool exclusiveMin = false, double max = double.MaxValue) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
        && double.IsFinite(d)
        && (exclusiveMin ? d > min : d >= min)
        && d <= max;

    internal static bool WebAddressOrEmpty(string v) =>
        v.Length == 0
        || (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));
}
