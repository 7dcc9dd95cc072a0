using System.Runtime.CompilerServices;

namespace Haulway.Platform.Audio;

/// <summary>Small building blocks for the sounds made in code.</summary>
internal static class SynthTools
{
    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A sawtooth with its jump smoothed over one sample (PolyBLEP), so high notes do not alias into hiss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt)
    {
        var s = (2f * phase) - 1f;
        if (phase < dt)
        {
            var t = phase / dt;
            s -= t + t - (t * t) - 1f;
        }
        else if (phase > 1f - dt)
        {
            var t = (phase - 1f) / dt;
            s -= (t * t) + t + t + 1f;
        }

        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => (4f * MathF.Abs(phase - 0.5f)) - 1f;

    /// <summary>An S-shaped 0..1 ramp: attacks and releases without a corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - (2f * x));
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var x in s)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }

        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty)
        {
            return 0f;
        }

        var sum = 0.0;
        foreach (var x in s)
        {
            sum += x * (double)x;
        }

        return (float)Math.Sqrt(sum / s.Length);
    }

    public static void Scale(Span<float> s, float gain)
    {
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> s, float peak)
    {
        var p = Peak(s);
        if (p > 0f)
        {
            Scale(s, peak / p);
        }
    }

    /// <summary>Scales to a given RMS, to balance the parts of a mix before it is summed.</summary>
    public static void ScaleToRms(Span<float> s, float rms)
    {
        var r = Rms(s);
        if (r > 0f)
        {
            Scale(s, rms / r);
        }
    }

    /// <summary>Brings the last <paramref name="frames"/> frames down to exactly zero along a quarter cosine.</summary>
    public static void FadeOut(Span<float> s, int channels, int frames)
    {
        var total = s.Length / channels;
        frames = Math.Min(frames, total);
        for (var i = 0; i < frames; i++)
        {
            var g = MathF.Cos(0.5f * MathF.PI * (i + 1) / frames);
            var f = total - frames + i;
            for (var c = 0; c < channels; c++)
            {
                s[(f * channels) + c] *= g;
            }
        }
    }

    public static float[] Interleave(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        var o = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            o[2 * i] = left[i];
            o[(2 * i) + 1] = right[i];
        }

        return o;
    }

    /// <summary>
    /// Low-passes a loop as a ring: one pass warms the filter on the loop itself, the second writes,
    /// so the filter's memory at the start is what it had at the end and the seam stays seamless.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassLoop(Span<float> s, Func<int, float> cutoffAt, float q, int sampleRate = AudioMixer.SampleRate, int updateEvery = 64)
    {
        var f = default(StateVariableFilter);
        var countdown = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < s.Length; i++)
            {
                if (--countdown <= 0)
                {
                    f.Set(cutoffAt(i), q, sampleRate);
                    countdown = updateEvery;
                }

                var y = f.Low(s[i]);
                if (pass == 1)
                {
                    s[i] = y;
                }
            }
        }
    }
}
