/*
 * Runs interstitials and rewarded videos as two small state machines that share one on-screen
 * slot. A load goes from None to Loading, then Tick, called by the host each frame, moves it to
 * Completing once it is due and posts the completion, which ends in Ready or back in None. Showing
 * takes a Ready advertisement, fills the slot and puts its state back to None; Close or
 * FinishVideo empties the slot. Init must open a unit before it can load, and it starts video
 * loads itself, while interstitials wait for LoadInterstitial. Public calls post their events
 * through Deliver, and posted completions raise theirs directly.
 */
using System.Globalization;
using Haulway.Platform.Web;

namespace Haulway.Platform.Ads;

/// <summary>
/// The built-in advertising network: initialisation with the application key, interstitials that are
/// loaded and then shown, rewarded videos that load themselves once initialised, and the events of
/// both. Its creatives are widgets on a persistent canvas above every scene. Every event reaches its
/// handlers on the frame loop's thread between frames, never inside the call that caused it.
/// Availability, load delay and failure codes follow the "ads.*" settings; without a connection
/// (<see cref="Network.InternetReachable"/> false) interstitial loads fail with
/// <see cref="AdErrorCodes.NoInternet"/>, while the rewarded videos, built in, still load.
/// </summary>
public sealed class AdNetwork
{
    public const string FillSetting = "ads.fill";
    public const string FillRateSetting = "ads.fill_rate";
    public const string LoadDelaySetting = "ads.load_delay";
    public const string FailureCodeSetting = "ads.failure_code";
    public const string SeedSetting = "ads.seed";
    public const string CloseDelaySetting = "ads.close_delay";
    public const string VideoSecondsSetting = "ads.video_seconds";
    public const string AutoCloseSetting = "ads.auto_close";

    /// <summary>Above every canvas a scene brings.</summary>
    public const int CreativeSortOrder = 1000;

    /// <summary>What a watched video pays, as the network reports it.</summary>
    public static readonly AdPlacement DefaultPlacement = new("DefaultRewardedVideo", "Virtual Item", 1);

    private readonly Engine _engine;
    /// <summary>
    /// Units opened by Init. Nothing takes one out again, so a unit stays open for the life of this
    /// agent.
    /// </summary>
    private readonly HashSet<AdUnit> _units = [];
    /// <summary>
    /// The two completions are kept as delegates so that Tick can post them without creating a new
    /// one for each load.
    /// </summary>
    private readonly Action _completeInterstitialLoad;
    private readonly Action _completeVideoLoad;
    private readonly HandlerList<Action> _interstitialReady = new();
    private readonly HandlerList<Action<AdError>> _interstitialLoadFailed = new();
    private readonly HandlerList<Action> _interstitialShowSucceeded = new();
    private readonly HandlerList<Action<AdError>> _interstitialShowFailed = new();
    private readonly HandlerList<Action> _interstitialClicked = new();
    private readonly HandlerList<Action> _interstitialOpened = new();
    private readonly HandlerList<Action> _interstitialClosed = new();
    private readonly HandlerList<Action> _videoOpened = new();
    private readonly HandlerList<Action> _videoClosed = new();
    private readonly HandlerList<Action<bool>> _videoAvailabilityChanged = new();
    private readonly HandlerList<Action> _videoStarted = new();
    private readonly HandlerList<Action> _videoEnded = new();
    private readonly HandlerList<Action<AdPlacement>> _videoRewarded = new();
    private readonly HandlerList<Action<AdError>> _videoShowFailed = new();
    private readonly HandlerList<Action<AdPlacement>> _videoClicked = new();
    /// <summary>
    /// Created at the first random fill and kept, so its sequence runs on across loads of both
    /// kinds.
    /// </summary>
    private Random? _random;
    private AdNetworkHost? _host;
    private LoadState _interstitial;
    private LoadState _video;
    /// <summary>
    /// The due times are on the clock of Now and mean something only while the matching state is
    /// Loading.
    /// </summary>
    private double _interstitialDue;
    private double _videoDue;
    /// <summary>
    /// One slot for both kinds, so two creatives cannot be up together. Call ApplyHold after each
    /// change to it, or game time and sound keep the wrong state.
    /// </summary>
    private AdUnit? _onScreen;
    /// <summary>
    /// Set by both show methods and left stale after a close; read it only while _onScreen has a
    /// value.
    /// </summary>
    private double _shownAt;
    private bool _warnedFill;
    private bool _holdsGame;

