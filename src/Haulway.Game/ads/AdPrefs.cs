namespace Haulway.Game.ads;

/// <summary>The preference keys of the ads, the consent and the cookie notice, letter for letter.</summary>
internal static class AdPrefs
{
    public const string Noads = "Noads";
    public const string adcountnew = "adcountnew";
    public const string backcount = "backcount";
    public const string AdSelector = "AdSelector";
    public const string Consent = "Consent";
    public const string DateAndTime = "DateAndTime";
    public const string Cookies = "Cookies";
}
