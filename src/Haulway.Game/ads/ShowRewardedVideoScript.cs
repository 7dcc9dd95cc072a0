using Haulway.Platform;

namespace Haulway.Game.ads;

/// <summary>Shows rewarded videos and pays their reward; no scene creates one until the network is wired in.</summary>
public sealed class ShowRewardedVideoScript : Component
{
    private static InstanceSlot<ShowRewardedVideoScript> _instance;

    public static ShowRewardedVideoScript? Instance => _instance.Value;

    public void WatchrespawnGame()
    {
    }

    protected override void OnCreated() => _instance.Set(this);

    protected override void OnDestroyed() => _instance.Clear(this);
}
