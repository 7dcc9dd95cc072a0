namespace Haulway.Platform.Ads;

/// <summary>The kinds of advertisement the network serves.</summary>
public enum AdUnit
{
    Interstitial,
    RewardedVideo,
}
