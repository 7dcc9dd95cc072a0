using Haulway.Platform;
using Haulway.Platform.Audio;

namespace Haulway.Game.audio;

/// <summary>The levels' ambient sound and the short effects; one lives for the whole run.</summary>
public sealed class SoundManager : Component
{
    /// <summary>The ambient sound's full volume.</summary>
    public const float AmbientVolume = 0.5f;

    private static InstanceSlot<SoundManager> _instance;

    public static SoundManager? instance => _instance.Value;

    public AudioSource? audioSource1;
    public AudioClip? buttonSound;
    public AudioClip? pickupSound;
    public float FadeDuration;

    public void playAmbientSound()
    {
        if (audioSource1 is null)
        {
            return;
        }

        audioSource1.Play();
        StartSequence(FadeIn());
    }

    public void stopAmbientSound() => audioSource1?.Stop();

    public void buttonClickSound()
    {
        if (audioSource1 is not null && buttonSound is not null)
        {
            audioSource1.PlayOneShot(buttonSound);
        }
    }

    public void PickupSound()
    {
        if (audioSource1 is not null && pickupSound is not null)
        {
            audioSource1.PlayOneShot(pickupSound);
        }
    }

    protected override void OnCreated()
    {
        SoundLevels.Apply(Engine);
        if (instance is not null && instance != this)
        {
            // A later scene brought its own copy; the first one stays in charge.
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    // Follows the clip's playback position rather than game time, so it runs on while the game is frozen.
    private IEnumerator<Wait> FadeIn()
    {
        if (FadeDuration <= 0f)
        {
            yield break;
        }

        var source = audioSource1!;
        var fade = 0f;
        while (fade < 1f)
        {
            if (!source.IsPlaying)
            {
                source.Volume = AmbientVolume;
                yield break;
            }

            fade = Math.Clamp(source.Time / FadeDuration, 0f, 1f);
            source.Volume = AmbientVolume * fade;
            yield return Wait.Frame;
        }

        source.Volume = AmbientVolume;
    }
}
