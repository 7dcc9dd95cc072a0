using System.Runtime.CompilerServices;

namespace Haulway.Platform.Audio;

/// <summary>Small building blocks for the sounds made in code.</summary>
internal static class SynthTools
{
    /// <summary>Filters run as rings warm up on this many frames from the loop's end; their memory is far shorter.</summary>
    public const int WarmFrames = 8192;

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

    /// <summary>RMS, estimated on every fourth sample: plenty for balancing parts, a quarter of the work.</summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        var n = 0;
        double a = 0;
        double b = 0;
        var i = 0;
        for (; i + 4 <= s.Length; i += 8)
        {
            a += s[i] * (double)s[i];
            if (i + 4 < s.Length)
            {
                b += s[i + 4] * (double)s[i + 4];
                n++;
            }

            n++;
        }

        return n == 0 ? 0f : (float)Math.Sqrt((a + b) / n);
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
    /// Low-passes a loop as a ring: the filter first warms up on the loop's last stretch, then writes the
    /// whole loop, so its memory at the start is what it had at the end and the seam stays seamless.
    /// </summary>
    public static void LowPassLoop(Span<float> s, Func<int, float> cutoffAt, float q, int sampleRate = AudioMixer.SampleRate) =>
        LowPassLoop(s, [], cutoffAt, cutoffAt, q, sampleRate);

    /// <summary>The same for a pair of channels, run side by side so the two filters overlap in the processor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPassLoop(Span<float> left, Span<float> right, Func<int, float> cutoffLeft, Func<int, float> cutoffRight, float q, int sampleRate)
    {
        const int updateEvery = 64;
        var stereo = right.Length == left.Length;
        var length = left.Length;
        var fl = default(StateVariableFilter);
        var fr = default(StateVariableFilter);
        var countdown = 0;
        for (var n = -Math.Min(WarmFrames, length); n < length; n++)
        {
            var i = n < 0 ? n + length : n;
            if (--countdown <= 0)
            {
                fl.Set(cutoffLeft(i), q, sampleRate);
                fr.Set(stereo ? cutoffRight(i) : 1000f, q, sampleRate);
                countdown = updateEvery;
            }

            var yl = fl.Low(left[i]);
            var yr = stereo ? fr.Low(right[i]) : 0f;
            if (n >= 0)
            {
                left[i] = yl;
                if (stereo)
                {
                    right[i] = yr;
                }
            }
        }
    }
}
