/*
 * Swaps the driving canvas for one shared panel and decides what its buttons lead to. Each menu
 * method swaps the canvases, sets the title and then the buttons; pausing freezes the game at
 * once, while the end menus start a short fade that ends in the freeze. Control leaves through
 * resumeLevel, a scene load or respawnGame, which uses isFinish and the timer to pick doubled pay,
 * fresh lives or more time. Time scale and audio volume are global state, so resuming and both
 * kinds of scene load set the scale back to 1.
 */
using System.Globalization;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Web;

namespace Haulway.Game.level;

/// <summary>
/// The screens over the driving view (pause, finish, crash, shortcut: one panel with its title and
/// buttons set per menu) and the ways out of a level.
/// </summary>
public sealed class InGameCanvasManager : Component
{
    public const string PausedTitle = "GAME PAUSED";
    public const string CrashTitle = "OOPS, GAME OVER!";

    public const string TimeOutReason = "Time ran out";
    public const string TrafficReason = "You crashed into a van";
    public const string CargoReason = "The cargo fell off";
    public const string RolloverReason = "The truck rolled over";
    public const string WaterReason = "You drove into the water";
    public const string DropReason = "You went over the edge";
    public const string ShortcutTitle = "SHORTCUTS AREN'T ALLOWED!";
    public const string NoConnectionGoesOnLog = "No internet connection: going on without an advertisement.";
    public const string NoInternetLog = "No Internet";

    /// <summary>
    /// Held from OnCreated to OnDestroyed; callers go through "?." because no canvas may exist at
    /// that moment.
    /// </summary>
    private static InstanceSlot<InGameCanvasManager> _instance;

    public static InGameCanvasManager? instance => _instance.Value;

    public SceneObject? mainCanvas;
    public SceneObject? finishCanvas;
    public Button? nextLevelButton;
    public Button? resumeButton;
    public Button? rewardButtonCrash;
    public Button? rewardButtonFinish;
    public Text? rewardButtonFinishText1;
    public Button? rewardButtonTime;
    public Text? pauseText;

    /// <summary>The line under the crash menu's title that says what ended the run.</summary>
    public Text? reasonText;

    /// <summary>What last cost a life or ended the run ("You crashed into a van"); the crash menu shows it.</summary>
    public string crashReason = "";
    public SceneObject? loadingImage;
    public int soundcheck;
    /// <summary>
    /// Lets only the first restart request reload the scene; OnCreated re-arms it.
    /// </summary>
    public bool restartGameOnce;
    public bool mainMenu;
    /// <summary>
    /// Fade progress shared by the end menus and CrashDelay: 0 starts a full fade, 0.5 or more
    /// makes the sequence freeze the game at its next step.
    /// </summary>
    public float lerpValue;
    /// <summary>
    /// Set by FinishMenu and read by respawnGame, where it turns the reward into money instead of a
    /// return to the road.
    /// </summary>
    public bool isFinish;
    public int earnedMoney;
    public SceneObject? Neton;

    /// <summary>True while the shared menu panel is showing.</summary>
    public bool IsMenuShowing => finishCanvas?.ActiveSelf == true;

    public static string FinishTitle(int money) => "GREAT! YOU EARNED: $" + money.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the single pay and leaves the doubling to the reader: 300 gives "GET   2 x $300".
    /// DoubledTitle, in contrast, expects the sum already doubled.
    /// </summary>
    public static string FinishRewardCaption(int money) => "GET   2 x $" + money.ToString(CultureInfo.InvariantCulture);

    public static string DoubledTitle(int money) => "NICE! YOU EARNED: $" + money.ToString(CultureInfo.InvariantCulture);

    public void PauseMenu()
    {
        ShowPanel();
        Platform.Time.Scale = 0f;
        AudioListener.Volume = 0f;
        SetTitle(PausedTitle);
        Show(nextLevelButton, false);
        Show(resumeButton, true);
        Show(rewardButtonCrash, false);
        Show(rewardButtonFinish, false);
        Show(rewardButtonTime, false);
    }

