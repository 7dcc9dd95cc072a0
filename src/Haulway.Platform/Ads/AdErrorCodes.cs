namespace Haulway.Platform.Ads;

/// <summary>Error codes the network reports with its failures.</summary>
public static class AdErrorCodes
{
    /// <summary>A load or show before a successful initialisation for that unit (or after the key was refused).</summary>
    public const int NotInitialised = 508;

    /// <summary>The network had nothing to show (the default; "ads.failure_code" replaces it).</summary>
    public const int NoFill = 509;

    /// <summary>The machine has no network connection.</summary>
    public const int NoInternet = 520;

    /// <summary>A show with nothing loaded: no interstitial ready or no rewarded video available.</summary>
    public const int NothingLoaded = 524;

    /// <summary>A show while another advertisement is on screen.</summary>
    public const int AlreadyShowing = 526;
}
