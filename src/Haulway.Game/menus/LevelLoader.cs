using Haulway.Game.ads;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The menu's level launcher. A level button stores the level's values and calls
/// <see cref="LevelSceneName"/>: the launch overlay fades in and an interstitial is asked for; the ad
/// dispatcher then calls <see cref="ActivateLevelLoad"/> at its next step, whatever became of the ad,
/// and the level loads 0.4 s later through the loading screen.
/// </summary>
public sealed class LevelLoader : Component
{
    private static InstanceSlot<LevelLoader> _instance;

    public Canvas? canvas;
    public Image? image;
    public int sceneID2;
    public SceneObject? Neton;

    public static LevelLoader? instance => _instance.Value;

    public void LevelSceneName(int sceneID)
    {
        Neton?.SetActive(false);
        sceneID2 = sceneID;
        canvas?.SceneObject.SetActive(true);
        if (image is not null)
        {
            image.CrossFadeAlpha(0.6f, 0f, true);
            image.CrossFadeAlpha(1f, 0.4f, true);
        }

        AdManager.instance?.ShowInterstitialAd();
    }

    public void LevelID(int oznakaLevel) => PreferenceStore.SetInt(Keys.LevelID, oznakaLevel);

    public void ActivateLevelLoad() => StartSequence(FadeOut(sceneID2));

    public void Exit() => Engine.Quit();

    protected override void OnCreated() => _instance.Set(this);

    protected override void OnDestroyed() => _instance.Clear(this);

    private static IEnumerator<Wait> FadeOut(int sceneID)
    {
        yield return Wait.Seconds(0.4);
        LoadingScreenManager.LoadScene(sceneID);
    }
}
