using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>
/// The rewarded-video glue, alive for the whole run: shows a video when the player asks for one and
/// pays its reward the moment the network reports it watched. What it pays is <see cref="RewardType"/>,
/// the last choice made.
/// </summary>
public sealed class ShowRewardedVideoScript : Component
{
    public const string RespawnGame = "respawnGame";
    public const string DubbleCoin = "DubbleCoin";

    private static InstanceSlot<ShowRewardedVideoScript> _instance;

    /// <summary>What the next watched video pays; "" until the first choice, never cleared.</summary>
    public string RewardType = "";

    private bool _registered;

    public static ShowRewardedVideoScript? Instance => _instance.Value;

    public void Init()
    {
        var agent = AdNetwork.Agent;
        agent.SetAdaptersDebug(true);
        agent.Init(AdConfig.AppKey, AdUnit.RewardedVideo);
        agent.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        agent.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        agent.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        agent.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        agent.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        agent.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        agent.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        agent.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        _registered = true;
    }

    public void WatchrespawnGame() => ShowVideoAds(RespawnGame);

    public void Watch_DubbleCoin() => ShowVideoAds(DubbleCoin);

    /// <summary>A video by the player's choice; with none available the network is asked again and nothing shows.</summary>
    public void ShowVideoAds(string rt)
    {
        RewardType = rt;
        var agent = AdNetwork.Agent;
        if (agent.IsRewardedVideoAvailable())
        {
            agent.ShowRewardedVideo();
        }
        else
        {
            Init();
        }
    }

    /// <summary>The forced video of the interstitial counter; it pays by the last choice, and falls back to an interstitial.</summary>
    public void ShowVideoAds()
    {
        if (ShowInterstitialScript.Noads != 0)
        {
            return;
        }

        // Offline no forced advertisement shows (the interstitials cannot load); the built-in videos
        // stay for the rewards the player asks for.
        var agent = AdNetwork.Agent;
        if (Network.InternetReachable && agent.IsRewardedVideoAvailable())
        {
            agent.ShowRewardedVideo();
        }
        else
        {
            Init();
            ShowInterstitialScript.Instance?.ShowOnlyInst();
        }
    }

    public void ShowRewardedVideoButtonClicked()
    {
        Log.Info("ShowRewardedVideoButtonClicked", this);
        var agent = AdNetwork.Agent;
        if (agent.IsRewardedVideoAvailable())
        {
            agent.ShowRewardedVideo();
        }
        else
        {
            Log.Info("ShowRewardedVideoButtonClicked: no rewarded video is available.", this);
        }
    }

    /// <summary>Pays a watched video: a level's continuation or doubled pay, or the menu's money bonus.</summary>
    public void RewerdNew()
    {
        if (RewardType == RespawnGame)
        {
            InGameCanvasManager.instance?.respawnGame();
        }
        else if (RewardType == DubbleCoin)
        {
            // Only the menu has the bonus; in a level there is no bonus to pay.
            RewardAdManager.instance?.giveReward();
        }
    }

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnSceneStart()
    {
        if (Instance == this)
        {
            Init();
        }
    }

    protected override void OnDestroyed()
    {
        _instance.Clear(this);
        if (!_registered)
        {
            return;
        }

        var agent = AdNetwork.Agent;
        agent.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        agent.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        agent.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        agent.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        agent.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        agent.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        agent.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
        agent.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
    }

    private void RewardedVideoAdOpenedEvent() => Log.Info("RewardedVideoAdOpenedEvent", this);

    private void RewardedVideoAdClosedEvent() => Log.Info("RewardedVideoAdClosedEvent", this);

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        Log.Info($"RewardedVideoAvailabilityChangedEvent: {(available ? "available" : "not available")}", this);

        // The menu's bonus button shows whether a video is ready; the dispatcher drops these in a level.
        if (AdManager.instance is { } dispatcher)
        {
            if (available)
            {
                dispatcher.rewardLoaded = true;
            }
            else
            {
                dispatcher.rewardLoading = true;
            }
        }
    }

    private void RewardedVideoAdStartedEvent() => Log.Info("RewardedVideoAdStartedEvent", this);

    private void RewardedVideoAdEndedEvent() => Log.Info("RewardedVideoAdEndedEvent", this);

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        RewerdNew();
        Log.Info($"RewardedVideoAdRewardedEvent: {placement.RewardAmount} {placement.RewardName}", this);
    }

    private void RewardedVideoAdShowFailedEvent(AdError error) =>
        Log.Warning($"RewardedVideoAdShowFailedEvent: code {error.Code}, {error.Description}", this);

    private void RewardedVideoAdClickedEvent(AdPlacement placement) =>
        Log.Info($"RewardedVideoAdClickedEvent: {placement.RewardName}", this);
}
