using Haulway.Platform;

namespace Haulway.Game.ads;

/// <summary>
/// The advertising dispatcher. Until the advertising network is wired in, no scene creates one, so
/// every caller's <c>AdManager.instance?.</c> request does nothing.
/// </summary>
public sealed class AdManager : Component
{
    private static InstanceSlot<AdManager> _instance;

    public static AdManager? instance => _instance.Value;

    public bool continueFlag;

    public void ShowInterstitialAd() => continueFlag = true;

    protected override void OnCreated() => _instance.Set(this);

    protected override void OnDestroyed() => _instance.Clear(this);
}
