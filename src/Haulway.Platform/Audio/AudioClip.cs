namespace Haulway.Platform.Audio;

/// <summary>Sound as samples made in code: interleaved floats in -1..1, mono or stereo, any rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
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

    /// <summary>Interleaved samples (left, right for stereo). Shared by every source that plays the clip.</summary>
    public float[] Samples { get; }

    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