    private AdNetwork(Engine engine)
    {
        _engine = engine;
        _completeInterstitialLoad = CompleteInterstitialLoad;
        _completeVideoLoad = CompleteVideoLoad;
    }

    /// <summary>
    /// Completing covers the gap between Tick posting a completion and that completion running.
    /// Without it the next Tick would post a second one for the same load.
    /// </summary>
    private enum LoadState
    {
        None,
        Loading,
        Completing,
        Ready,
    }

    /// <summary>The network's agent for the running engine; a new engine starts with a fresh one.</summary>
    public static AdNetwork Agent
    {
        get
        {
            var engine = Engine.Require();
            return engine.Services.GetOrAdd(typeof(AdNetwork), () => new AdNetwork(engine));
        }
    }

    public event Action InterstitialReady { add => _interstitialReady.Add(value); remove => _interstitialReady.Remove(value); }

    public event Action<AdError> InterstitialLoadFailed { add => _interstitialLoadFailed.Add(value); remove => _interstitialLoadFailed.Remove(value); }

    public event Action InterstitialShowSucceeded { add => _interstitialShowSucceeded.Add(value); remove => _interstitialShowSucceeded.Remove(value); }

    public event Action<AdError> InterstitialShowFailed { add => _interstitialShowFailed.Add(value); remove => _interstitialShowFailed.Remove(value); }

    public event Action InterstitialClicked { add => _interstitialClicked.Add(value); remove => _interstitialClicked.Remove(value); }

    public event Action InterstitialOpened { add => _interstitialOpened.Add(value); remove => _interstitialOpened.Remove(value); }

    public event Action InterstitialClosed { add => _interstitialClosed.Add(value); remove => _interstitialClosed.Remove(value); }

    public event Action RewardedVideoOpened { add => _videoOpened.Add(value); remove => _videoOpened.Remove(value); }

    public event Action RewardedVideoClosed { add => _videoClosed.Add(value); remove => _videoClosed.Remove(value); }

    public event Action<bool> RewardedVideoAvailabilityChanged { add => _videoAvailabilityChanged.Add(value); remove => _videoAvailabilityChanged.Remove(value); }

    public event Action RewardedVideoStarted { add => _videoStarted.Add(value); remove => _videoStarted.Remove(value); }

    public event Action RewardedVideoEnded { add => _videoEnded.Add(value); remove => _videoEnded.Remove(value); }

    public event Action<AdPlacement> RewardedVideoRewarded { add => _videoRewarded.Add(value); remove => _videoRewarded.Remove(value); }

    public event Action<AdError> RewardedVideoShowFailed { add => _videoShowFailed.Add(value); remove => _videoShowFailed.Remove(value); }

    public event Action<AdPlacement> RewardedVideoClicked { add => _videoClicked.Add(value); remove => _videoClicked.Remove(value); }

    /// <summary>The consent the game declared last.</summary>
    public bool HasConsent { get; private set; }

    /// <summary>When on, the network logs each load and show step.</summary>
    public bool AdaptersDebug { get; private set; }

    /// <summary>
    /// When set, game time and the game's sound stand still while a creative is on screen, as they would
    /// behind a full-screen advertisement on a phone. The game sets it while a level is played: a level's
    /// clock must not run behind an advertisement.
    /// </summary>
    public bool HoldsGame
    {
        get => _holdsGame;
        // Applied at once, so a change made while a creative is up stops or releases the game
        // without waiting for the next show or close.
        set
        {
            _holdsGame = value;
            ApplyHold();
        }
    }

    /// <summary>The advertisement on screen, or null.</summary>
    public AdUnit? Showing => _onScreen;

    /// <summary>True when the creative on screen may be closed now (a video always; an interstitial after its delay).</summary>
    public bool CanClose => _onScreen switch
    {
        AdUnit.RewardedVideo => true,
        AdUnit.Interstitial => Now - _shownAt >= CloseDelay,
        _ => false,
    };

    /// <summary>Number of handlers registered for interstitial and rewarded-video events together.</summary>
    public int HandlerCount =>
        _interstitialReady.Count + _interstitialLoadFailed.Count + _interstitialShowSucceeded.Count + _interstitialShowFailed.Count
        + _interstitialClicked.Count + _interstitialOpened.Count + _interstitialClosed.Count + _videoOpened.Count + _videoClosed.Count
        + _videoAvailabilityChanged.Count + _videoStarted.Count + _videoEnded.Count + _videoRewarded.Count + _videoShowFailed.Count
        + _videoClicked.Count;

