using Haulway.Platform;
using Haulway.Platform.Audio;

namespace Haulway.Tests.Audio;

/// <summary>Known clips and a reader for the mixer's output, shared by the audio tests.</summary>
internal static class AudioTestKit
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>A constant level per channel: what comes out is then exactly level x gains.</summary>
    public static AudioClip Dc(float seconds, float left, float? right = null, int rate = AudioMixer.SampleRate)
    {
        var frames = (int)Math.Round(seconds * rate);
        var channels = right is null ? 1 : 2;
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            s[i * channels] = left;
            if (right is { } r)
            {
                s[(i * channels) + 1] = r;
            }
        }

        return new AudioClip("dc", rate, channels, s);
    }

    /// <summary>Value i/frames at frame i: the output then shows the playback position sample by sample.</summary>
    public static AudioClip Ramp(int frames, int rate = AudioMixer.SampleRate)
    {
        var s = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            s[i] = i / (float)frames;
        }

        return new AudioClip("ramp", rate, 1, s);
    }

    public static AudioClip Sine(float seconds, float hz, float amplitude, int rate = AudioMixer.SampleRate)
    {
        var frames = (int)Math.Round(seconds * rate);
        var s = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }

        return new AudioClip("sine", rate, 1, s);
    }

    public static AudioSource Speaker(AudioClip? clip, float volume = 1f, bool loop = false, bool play = true, string name = "speaker")
    {
        var o = new SceneObject(name);
        var src = o.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Loop = loop;
        if (play)
        {
            src.Play();
        }

        return src;
    }

    /// <summary>Runs frames, draining the output after each one, and returns every stereo frame mixed.</summary>
    public static float[] RunAndRead(Engine engine, int frames, double dt = Frame)
    {
        var all = new List<float>();
        var buffer = new float[AudioMixer.BufferFrames * 2];
        for (var i = 0; i < frames; i++)
        {
            engine.Step(dt);
            var n = engine.Audio.Read(buffer);
            all.AddRange(buffer.AsSpan(0, n * 2));
        }

        return [.. all];
    }

    public static float Left(float[] stereo, int frame) => stereo[2 * frame];

    public static float Right(float[] stereo, int frame) => stereo[(2 * frame) + 1];

    public static float MaxAbs(ReadOnlySpan<float> s)
    {
        var m = 0f;
        foreach (var x in s)
        {
            m = MathF.Max(m, MathF.Abs(x));
        }

        return m;
    }
}
