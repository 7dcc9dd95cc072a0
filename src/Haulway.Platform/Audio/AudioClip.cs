namespace Haulway.Platform.Audio;

/// <summary>Sound as samples made in code: interleaved floats in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || samples.Length % channels != 0)
        {
            throw new ArgumentException("A clip needs a positive rate, one or two channels and whole frames.");
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples { get; }

    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;
}