    public void FinishMenu(int money)
    {
        ShowPanel();
        earnedMoney = money;
        isFinish = true;
        SetTitle(FinishTitle(money));
        Show(nextLevelButton, true);
        Show(resumeButton, false);
        Show(rewardButtonCrash, false);
        Show(rewardButtonFinish, true);
        if (rewardButtonFinishText1 is not null)
        {
            rewardButtonFinishText1.Value = FinishRewardCaption(money);
        }

        Show(rewardButtonTime, false);
        lerpValue = 0f;
        StartSequence(CrashDelay());
    }

    public void CrashMenu()
    {
        ShowPanel();
        SetTitle(CrashTitle);
        // Has to come after SetTitle, which blanks the reason line. A time-out takes precedence
        // over crashReason, which may still hold the cause of an earlier lost life.
        ShowReason(TimeIsUp() ? TimeOutReason : crashReason);
        Show(nextLevelButton, false);
        Show(resumeButton, false);
        Show(rewardButtonCrash, true);
        Show(rewardButtonFinish, false);
        // After a time-out the time button replaces the crash button, matching the branch
        // respawnGame takes: more time rather than fresh lives.
        if (TimeIsUp())
        {
            Show(rewardButtonCrash, false);
            Show(rewardButtonTime, true);
        }

        // Resetting the progress before the sequence starts gives the full fade; a value left at
        // 0.5 would freeze the game immediately.
        lerpValue = 0f;
        StartSequence(CrashDelay());
    }

    public void ShortcutMenu()
    {
        ShowPanel();
        SetTitle(ShortcutTitle);
        Show(nextLevelButton, false);
        Show(resumeButton, false);
        Show(rewardButtonCrash, false);
        Show(rewardButtonFinish, false);
        Show(rewardButtonTime, false);

        // Continues from the current fade progress: after an earlier fade the game freezes at once.
        StartSequence(CrashDelay());
    }

    public void resumeLevel()
    {
        Platform.Time.Scale = 1f;
        // With soundcheck at 1 the sound stays silent. Otherwise both volume and pause are undone,
        // since CrashDelay sets both and restoring the volume alone would leave the audio paused.
        if (soundcheck == 1)
        {
            AudioListener.Volume = 0f;
        }
        else
        {
            AudioListener.Volume = 1f;
            AudioListener.Pause = false;
        }

        mainCanvas?.SetActive(true);
        finishCanvas?.SetActive(false);
    }

    public void restartLevel()
    {
        // The flag from goMainMenu redirects this method to the main menu, so it must be set
        // before the call. This branch returns ahead of the restartGameOnce guard.
        if (mainMenu)
        {
            loadingImage?.SetActive(true);
            Platform.Time.Scale = 1f;
            SoundManager.instance?.stopAmbientSound();
            LoadingScreenManager.LoadScene(GameBoot.MainMenuSceneIndex);
            return;
        }

        if (restartGameOnce)
        {
            return;
        }

        restartGameOnce = true;
        loadingImage?.SetActive(true);
        // The menus leave the time scale at 0, so it is restored before the active scene is loaded
        // again.
        Platform.Time.Scale = 1f;
        Scenes.Load(Scenes.Active.Index);
    }

    public void showAdRestart()
    {
        // Offline there is no advertisement to show, and none is owed: the restart goes ahead without one.
        if (!Network.InternetReachable)
        {
            Log.Info(NoConnectionGoesOnLog, this);
        }

        Neton?.SetActive(false);
        AdManager.instance?.ShowInterstitialAd();
        loadingImage?.SetActive(true);
        // Stored before restartLevel, because that call starts the scene load.
        PreferenceStore.SetInt(Keys.AdCountActivator, 0);
        restartLevel();
    }

