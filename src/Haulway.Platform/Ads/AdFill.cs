namespace Haulway.Platform.Ads;

/// <summary>Whether a load finds an advertisement: the "ads.fill" setting.</summary>
public enum AdFill
{
    Always,
    Never,
    Random,
}
