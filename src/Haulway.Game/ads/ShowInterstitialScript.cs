/*
 * Requests that reach this component pass a Noads check first, then either show a loaded
 * interstitial or start loading one for a later request. OnCreated copies the stored switch and
 * counters into the static properties, and init then relies on that switch when the scene starts.
 * Each counter change made here is written to PreferenceStore at once, because the next OnCreated
 * overwrites the static values with the stored ones. The third counted request goes to
 * ShowRewardedVideoScript, which may come back through ShowOnlyInst when it has no video to show.
 * Handlers added by init are taken off again in OnDestroyed.
 */
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.Storage;

namespace Haulway.Game.ads;

/// <summary>
/// The interstitial glue of a scene: initialises the network for interstitials, shows one when asked
/// (every third request shows a rewarded video instead), counts back presses, and holds the switch
/// that turns forced advertising off for good. Its counters are class-wide and stored, so they carry
/// across scenes and runs although the component lives and dies with its scene.
/// </summary>
public sealed class ShowInterstitialScript : Component
{
    private static readonly EngineScoped<int> NoadsValue = new(0);
    private static readonly EngineScoped<int> AdcountnewValue = new(0);
    private static readonly EngineScoped<int> BackcountValue = new(0);
    private static InstanceSlot<ShowInterstitialScript> _instance;

    /// <summary>
    /// Set once init has added the handlers and never reset, so OnDestroyed knows whether there is
    /// anything to remove. It stays false when Noads stopped every init call of this component.
    /// </summary>
    private bool _registered;

    public static ShowInterstitialScript? Instance => _instance.Value;

    /// <summary>1 = forced advertising is off for good.</summary>
    public static int Noads
    {
        get => NoadsValue.Value;
        set => NoadsValue.Value = value;
    }

    /// <summary>Interstitial requests since the last one a rewarded video replaced, 0 to 3.</summary>
    public static int adcountnew
    {
        get => AdcountnewValue.Value;
        set => AdcountnewValue.Value = value;
    }

    /// <summary>Back presses since the last interstitial attempt, 0 to 2.</summary>
    public static int backcount
    {
        get => BackcountValue.Value;
        set => BackcountValue.Value = value;
    }

    /// <summary>
    /// Runs at scene start and again when a counted request finds nothing ready. With Noads set it
    /// returns before touching the network, so nothing is initialised, loaded or subscribed.
    /// </summary>
    public void init()
    {
        if (Noads != 0)
        {
            return;
        }

        var agent = AdNetwork.Agent;
        agent.SetConsent(true);
        agent.SetAdaptersDebug(true);
        agent.Init(AdConfig.AppKey, AdUnit.Interstitial);
        agent.LoadInterstitial();

        // Adding a handler that is already there changes nothing, so a second init registers nothing twice.
        agent.InterstitialReady += InterstitialAdReadyEvent;
        agent.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        agent.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        agent.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        agent.InterstitialClicked += InterstitialAdClickedEvent;
        agent.InterstitialOpened += InterstitialAdOpenedEvent;
        agent.InterstitialClosed += InterstitialAdClosedEvent;
        _registered = true;
    }

    /// <summary>
    /// Counts the request before deciding what to show. From a stored 0, the first two calls make
    /// the counter 1 and 2 and try an interstitial; the third makes it 3, hands over to the
    /// rewarded video and stores 0 again.
    /// </summary>
    public void ShowInterstitialButtonClicked()
    {
        if (Noads != 0)
        {
            return;
        }

        adcountnew++;
        PreferenceStore.SetInt(AdPrefs.adcountnew, adcountnew);
        if (adcountnew == 3)
        {
            // The counter returns to 0 whatever happens here, even when no rewarded-video
            // component exists and nothing shows.
            ShowRewardedVideoScript.Instance?.ShowVideoAds();
            adcountnew = 0;
            PreferenceStore.SetInt(AdPrefs.adcountnew, adcountnew);
            return;
        }

        Log.Info("ShowInterstitialButtonClicked: an interstitial was asked for.", this);
        var agent = AdNetwork.Agent;
        if (agent.IsInterstitialReady())
        {
            agent.ShowInterstitial();
        }
        else
        {
            // Nothing shows for this request: the load only serves a later one.
            agent.LoadInterstitial();
            init();
        }
    }

