using Haulway.Platform;
using Haulway.Platform.Audio;

namespace Haulway.Game.audio;

/// <summary>
/// The main-menu music: starts when created, plays on through the loading screen, and on request fades
/// out and removes itself so the next visit of the menu starts it afresh.
/// </summary>
public sealed class MainMenuMusicFade : Component
{
    private static InstanceSlot<MainMenuMusicFade> _instance;

    public static MainMenuMusicFade? instance => _instance.Value;

    public AudioSource? mainMenuMusicAudioSource;
    public float FadeDuration;
    public float volume;

    public void fadeMainMenuMusic() => StartSequence(FadeOut());

    protected override void OnCreated()
    {
        if (instance is not null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
        volume = mainMenuMusicAudioSource?.Volume ?? 0f;
        mainMenuMusicAudioSource?.Play();
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private IEnumerator<Wait> FadeOut()
    {
        var source = mainMenuMusicAudioSource;
        if (FadeDuration > 0f)
        {
            var fade = 0f;
            while (fade < 1f)
            {
                fade += Platform.Time.Delta / FadeDuration;
                if (source is not null)
                {
                    source.Volume = volume + ((0f - volume) * Math.Min(fade, 1f));
                }

                yield return Wait.Frame;
            }
        }

        source?.Stop();
        SceneObject.Destroy(SceneObject);
    }
}
