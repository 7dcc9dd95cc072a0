using Haulway.Game.level;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Ads;

namespace Haulway.Game.ads;

/// <summary>
/// The ad dispatcher, alive for the whole run. Game code asks it for an interstitial; it raises its
/// continuation at once and acts on it at its next per-frame step, whether or not an ad was shown: in a
/// level it restarts the level (or leaves for the menu), in the menu it starts the chosen level. It also
/// hands reward flags on to the in-level menus and the menu's video bonus.
/// </summary>
public sealed class AdManager : Component
{
    private static InstanceSlot<AdManager> _instance;

    public bool restartGame;
    public bool rewardFailedForButton;
    public bool rewardLoaded;
    public bool rewardLoading;
    public bool giveReward;
    public int sceneIndex;

    public static AdManager? instance => _instance.Value;

    public void ShowInterstitialAd()
    {
        restartGame = true;
        ShowInterstitialScript.Instance?.ShowInterstitialButtonClicked();
    }

    /// <summary>
    /// The menu's video bonus button: plays a rewarded video that pays the bonus when watched to the end,
    /// or, with none ready, says so on the button while the glue asks the network again.
    /// </summary>
    public void ShowRewardAd()
    {
        if (!AdNetwork.Agent.IsRewardedVideoAvailable())
        {
            rewardFailedForButton = true;
        }

        ShowRewardedVideoScript.Instance?.Watch_DubbleCoin();
    }

    protected override void OnCreated()
    {
        if (instance is not null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnSceneLoaded(SceneInfo scene)
    {
        var active = Scenes.Active;
        sceneIndex = active.Index;

        // Behind an advertisement a level stands still: its clock, its traffic and its sound wait
        // for the player. That also holds for an interstitial that is still up when the level opens.
        AdNetwork.Agent.HoldsGame = IsLevel(sceneIndex);

        // A continuation raised in the same call as a reload or a scene change, after this frame's step,
        // belongs to the scene that just went away; acting on it in the new one would load a second time.
        if (scene == active)
        {
            restartGame = false;
        }
    }

    protected override void OnFrame()
    {
        if (sceneIndex is >= GameBoot.LevelSceneIndex and <= GameBoot.LoadingSceneIndex)
        {
            if (giveReward)
            {
                giveReward = false;
                InGameCanvasManager.instance?.respawnGame();
            }

            rewardFailedForButton = false;
            rewardLoading = false;
            rewardLoaded = false;
            if (restartGame)
            {
                restartGame = false;
                if (!LeavingScene())
                {
                    InGameCanvasManager.instance?.restartLevel();
                }
            }
        }
        else if (sceneIndex == GameBoot.MainMenuSceneIndex)
        {
            if (giveReward)
            {
                giveReward = false;
                RewardAdManager.instance?.giveReward();
            }

            if (rewardFailedForButton)
            {
                rewardFailedForButton = false;
                RewardAdManager.instance?.showNoAdDialog();
            }

            if (rewardLoading)
            {
                rewardLoading = false;
                RewardAdManager.instance?.loadingAd();
            }

            if (rewardLoaded)
            {
                rewardLoaded = false;
                RewardAdManager.instance?.loadedAd();
            }

            if (restartGame)
            {
                restartGame = false;
                if (!LeavingScene())
                {
                    LevelLoader.instance?.ActivateLevelLoad();
                }
            }
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private static bool IsLevel(int index) => index >= GameBoot.LevelSceneIndex && index < GameBoot.LoadingSceneIndex;

    // The request came with a reload or a scene change of its own: that load is the continuation.
    private bool LeavingScene() => Engine.Scenes.ReplacingLoadPending;
}