    /// <summary>
    /// Leaves adcountnew alone, so the rewarded video's fallback to this method does not count as
    /// another request.
    /// </summary>
    public void ShowOnlyInst()
    {
        if (Noads != 0)
        {
            return;
        }

        var agent = AdNetwork.Agent;
        if (agent.IsInterstitialReady())
        {
            agent.ShowInterstitial();
        }
        else
        {
            agent.LoadInterstitial();
            Log.Info("ShowOnlyInst: no interstitial was ready; loading one.", this);
        }
    }

    /// <summary>
    /// Every second press tries an interstitial: from 0, the first press only stores 1, the second
    /// reaches 2, makes the attempt and stores 0.
    /// </summary>
    public void BackInst()
    {
        if (Noads != 0)
        {
            return;
        }

        backcount++;
        PreferenceStore.SetInt(AdPrefs.backcount, backcount);
        if (backcount == 2)
        {
            var agent = AdNetwork.Agent;
            if (agent.IsInterstitialReady())
            {
                agent.ShowInterstitial();
            }
            else
            {
                agent.LoadInterstitial();
                Log.Info("BackInst: no interstitial was ready; loading one.", this);
            }

            // Reset after a failed attempt too, so the next try comes two presses later, not on
            // the next press.
            backcount = 0;
            PreferenceStore.SetInt(AdPrefs.backcount, backcount);
        }
    }

    public void LoadInterstitialButtonClicked()
    {
        if (Noads == 0)
        {
            AdNetwork.Agent.LoadInterstitial();
        }
    }

    /// <summary>
    /// Both writes are needed: the static value stops requests at once, and the stored one keeps
    /// the switch on when a later OnCreated reloads it.
    /// </summary>
    public void NoadsBtn()
    {
        Noads = 1;
        PreferenceStore.SetInt(AdPrefs.Noads, 1);
    }

    protected override void OnCreated()
    {
        // A component already holding the slot keeps it; a later one still loads the values below
        // and runs its own init.
        if (Instance is null)
        {
            _instance.Set(this);
        }

        Noads = PreferenceStore.GetInt(AdPrefs.Noads);
        backcount = PreferenceStore.GetInt(AdPrefs.backcount);
        adcountnew = PreferenceStore.GetInt(AdPrefs.adcountnew);
    }

    protected override void OnSceneStart() => init();

    protected override void OnDestroyed()
    {
        _instance.Clear(this);
        if (!_registered)
        {
            return;
        }

        // The scene is gone: its glue must not go on answering the network's events.
        var agent = AdNetwork.Agent;
        agent.InterstitialReady -= InterstitialAdReadyEvent;
        agent.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        agent.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        agent.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        agent.InterstitialClicked -= InterstitialAdClickedEvent;
        agent.InterstitialOpened -= InterstitialAdOpenedEvent;
        agent.InterstitialClosed -= InterstitialAdClosedEvent;
    }

    private void InterstitialAdReadyEvent() => Log.Info("InterstitialAdReadyEvent: an interstitial is ready.", this);

    /// <summary>
    /// Only logs; no retry starts here, so the next load comes from a later request, a closed
    /// interstitial or another init.
    /// </summary>
    private void InterstitialAdLoadFailedEvent(AdError error) =>
        Log.Warning($"InterstitialAdLoadFailedEvent: code {error.Code}, {error.Description}", this);

    private void InterstitialAdShowSucceededEvent() => Log.Info("InterstitialAdShowSucceededEvent", this);

    private void InterstitialAdShowFailedEvent(AdError error) =>
        Log.Warning($"InterstitialAdShowFailedEvent: code {error.Code}, {error.Description}", this);

    private void InterstitialAdClickedEvent() => Log.Info("InterstitialAdClickedEvent", this);

    private void InterstitialAdOpenedEvent() => Log.Info("InterstitialAdOpenedEvent", this);

    /// <summary>
    /// Loads the next interstitial as soon as one closes, so that a later request can find it
    /// ready.
    /// </summary>
    private void InterstitialAdClosedEvent()
    {
        AdNetwork.Agent.LoadInterstitial();
        Log.Info("InterstitialAdClosedEvent: loading the next interstitial.", this);
    }
}
