namespace Haulway.Platform.Audio;

/// <summary>Plays a clip (and one-shot effects) into the engine's mixer.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnCreate { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time { get; set; }

    public void Play()
    {
        Time = 0;
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        _ = clip;
        _ = volumeScale;
    }

    protected internal override void OnCreated()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }
}
