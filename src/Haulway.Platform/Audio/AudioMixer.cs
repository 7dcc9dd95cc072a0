namespace Haulway.Platform.Audio;

/// <summary>Mixes every playing source into a stereo buffer that the host feeds to the sound device.</summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    public float ListenerVolume { get; set; } = 1f;

    public bool ListenerPaused { get; set; }

    internal void Advance(double seconds)
    {
        _ = seconds;
    }
}