    /// <summary>
    /// A destroyed host reads as null, so EnsureHost builds a new one and calls through Host?. are
    /// skipped.
    /// </summary>
    internal AdNetworkHost? Host => _host is { IsDestroyed: false } ? _host : null;

    /// <summary>
    /// Real time, because ApplyHold can hold game time while a creative is up and its countdown
    /// must still run.
    /// </summary>
    private double Now => _engine.Time.RealTime;

    private GameSettings Settings => _engine.Settings;

    /// <summary>
    /// A negative setting counts as 0. Even then a load completes only after a later Tick, never
    /// inside the call that started it.
    /// </summary>
    private double LoadDelay => Math.Max(0, Settings.GetDouble(LoadDelaySetting, 1.0));

    /// <summary>
    /// Read afresh on each use, so a changed setting also affects the interstitial already on
    /// screen. A load's due time, in contrast, is fixed when the load starts.
    /// </summary>
    private double CloseDelay => Math.Max(0, Settings.GetDouble(CloseDelaySetting, 2.0));

    /// <summary>
    /// Held at 0.1 or more, so a zero or negative setting still gives the video a positive length.
    /// </summary>
    private double VideoSeconds => Math.Max(0.1, Settings.GetDouble(VideoSecondsSetting, 5.0));

    /// <summary>
    /// Zero, the default, or a negative value turns automatic closing off.
    /// </summary>
    private double AutoClose => Settings.GetDouble(AutoCloseSetting, 0);

