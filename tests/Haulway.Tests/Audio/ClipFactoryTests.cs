using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Storage;
using Xunit;

namespace Haulway.Tests.Audio;

public sealed class ClipFactoryTests
{
    public static TheoryData<string, float, float, int> Clips => new()
    {
        // name, shortest and longest length (s), channels
        { nameof(ClipFactory.ButtonClick), 0.03f, 0.05f, 1 },
        { nameof(ClipFactory.Pickup), 0.3f, 0.4f, 1 },
        { nameof(ClipFactory.AmbienceLoop), 8f, 12f, 2 },
        { nameof(ClipFactory.MenuMusicLoop), 14f, 20f, 2 },
        { nameof(ClipFactory.EngineLoop), 1f, 4f, 1 },
    };

    [Fact]
    public void Warming_up_goes_through_the_engine_background_work_one_piece_a_sound()
    {
        // Inline, nothing runs until the engine runs its pending work: a bare worker would not wait.
        using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore(), InlineBackgroundWork = true });
        var sounds = ClipFactory.WarmUpAsync(engine.Background);
        var vehicles = VehicleClips.WarmUpAsync(engine.Background);
        Assert.Equal(5 + 12, engine.Background.PendingCount);
        Assert.False(sounds.IsCompleted || vehicles.IsCompleted);
        Assert.Equal(5 + 12, engine.Background.RunPending());
        Assert.Equal(0, engine.Background.PendingCount);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Made_clips_have_their_length_and_stay_finite_and_below_full_scale(string name, float shortest, float longest, int channels)
    {
        var clip = Make(name);

        Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.InRange(clip.Length, shortest, longest);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Peak(clip.Samples), 0.05f, 0.9f);
        Assert.Same(clip, Make(name));
    }

    [Theory]
    [InlineData(nameof(ClipFactory.ButtonClick), false)]
    [InlineData(nameof(ClipFactory.Pickup), false)]
    [InlineData(nameof(ClipFactory.AmbienceLoop), true)]
    [InlineData(nameof(ClipFactory.MenuMusicLoop), true)]
    [InlineData(nameof(ClipFactory.EngineLoop), true)]
    public void Boundaries_make_no_click(string name, bool loops)
    {
        var clip = Make(name);
        for (var c = 0; c < clip.Channels; c++)
        {
            var s = Channel(clip, c);
            if (loops)
            {
                // The step from the last sample back to the first is an ordinary step, and the level
                // either side of the seam matches.
                var typical = MeanStep(s);
                Assert.True(MathF.Abs(s[0] - s[^1]) <= 4f * typical, $"{name} ch{c}: seam {MathF.Abs(s[0] - s[^1])} vs typical step {typical}");
                var window = AudioMixer.SampleRate / 20;
                var ratio = Rms(s.AsSpan(0, window)) / Rms(s.AsSpan(s.Length - window));
                Assert.InRange(ratio, 0.5f, 2f);
            }
            else
            {
                Assert.True(MathF.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
                Assert.True(MathF.Abs(s[^1]) < 0.001f, $"{name} ends at {s[^1]}");
            }
        }
    }

    [Fact]
    public void The_menu_music_has_energy_throughout()
    {
        var left = Channel(ClipFactory.MenuMusicLoop(), 0);
        var half = AudioMixer.SampleRate / 2;

        Assert.InRange(Rms(left), 0.1f, 0.6f);
        for (var at = 0; at + half <= left.Length; at += half)
        {
            Assert.True(Rms(left.AsSpan(at, half)) > 0.04f, $"quiet half-second at {at / (float)AudioMixer.SampleRate} s");
        }
    }

    [Theory]
    [InlineData(nameof(ClipFactory.AmbienceLoop), 0.03f)]
    [InlineData(nameof(ClipFactory.EngineLoop), 0.1f)]
    [InlineData(nameof(ClipFactory.ButtonClick), 0.02f)]
    [InlineData(nameof(ClipFactory.Pickup), 0.05f)]
    public void The_other_sounds_are_audible(string name, float rmsFloor)
    {
        Assert.True(Rms(Make(name).Samples) > rmsFloor);
    }

    [Fact]
    public void The_ambience_is_a_stereo_wind_with_occasional_chirps_above_it()
    {
        var clip = ClipFactory.AmbienceLoop();
        var left = Channel(clip, 0);
        var right = Channel(clip, 1);

        // Two different channels, not one copied.
        Assert.True(Correlation(left, right) < 0.9f);

        // The wind is low; chirps sit around 3-4 kHz. In a few 20 ms stretches (not most) that band stands far above its usual level.
        var band = BandPass(left, 3600f, 1.5f);
        var window = AudioMixer.SampleRate / 50;
        var levels = new List<float>();
        for (var at = 0; at + window <= band.Length; at += window)
        {
            levels.Add(Rms(band.AsSpan(at, window)));
        }

        var median = levels.Order().ElementAt(levels.Count / 2);
        var loud = levels.Count(x => x > 4f * median);
        Assert.InRange(loud, levels.Count / 100, levels.Count / 10);
    }

    private static AudioClip Make(string name) => name switch
    {
        nameof(ClipFactory.ButtonClick) => ClipFactory.ButtonClick(),
        nameof(ClipFactory.Pickup) => ClipFactory.Pickup(),
        nameof(ClipFactory.AmbienceLoop) => ClipFactory.AmbienceLoop(),
        nameof(ClipFactory.MenuMusicLoop) => ClipFactory.MenuMusicLoop(),
        nameof(ClipFactory.EngineLoop) => ClipFactory.EngineLoop(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static float[] Channel(AudioClip clip, int channel)
    {
        var o = new float[clip.Frames];
        for (var i = 0; i < o.Length; i++)
        {
            o[i] = clip.Samples[(i * clip.Channels) + channel];
        }

        return o;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var x in s)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }

        return p;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var x in s)
        {
            sum += x * (double)x;
        }

        return (float)Math.Sqrt(sum / s.Length);
    }

    private static float MeanStep(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        for (var i = 1; i < s.Length; i++)
        {
            sum += Math.Abs(s[i] - s[i - 1]);
        }

        return (float)(sum / (s.Length - 1));
    }

    /// <summary>A constant-peak band-pass biquad (the usual cookbook form), to look at one band of a clip.</summary>
    private static float[] BandPass(float[] s, float hz, float q)
    {
        var w = 2 * Math.PI * hz / AudioMixer.SampleRate;
        var alpha = Math.Sin(w) / (2 * q);
        var a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var o = new float[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var y = (b0 * s[i]) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            (x2, x1, y2, y1) = (x1, s[i], y1, y);
            o[i] = (float)y;
        }

        return o;
    }

    private static float Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ab += a[i] * (double)b[i];
            aa += a[i] * (double)a[i];
            bb += b[i] * (double)b[i];
        }

        return (float)(ab / Math.Sqrt(aa * bb));
    }
}
