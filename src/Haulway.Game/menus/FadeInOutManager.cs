using Haulway.Game.audio;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The screen fader: a full-screen image that uncovers the scene when it starts. Outside the main menu
/// its arrival also fades the menu music out, so the music stops once a level is on screen.
/// </summary>
public sealed class FadeInOutManager : Component
{
    public Image? fadeImage;
    public float fadeTime;
    public int sceneIndex;

    /// <summary>Uncovers the screen.</summary>
    public void FadeOut()
    {
        AudioListener.Pause = false;
        if (fadeImage is not null)
        {
            fadeImage.SceneObject.SetActive(true);
            fadeImage.CrossFadeAlpha(1f, 0f, true);
            fadeImage.CrossFadeAlpha(0f, fadeTime, true);
        }

        Platform.Time.Scale = 1f;
        StartSequence(DeactivateFadeImage());
    }

    /// <summary>Covers the screen; the image stays until the next scene's fader uncovers it.</summary>
    public void FadeIn()
    {
        if (fadeImage is not null)
        {
            fadeImage.SceneObject.SetActive(true);
            fadeImage.CrossFadeAlpha(0f, 0f, true);
            fadeImage.CrossFadeAlpha(1f, fadeTime, true);
        }
    }

    public void StartGameByButton() => FadeOut();

    protected override void OnCreated()
    {
        sceneIndex = Scenes.Active.Index;
        if (sceneIndex != GameBoot.MainMenuSceneIndex)
        {
            MainMenuMusicFade.instance?.fadeMainMenuMusic();
        }

        FadeOut();
    }

    private IEnumerator<Wait> DeactivateFadeImage()
    {
        yield return Wait.Seconds(fadeTime);
        fadeImage?.SceneObject.SetActive(false);
    }
}