    /// <summary>An application key is 8 lower-case hexadecimal characters.</summary>
    public static bool IsValidAppKey(string? key)
    {
        // The pattern also rejects null, so the loop below has exactly eight characters to look
        // at.
        if (key is not { Length: 8 })
        {
            return false;
        }

        foreach (var c in key)
        {
            // Only plain ASCII digits and a to f pass; an upper-case 'A' is refused, as is a digit
            // from another script.
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    public bool IsInitialized(AdUnit unit) => _units.Contains(unit);

    public void SetConsent(bool consent)
    {
        HasConsent = consent;
        Debug($"consent declared: {consent}.");
    }

    public void SetAdaptersDebug(bool on) => AdaptersDebug = on;

    /// <summary>
    /// Opens the network for the given units. A malformed key is refused with a log line and opens
    /// nothing; the key itself is never written to the log. Initialising again adds units and is harmless.
    /// </summary>
    public void Init(string appKey, params AdUnit[] units)
    {
        // Tested before anything changes, so a refused key leaves units opened by an earlier call
        // as they were. The log gets only the length, with null counted as 0.
        if (!IsValidAppKey(appKey))
        {
            Log.Error($"Ad network: the application key was refused (length {appKey?.Length ?? 0}): it must be 8 lower-case hexadecimal characters. No advertisements will load.");
            return;
        }

        foreach (var unit in units)
        {
            // Add returns false for a unit that is already open, so repeated units or repeated
            // calls log it once.
            if (_units.Add(unit))
            {
                Log.Info($"Ad network: initialised for {Describe(unit)}.");
            }
        }

        // The host drives Tick, and without Tick no load would ever come due.
        EnsureHost();
        // Looks at the open units, not at the ones just passed in, so any later successful Init
        // also restarts a video load that ended without a fill. StartVideoLoad ignores the call
        // when a video is loading or ready.
        if (_units.Contains(AdUnit.RewardedVideo))
        {
            // Rewarded videos load in the background as soon as the unit is open, and again after each show.
            StartVideoLoad();
        }
    }

    public void LoadInterstitial()
    {
        if (!_units.Contains(AdUnit.Interstitial))
        {
            FailInterstitialLoad(new AdError(AdErrorCodes.NotInitialised, "The network is not initialised for interstitials; initialise it with a valid application key first."));
            return;
        }

        // Covers Loading, Completing and Ready alike. The repeated call raises no event of its
        // own; the caller gets the outcome of the load already under way.
        if (_interstitial != LoadState.None)
        {
            Debug("interstitial load ignored: one is already loading or ready.");
            return;
        }

        // Tested here to fail early and again in CompleteInterstitialLoad, because the connection
        // can drop during the delay.
        if (!Network.InternetReachable)
        {
            FailInterstitialLoad(new AdError(AdErrorCodes.NoInternet, "No internet connection: the interstitial cannot be loaded."));
            return;
        }

        EnsureHost();
        _interstitial = LoadState.Loading;
        // With the default delay of 1 second, a load asked for at 10.0 is due at 11.0, and the
        // first Tick at or after that posts its completion.
        _interstitialDue = Now + LoadDelay;
        Debug("loading an interstitial.");
    }

    public bool IsInterstitialReady() => _interstitial == LoadState.Ready;

    public void ShowInterstitial()
    {
        // A refused show changes no state, so an interstitial that is Ready stays Ready and can be
        // shown once the slot is empty.
        if (_onScreen is not null)
        {
            Deliver(_interstitialShowFailed, new AdError(AdErrorCodes.AlreadyShowing, "Another advertisement is on screen."));
            return;
        }

        if (_interstitial != LoadState.Ready)
        {
            Deliver(_interstitialShowFailed, new AdError(AdErrorCodes.NothingLoaded, "No interstitial is ready; load one and wait for its ready event."));
            return;
        }

        // Used up as soon as it is shown, so the next one may be loaded while this one is still
        // up. Unlike videos, interstitials are not reloaded automatically.
        _interstitial = LoadState.None;
        _onScreen = AdUnit.Interstitial;
        _shownAt = Now;
        // Must follow the assignment of _onScreen, from which ApplyHold works out whether to hold
        // the game.
        ApplyHold();
        EnsureHost().ShowInterstitial();
        Debug("interstitial on screen.");
        Deliver(_interstitialOpened);
        Deliver(_interstitialShowSucceeded);
    }

    public bool IsRewardedVideoAvailable() => _video == LoadState.Ready;

    public void ShowRewardedVideo()
    {
        if (_onScreen is not null)
        {
            Deliver(_videoShowFailed, new AdError(AdErrorCodes.AlreadyShowing, "Another advertisement is on screen."));
            return;
        }

        if (_video != LoadState.Ready)
        {
            // Tells a unit that was never opened from one whose video is still loading or found no
            // fill, since only the first needs a call to Init.
            var error = !_units.Contains(AdUnit.RewardedVideo)
                ? new AdError(AdErrorCodes.NotInitialised, "The network is not initialised for rewarded videos.")
                : new AdError(AdErrorCodes.NothingLoaded, "No rewarded video is available yet.");
            Deliver(_videoShowFailed, error);
            return;
        }

        // Puts the state back to None so that StartVideoLoad accepts the reload when this video
        // closes or ends.
        _video = LoadState.None;
        _onScreen = AdUnit.RewardedVideo;
        _shownAt = Now;
        ApplyHold();
        EnsureHost().ShowVideo();
        Debug("rewarded video on screen.");
        // Listeners that offer a video hear that it is gone before they hear that it opened, as
        // the events are posted in this order.
        Deliver(_videoAvailabilityChanged, false);
        Deliver(_videoOpened);
        Deliver(_videoStarted);
    }

    /// <summary>
    /// Closes the creative on screen as its close button does: an interstitial only once its delay has
    /// passed; a video at any time, and a video closed before its end pays nothing.
    /// </summary>
    public bool Close()
    {
        // False means that nothing changed: either no creative is up or the interstitial's delay
        // is still running.
        if (_onScreen is null || !CanClose)
        {
            return false;
        }

        // Copied first, because the slot must be empty before ApplyHold can release the game,
        // while the kind still decides which event follows.
        var unit = _onScreen.Value;
        _onScreen = null;
        ApplyHold();
        Host?.HideAll();
        if (unit == AdUnit.Interstitial)
        {
            Debug("interstitial closed.");
            Deliver(_interstitialClosed);
        }
        else
        {
            Debug("rewarded video closed before its end: no reward.");
            Deliver(_videoClosed);
            // The reload begins at the close, so the next video is available about one load delay
            // later if the fill succeeds.
            StartVideoLoad();
        }

        return true;
    }

    /// <summary>The player touched the advertisement itself.</summary>
    internal void CreativeClicked()
    {
        // A click with nothing on screen is ignored, and a click does not close the creative.
        switch (_onScreen)
        {
            case AdUnit.Interstitial:
                Deliver(_interstitialClicked);
                break;
            case AdUnit.RewardedVideo:
                Deliver(_videoClicked, DefaultPlacement);
                break;
        }
    }

    /// <summary>Called by the host each frame: loads that are due, the countdowns on screen.</summary>
    internal void Tick()
    {
        // Read once, so that both loads and the countdown are judged against the same moment.
        var now = Now;
        if (_interstitial == LoadState.Loading && now >= _interstitialDue)
        {
            // The state changes before the post, so later Ticks skip this load until its
            // completion has run.
            _interstitial = LoadState.Completing;
            _engine.Post(_completeInterstitialLoad);
        }

        if (_video == LoadState.Loading && now >= _videoDue)
        {
            _video = LoadState.Completing;
            _engine.Post(_completeVideoLoad);
        }

        var host = Host;
        if (_onScreen == AdUnit.Interstitial)
        {
            var shown = now - _shownAt;
            // With the default delay of 2 seconds, 0.5 seconds after the show the host is given
            // 1.5 left; from 2 seconds on it is given 0.
            host?.UpdateInterstitial(Math.Max(0, CloseDelay - shown));
            var autoClose = AutoClose;
            // Waits for the longer of the two times, because Close refuses before the delay has
            // passed: an automatic close at 1 with a delay of 2 happens at 2.
            if (autoClose > 0 && shown >= Math.Max(autoClose, CloseDelay))
            {
                Close();
            }
        }
        else if (_onScreen == AdUnit.RewardedVideo)
        {
            var length = VideoSeconds;
            var shown = now - _shownAt;
            // Capped at the length, so a late frame does not report more time than the video has:
            // 5.3 of 5 seconds is passed on as 5.
            host?.UpdateVideo(Math.Min(shown, length), length);
            // Goes to FinishVideo and not to Close, as that is the only path that pays the reward.
            if (shown >= length)
            {
                FinishVideo();
            }
        }
    }

    internal void HostDestroyed(AdNetworkHost host)
    {
        // A host that has already been replaced may report its end late; comparing references
        // keeps it from clearing the creative of the current one.
        if (ReferenceEquals(_host, host))
        {
            _host = null;
            _onScreen = null;
            ApplyHold();
        }
    }

    private static string Describe(AdUnit unit) => unit == AdUnit.Interstitial ? "interstitials" : "rewarded videos";

    /// <summary>
    /// Ends a video that ran its full length. Ended and rewarded are posted before closed, whereas
    /// Close posts only closed, so a handler must take the rewarded event, not the closed one, as
    /// proof of a reward.
    /// </summary>
    private void FinishVideo()
    {
        _onScreen = null;
        ApplyHold();
        Host?.HideAll();
        Debug("rewarded video watched to the end.");
        Deliver(_videoEnded);
        Deliver(_videoRewarded, DefaultPlacement);
        Deliver(_videoClosed);
        StartVideoLoad();
    }

    private void ApplyHold()
    {
        // Worked out afresh from both inputs instead of being switched on and off, so calling this
        // twice or in an unexpected order does no harm.
        var held = _holdsGame && _onScreen is not null;
        _engine.Time.Held = held;
        _engine.Audio.Held = held;
    }

    private void StartVideoLoad()
    {
        // The videos are the network's own and need no connection: continuing a level or doubling its
        // pay works offline too.
        if (!_units.Contains(AdUnit.RewardedVideo) || _video != LoadState.None)
        {
            return;
        }

        // Reached only from None with the unit open, which lets Init, Close and FinishVideo call
        // this without checks of their own.
        _video = LoadState.Loading;
        _videoDue = Now + LoadDelay;
        Debug("loading a rewarded video.");
    }

    private void CompleteInterstitialLoad()
    {
        // Acts only on a load that Tick has marked, so a stray call cannot disturb one in another
        // state.
        if (_interstitial != LoadState.Completing)
        {
            return;
        }

        // Put back before any handler runs, so a handler of the failure event can call
        // LoadInterstitial at once; in any other state that call would be ignored.
        _interstitial = LoadState.None;
        if (!Network.InternetReachable)
        {
            Raise(_interstitialLoadFailed, new AdError(AdErrorCodes.NoInternet, "No internet connection: the interstitial cannot be loaded."));
        }
        else if (!Filled())
        {
            Raise(_interstitialLoadFailed, NoFill("interstitial"));
        }
        else
        {
            // Set before the event is raised, so a handler of the ready event can show the
            // interstitial straight away.
            _interstitial = LoadState.Ready;
            Debug("interstitial ready.");
            Raise(_interstitialReady);
        }
    }

    private void CompleteVideoLoad()
    {
        if (_video != LoadState.Completing)
        {
            return;
        }

        // Without a fill the state stays None and only a warning is logged: no availability event
        // is raised, since availability has not changed.
        _video = LoadState.None;
        if (!Filled())
        {
            Log.Warning($"Ad network: rewarded video load failed ({NoFill("rewarded video")}).");
        }
        else
        {
            _video = LoadState.Ready;
            Debug("rewarded video available.");
            Raise(_videoAvailabilityChanged, true);
        }
    }

    private AdError NoFill(string what) =>
        new(Settings.GetInt(FailureCodeSetting, AdErrorCodes.NoFill), $"No fill: the network has no {what} to offer right now.");

    private bool Filled()
    {
        var text = Settings.Get(FillSetting, "always").Trim();
        // TryParse also accepts numbers, so IsDefined is needed to turn away one such as "7"; "1"
        // passes both tests and means Never.
        if (!Enum.TryParse<AdFill>(text, ignoreCase: true, out var fill) || !Enum.IsDefined(fill))
        {
            // The setting is read again at each completed load, so this flag keeps a bad value
            // from filling the log.
            if (!_warnedFill)
            {
                _warnedFill = true;
                Log.Warning($"Ad network: setting {FillSetting}=\"{text}\" is not always, never or random; using always.");
            }

            fill = AdFill.Always;
        }

        switch (fill)
        {
            case AdFill.Never:
                return false;
            case AdFill.Random:
                if (_random is null)
                {
                    // A seed makes a random fill repeatable (tests, recorded runs).
                    var seed = Settings.GetInt(SeedSetting, int.MinValue);
                    // The smallest int stands for no seed. The seed is read only here, so changing
                    // the setting later has no effect on this agent.
                    _random = seed == int.MinValue ? new Random() : new Random(seed);
                }

                // NextDouble gives at least 0 and less than 1, so a rate of 0 never fills and a
                // rate of 1 always does; rates outside that range are pulled to the nearer end.
                return _random.NextDouble() < Math.Clamp(Settings.GetDouble(FillRateSetting, 0.5), 0, 1);
            default:
                return true;
        }
    }

    /// <summary>
    /// Posts the event because LoadInterstitial is still running; the completion, itself already
    /// posted, raises its failures directly.
    /// </summary>
    private void FailInterstitialLoad(AdError error)
    {
        Debug($"interstitial load failed ({error}).");
        Deliver(_interstitialLoadFailed, error);
    }

    /// <summary>
    /// Returns the living host or builds one on a new scene object. Both show methods and
    /// LoadInterstitial call it again because the host from Init may have been destroyed since.
    /// </summary>
    private AdNetworkHost EnsureHost()
    {
        if (Host is { } host)
        {
            return host;
        }

        var root = new SceneObject("AdNetwork");
        root.AddComponent<UI.Canvas>().SortOrder = CreativeSortOrder;
        var created = root.AddComponent<AdNetworkHost>();
        // Ties the host to this agent before it is stored and handed to callers, who use it at
        // once.
        created.Bind(this);
        _host = created;
        return created;
    }

    /// <summary>
    /// Callers build the text before the switch is tested, so keep these messages cheap.
    /// </summary>
    private void Debug(string text)
    {
        if (AdaptersDebug)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Ad network: {text}"));
        }
    }

    /// <summary>
    /// The handlers are looked up when the posted call runs, not now: one added in between still
    /// gets the event, and one removed in between does not.
    /// </summary>
    private void Deliver(HandlerList<Action> list) => _engine.Post(() => Raise(list));

    private void Deliver<TArg>(HandlerList<Action<TArg>> list, TArg arg) => _engine.Post(() => Raise(list, arg));

    private static void Raise(HandlerList<Action> list)
    {
        foreach (var h in list.Snapshot())
        {
            // Caught for each handler separately, so one that throws is logged and the rest still
            // run.
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Error($"Ad network: an event handler failed: {e}");
            }
        }
    }

    /// <summary>
    /// Same rules as the overload without an argument; all handlers of one event receive the same
    /// value.
    /// </summary>
    private static void Raise<TArg>(HandlerList<Action<TArg>> list, TArg arg)
    {
        foreach (var h in list.Snapshot())
        {
            try
            {
                h(arg);
            }
            catch (Exception e)
            {
                Log.Error($"Ad network: an event handler failed: {e}");
            }
        }
    }
}