    public void goNextLevel()
    {
        if (!Network.InternetReachable)
        {
            Log.Info(NoConnectionGoesOnLog, this);
        }

        Neton?.SetActive(false);
        loadingImage?.SetActive(true);
        Platform.Time.Scale = 1f;
        SoundManager.instance?.stopAmbientSound();
        // Written before the load is requested, so the value is in the store when the main menu
        // scene starts.
        PreferenceStore.SetInt(Keys.NextLevel, 1);
        ShowInterstitialAd();
        LoadingScreenManager.LoadScene(GameBoot.MainMenuSceneIndex);
    }

    public void ShowInterstitialAd()
    {
        if (!Network.InternetReachable)
        {
            Log.Warning(NoInternetLog);
        }

        AdManager.instance?.ShowInterstitialAd();
    }

    /// <summary>
    /// Only records the choice; the scene changes when restartLevel next runs, directly or through
    /// showAdRestart.
    /// </summary>
    public void goMainMenu() => mainMenu = true;

    public void watchRewardAd()
    {
        // Jumps to the end of the fade, so a CrashDelay still running freezes the game and mutes
        // it at its next step instead of fading on.
        lerpValue = 0.5f;
        ShowRewardedVideoScript.Instance?.WatchrespawnGame();
        Show(rewardButtonCrash, false);
        Show(rewardButtonFinish, false);
        Show(rewardButtonTime, false);
    }

    public void respawnGame()
    {
        if (isFinish)
        {
            // GameManager's total already contains the pay once, so adding it once more doubles
            // it: with 300 earned, another 300 is saved and the title says $600. The panel stays
            // open, and hiding the button removes the offer.
            GameManager.instance?.saveRewardMoney();
            SetTitle(DoubledTitle(2 * earnedMoney));
            Show(rewardButtonFinish, false);
        }
        else if (!TimeIsUp())
        {
            resumeLevel();
            LifeManager.instance?.resetLifes();
        }
        else
        {
            // TimeIsUp was tested before this call because adding time changes the very value that
            // test reads.
            Timer.instance?.addMoreTime();
            resumeLevel();
        }
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        soundcheck = PreferenceStore.GetInt(Keys.SoundCheck);
        mainCanvas?.SetActive(true);
        finishCanvas?.SetActive(false);
        restartGameOnce = false;
        mainMenu = false;
        isFinish = false;
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    // The exact-zero test is what the clamp in the timer guarantees at a time-out.
    private static bool TimeIsUp() => Timer.instance is { } t && t.getTimeLeft() == 0f;

    /// <summary>
    /// A button not assigned in the scene is skipped, so a menu works with only some of them.
    /// </summary>
    private static void Show(Button? b, bool shown) => b?.SceneObject.SetActive(shown);

    private void ShowPanel()
    {
        mainCanvas?.SetActive(false);
        finishCanvas?.SetActive(true);
    }

    private void SetTitle(string title)
    {
        if (pauseText is not null)
        {
            pauseText.Value = title;
        }

        // Clears the last crash's reason for every menu; CrashMenu writes its own afterwards.
        ShowReason("");
    }

    private void ShowReason(string reason)
    {
        if (reasonText is not null)
        {
            reasonText.Value = reason;
            // An empty reason hides the line's object rather than leaving an empty text showing.
            reasonText.SceneObject.SetActive(reason.Length > 0);
        }
    }

    private IEnumerator<Wait> CrashDelay()
    {
        while (true)
        {
            // Tested before the step, so progress already at 0.5 freezes without another frame.
            // The volume follows 1 minus progress: 0.8 at 0.2, about 0.5 at the threshold, then it
            // is cut to 0.
            if (lerpValue >= 0.5f)
            {
                Platform.Time.Scale = 0f;
                AudioListener.Volume = 0f;
                AudioListener.Pause = true;
                yield break;
            }

            lerpValue += Platform.Time.Delta;
            AudioListener.Volume = Math.Clamp(1f - lerpValue, 0f, 1f);
            yield return Wait.Frame;
        }
    }
}
