using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The loading screen. Every scene change after start-up goes through <see cref="LoadScene"/>, which opens
/// the loading scene; there this component loads the target in the background behind the bar and the
/// "Loading" dots for at least two seconds of game time, then lets it in.
/// </summary>
public sealed class LoadingScreenManager : Component
{
    private const string LoadingWord = "Loading";

    // The four looks of the text, made once so the animation allocates nothing.
    private static readonly string[] LoadingTexts = [LoadingWord, LoadingWord + ".", LoadingWord + "..", LoadingWord + "..."];

    private static readonly EngineScoped<int> SceneToLoad = new(-1);
    private static readonly EngineScoped<int> LoadingSceneIndex = new(GameBoot.LoadingSceneIndex);

    public Text? loadingText;
    public Image? progressBar;
    public Image? fadeOverlay;
    public float waitOnLoadEnd = 0.25f;
    public float fadeDuration = 0.25f;
    public LoadSceneMode loadSceneMode = LoadSceneMode.Single;
    public ThreadPriority loadThreadPriority = ThreadPriority.Lowest;
    public Component? audioListener;
    public SceneLoadOperation? operation;
    public SceneInfo currentScene;

    private readonly Action<float> _tick;
    private double _startedAt;

    public LoadingScreenManager()
    {
        _tick = Tick;
    }

    /// <summary>The index the last <see cref="LoadScene"/> asked for; -1 until the first one.</summary>
    public static int sceneToLoad
    {
        get => SceneToLoad.Value;
        private set => SceneToLoad.Value = value;
    }

    public static int loadingSceneIndex
    {
        get => LoadingSceneIndex.Value;
        set => LoadingSceneIndex.Value = value;
    }

    /// <summary>Leaves the current scene for the loading scene, which then loads <paramref name="levelNum"/>.</summary>
    public static void LoadScene(int levelNum)
    {
        var scenes = Engine.Require().Scenes;
        scenes.BackgroundLoadingPriority = ThreadPriority.Highest;
        sceneToLoad = levelNum;
        scenes.Load(loadingSceneIndex);
    }

    /// <summary>The text the animation shows at <paramref name="elapsed"/> seconds.</summary>
    public static string LoadingTextAt(float elapsed)
    {
        var r = elapsed % 2.0f;
        return r < 0.5f ? LoadingTexts[0] : r < 1.0f ? LoadingTexts[1] : r < 1.5f ? LoadingTexts[2] : LoadingTexts[3];
    }

    protected override void OnCreated()
    {
        if (sceneToLoad < 0)
        {
            // Opened without a request (a test, a direct start): stay idle.
            return;
        }

        Platform.Time.Scale = 1f;
        fadeOverlay?.SceneObject.SetActive(true);
        currentScene = Scenes.Active;
        StartSequence(LoadAsync(sceneToLoad));
    }

    private IEnumerator<Wait> LoadAsync(int levelNum)
    {
        ShowLoadingVisuals();
        yield return Wait.Frame;

        FadeIn();
        StartOperation(levelNum);
        BasicSequenceHandler.Instance?.UpdateForSeconds(2.0f, _tick, null);
        yield return Wait.Seconds(2.0);

        while (!DoneLoading())
        {
            yield return Wait.Frame;
        }

        if (loadSceneMode == LoadSceneMode.Additive && audioListener is not null)
        {
            audioListener.Enabled = false;
        }

        if (levelNum == GameBoot.MainMenuSceneIndex)
        {
            yield return Wait.Seconds(waitOnLoadEnd);
            FadeOut();
            yield return Wait.Seconds(fadeDuration);
        }

        Finish(levelNum);
    }

    private void ShowLoadingVisuals()
    {
        if (progressBar is not null)
        {
            progressBar.FillAmount = 0f;
        }

        if (loadingText is not null)
        {
            loadingText.Value = LoadingWord;
        }
    }

    private void FadeIn()
    {
        if (fadeOverlay is not null)
        {
            fadeOverlay.CrossFadeAlpha(1f, 0f, true);
            fadeOverlay.CrossFadeAlpha(0f, fadeDuration, true);
        }
    }

    private void FadeOut()
    {
        if (fadeOverlay is not null)
        {
            fadeOverlay.CrossFadeAlpha(0f, 0f, true);
            fadeOverlay.CrossFadeAlpha(1f, fadeDuration, true);
        }
    }

    private void StartOperation(int levelNum)
    {
        var scenes = Engine.Scenes;
        scenes.BackgroundLoadingPriority = loadThreadPriority;
        operation = scenes.LoadAsync(levelNum, loadSceneMode);
        _startedAt = Platform.Time.RealTime;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Loading screen: loading scene {levelNum}."), this);
        if (operation is not null && loadSceneMode == LoadSceneMode.Single)
        {
            operation.AllowActivation = false;
        }
    }

    // No operation means the index is not a scene (the engine has logged it); the screen then ends as if loaded.
    private bool DoneLoading() =>
        operation is null || (loadSceneMode == LoadSceneMode.Additive ? operation.IsDone : operation.Progress >= 0.9f);

    private void Finish(int levelNum)
    {
        if (operation is null)
        {
            if (levelNum != GameBoot.MainMenuSceneIndex)
            {
                Log.Error($"Loading screen: scene {levelNum} cannot be loaded; returning to the main menu.", this);
                LoadScene(GameBoot.MainMenuSceneIndex);
            }

            return;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Loading screen: scene {levelNum} goes live after {Platform.Time.RealTime - _startedAt:0.00} s."), this);
        if (loadSceneMode == LoadSceneMode.Additive)
        {
            Scenes.Unload(currentScene.Name);
        }
        else
        {
            operation.AllowActivation = true;
        }
    }

    private void Tick(float t)
    {
        if (loadingText is not null)
        {
            loadingText.Value = LoadingTextAt(t);
        }

        if (progressBar is not null)
        {
            progressBar.FillAmount = t * 0.5f;
        }
    }
}
