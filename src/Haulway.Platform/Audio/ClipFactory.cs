using System.Runtime.CompilerServices;
using static Haulway.Platform.Audio.SynthTools;

namespace Haulway.Platform.Audio;

/// <summary>
/// The game's sounds, made in code: a click, a pickup chime, the outdoor ambience, the menu music and
/// the truck's engine hum. Each is made once, on first use, and shared; the loops are built as rings
/// (notes and filter tails wrap round to the start) so they repeat without a seam.
/// </summary>
public static class ClipFactory
{
    private const int Rate = AudioMixer.SampleRate;
    private const float TwoPi = 2f * MathF.PI;

    private static readonly Lazy<AudioClip> Click = new(MakeButtonClick);
    private static readonly Lazy<AudioClip> Chime = new(MakePickup);
    private static readonly Lazy<AudioClip> Ambience = new(MakeAmbienceLoop);
    private static readonly Lazy<AudioClip> Music = new(MakeMenuMusicLoop);
    private static readonly Lazy<AudioClip> EngineHum = new(MakeEngineLoop);

    /// <summary>A soft tick for buttons, about 40 ms.</summary>
    public static AudioClip ButtonClick() => Click.Value;

    /// <summary>A bright rising three-note chime, about 0.35 s.</summary>
    public static AudioClip Pickup() => Chime.Value;

    /// <summary>Ten seconds of wind with slow swells and the odd bird; loops seamlessly.</summary>
    public static AudioClip AmbienceLoop() => Ambience.Value;

    /// <summary>Eight bars of I-V-vi-IV at 110 bpm: pad, plucked bass and arpeggio; loops seamlessly.</summary>
    public static AudioClip MenuMusicLoop() => Music.Value;

    /// <summary>Two seconds of a diesel's low idle rumble; loops seamlessly, pitch it up for revs.</summary>
    public static AudioClip EngineLoop() => EngineHum.Value;

    /// <summary>
    /// Makes every sound through the engine's background work (about a tenth of a second of work in
    /// all), so the first scene that asks finds them ready; a scene that asks sooner simply waits for that one.
    /// </summary>
    public static Task WarmUpAsync(BackgroundWork work) => Task.WhenAll(
        work.Run(() => ButtonClick()),
        work.Run(() => Pickup()),
        work.Run(() => AmbienceLoop()),
        work.Run(() => MenuMusicLoop()),
        work.Run(() => EngineLoop()));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeButtonClick()
    {
        var n = Rate * 40 / 1000;
        var s = new float[n];
        var rng = new SynthRandom(0xC11C);
        var tone = default(StateVariableFilter);
        tone.Set(2500f, 0.7f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;

            // A rounded tap: a fast rise, a short woody ring around 1.2 kHz, and a breath of filtered noise for the edge.
            var env = (1f - MathF.Exp(-t / 0.0007f)) * MathF.Exp(-t / 0.0055f);
            var ring = (0.75f * MathF.Sin(TwoPi * 1200f * t)) + (0.2f * MathF.Sin(TwoPi * 2650f * t));
            var noise = tone.Low(rng.NextSigned()) * MathF.Exp(-t / 0.0018f);
            s[i] = (env * ring) + (0.5f * noise * (1f - MathF.Exp(-t / 0.0004f)));
        }

        FadeOut(s, 1, Rate * 10 / 1000);
        Normalize(s, 0.5f);
        return new AudioClip("ButtonClick", Rate, 1, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakePickup()
    {
        var n = Rate * 350 / 1000;
        var s = new float[n];

        // E6, G#6, B6: a major arpeggio, each note a small bell.
        ReadOnlySpan<float> notes = [88f, 92f, 95f];
        for (var k = 0; k < notes.Length; k++)
        {
            var f = Hz(notes[k]);
            var start = k * Rate * 60 / 1000;
            var decay = k == notes.Length - 1 ? 0.11f : 0.075f;
            var gain = k == notes.Length - 1 ? 1f : 0.8f;
            for (var i = start; i < n; i++)
            {
                var t = (i - start) / (float)Rate;
                var env = (1f - MathF.Exp(-t / 0.0015f)) * MathF.Exp(-t / decay);
                var p = TwoPi * f * t;
                var bell = MathF.Sin(p) + (0.3f * MathF.Sin(2f * p) * MathF.Exp(-t / 0.04f))
                    + (0.08f * MathF.Sin(2.76f * p) * MathF.Exp(-t / 0.025f));
                s[i] += gain * env * bell;
            }
        }

        FadeOut(s, 1, Rate * 40 / 1000);
        Normalize(s, 0.7f);
        return new AudioClip("Pickup", Rate, 1, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeAmbienceLoop()
    {
        const int length = Rate * 10;
        var rng = new SynthRandom(0xA3B1E);
        var a = new float[length];
        var b = new float[length];
        for (var i = 0; i < length; i++)
        {
            a[i] = rng.NextSigned();
            b[i] = rng.NextSigned();
        }

        // The swell is a sum of whole cycles per loop, so it is periodic with the loop too.
        float Swell(int i, float shift)
        {
            var x = TwoPi * (((float)i / length) + shift);
            var m = 0.5f + (0.2f * MathF.Sin(x + 0.4f)) + (0.22f * MathF.Sin((3f * x) + 1.9f)) + (0.08f * MathF.Sin((7f * x) + 4.1f));
            return Math.Clamp(m, 0f, 1f);
        }

        var left = new float[length];
        var right = new float[length];
        RenderWind(left, right, a, b, 0.025f, Swell);
        Normalize(left, 0.5f);
        Normalize(right, 0.5f);

        // Soft chirps here and there; a call that runs past the end wraps to the start.
        for (var call = 0; call < 7; call++)
        {
            var at = (int)((call + rng.Range(0.1f, 0.9f)) * length / 7f);
            var chirps = 2 + (int)(rng.Next01() * 3f);
            var pan = rng.Range(0.2f, 0.8f);
            var f0 = rng.Range(3000f, 4200f);
            var level = rng.Range(0.08f, 0.14f);
            for (var c = 0; c < chirps; c++)
            {
                var dur = rng.Range(0.05f, 0.1f);
                var sweep = rng.Range(-1400f, 900f);
                RenderChirp(left, right, at, dur, f0, sweep, level * (1f - pan), level * pan);
                at += (int)(rng.Range(0.09f, 0.17f) * Rate);
                f0 *= rng.Range(0.93f, 1.06f);
            }
        }

        var s = Interleave(left, right);
        if (Peak(s) > 0.8f)
        {
            Normalize(s, 0.8f);
        }

        return new AudioClip("Ambience", Rate, 2, s);
    }

    /// <summary>
    /// Wind for both channels at once (the two filter chains overlap in the processor): noise through a
    /// resonant low-pass whose corner and level ride the swell, over a low rumble. The right channel's
    /// swell runs <paramref name="shift"/> of a loop behind, so gusts wander across.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderWind(float[] left, float[] right, float[] a, float[] b, float shift, Func<int, float, float> swell)
    {
        const int block = 32; // a power of two: the hot loop masks instead of dividing
        var length = left.Length;

        // The swell moves over seconds: sample it once a block and glide between.
        var marksL = new float[(length / block) + 2];
        var marksR = new float[marksL.Length];
        for (var j = 0; j < marksL.Length; j++)
        {
            marksL[j] = swell(j * block % length, 0f);
            marksR[j] = swell(j * block % length, -shift);
        }

        var whooshL = default(StateVariableFilter);
        var whooshR = default(StateVariableFilter);
        var rumbleL = default(StateVariableFilter);
        var rumbleR = default(StateVariableFilter);
        rumbleL.Set(140f, 0.7f, Rate);
        rumbleR.Set(140f, 0.7f, Rate);

        // Round the ring: the loop's last stretch warms the filters, then the whole loop is written.
        for (var n = -Math.Min(WarmFrames, length); n < length; n++)
        {
            var i = n < 0 ? n + length : n;
            var j = i >> 5;
            var u = (i & (block - 1)) * (1f / block);
            var ml = marksL[j] + ((marksL[j + 1] - marksL[j]) * u);
            var mr = marksR[j] + ((marksR[j + 1] - marksR[j]) * u);
            if ((i & (block - 1)) == 0 || n == -WarmFrames)
            {
                whooshL.Set(260f + (650f * ml), 1.6f, Rate);
                whooshR.Set(260f + (650f * mr), 1.6f, Rate);
            }

            var xl = (0.85f * a[i]) + (0.15f * b[i]);
            var xr = (0.85f * b[i]) + (0.15f * a[i]);
            var wl = whooshL.Low(xl) * (0.2f + (0.8f * ml * ml));
            var wr = whooshR.Low(xr) * (0.2f + (0.8f * mr * mr));
            var rl = rumbleL.Low(xl) * (0.6f + (0.4f * ml));
            var rr = rumbleR.Low(xr) * (0.6f + (0.4f * mr));
            if (n >= 0)
            {
                left[i] = (0.9f * wl) + (1.6f * rl);
                right[i] = (0.9f * wr) + (1.6f * rr);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderChirp(float[] left, float[] right, int start, float seconds, float f0, float sweep, float gl, float gr)
    {
        var length = left.Length;
        var n = (int)(seconds * Rate);
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)n;
            var f = f0 + (sweep * u) + (180f * MathF.Sin(TwoPi * 38f * i / Rate));
            phase += f / Rate;
            phase -= MathF.Floor(phase);
            var env = MathF.Sin(MathF.PI * u);
            var v = env * env * MathF.Sin(TwoPi * phase);
            var idx = (start + i) % length;
            left[idx] += v * gl;
            right[idx] += v * gr;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeMenuMusicLoop()
    {
        const int beat = 24055; // 110 bpm at 44100 Hz
        const int bars = 8;
        const int length = beat * 4 * bars;
        var rng = new SynthRandom(0x3E10D1);

        // I-V-vi-IV in C, two bars each; pad voicings move by step, bass on the roots.
        int[][] pad = [[55, 60, 64, 67], [55, 59, 62, 67], [57, 60, 64, 69], [57, 60, 65, 69]];
        int[] roots = [36, 43, 45, 41];
        int[][] arp = [[72, 76, 79, 84], [71, 74, 79, 83], [72, 76, 81, 84], [72, 77, 81, 84]];

        // The pad is dark (low-passed near 1 kHz), so it is made at half rate and doubled in the final sum: half the work.
        const int padRate = Rate / 2;
        const int padLength = length / 2;
        var halfL = new float[padLength];
        var halfR = new float[padLength];
        for (var c = 0; c < 4; c++)
        {
            foreach (var note in pad[c])
            {
                RenderPadNote(halfL, halfR, c * 4 * beat, 4 * beat, padRate, Hz(note), ref rng);
            }
        }

        // A slow filter breath, four whole cycles per loop.
        LowPassLoop(
            halfL,
            halfR,
            i => 1100f + (450f * MathF.Sin(TwoPi * 4f * i / padLength)),
            i => 1100f + (450f * MathF.Sin((TwoPi * 4f * i / padLength) + 0.6f)),
            0.8f,
            padRate);

        // Bass: a steady figure per bar, on the root with a fifth on beat three. Repeated notes are made once.
        var bass = new float[length];
        var bassNotes = new Dictionary<(int Note, int Held), float[]>();
        ReadOnlySpan<(float At, int Semis, float Beats, float Gain)> bassBar =
        [
            (0f, 0, 1.5f, 1f), (1.5f, 0, 0.5f, 0.55f), (2f, 7, 1f, 0.8f), (3f, 0, 0.5f, 0.65f), (3.5f, 12, 0.5f, 0.5f),
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            var root = roots[bar / 2];
            foreach (var (at, semis, beats, gain) in bassBar)
            {
                var key = (root + semis, (int)(beats * beat));
                if (!bassNotes.TryGetValue(key, out var note))
                {
                    note = MakeBassNote(Hz(key.Item1), key.Item2);
                    bassNotes[key] = note;
                }

                AddWrapped(bass, (bar * 4 * beat) + (int)(at * beat), note, gain);
            }
        }

        // Arpeggio in eighths; the second half of the loop takes a different walk through the chord.
        var arpL = new float[length];
        var arpR = new float[length];
        var arpNotes = new Dictionary<int, float[]>();
        ReadOnlySpan<int> walkA = [0, 1, 2, 3, 2, 1, 2, 1];
        ReadOnlySpan<int> walkB = [0, 2, 1, 3, 2, 3, 1, 2];
        for (var e = 0; e < bars * 8; e++)
        {
            var bar = e / 8;
            var step = e % 8;
            var walk = bar < bars / 2 ? walkA : walkB;
            var midi = arp[bar / 2][walk[step]];
            if (!arpNotes.TryGetValue(midi, out var note))
            {
                note = MakeArpNote(Hz(midi));
                arpNotes[midi] = note;
            }

            var gain = step % 2 == 0 ? 1f : 0.7f;
            var pan = step % 2 == 0 ? 0.4f : 0.6f;
            var start = (int)(e * beat / 2.0);
            AddWrapped(arpL, start, note, gain * MathF.Sqrt(1f - pan));
            AddWrapped(arpR, start, note, gain * MathF.Sqrt(pan));
        }

        PingPongLoop(arpL, arpR, (int)(0.75 * beat), 0.35f, 0.3f);

        // Balance the parts by loudness, then sum; the half-rate pad is doubled on the way in, its odd
        // frames halfway between their neighbours (the last leans on the first, as the loop does).
        var padGain = 0.5f / Math.Max(Rms(halfL), Rms(halfR));
        var bassGain = 0.45f / Rms(bass);
        var arpGain = 0.3f / Math.Max(Rms(arpL), Rms(arpR));
        var s = new float[length * 2];
        for (var i = 0; i < length; i++)
        {
            var h = i >> 1;
            var padLeft = halfL[h];
            var padRight = halfR[h];
            if ((i & 1) != 0)
            {
                var next = h + 1 == padLength ? 0 : h + 1;
                padLeft = 0.5f * (padLeft + halfL[next]);
                padRight = 0.5f * (padRight + halfR[next]);
            }

            var b = bassGain * bass[i];
            s[2 * i] = (padGain * padLeft) + b + (arpGain * arpL[i]);
            s[(2 * i) + 1] = (padGain * padRight) + b + (arpGain * arpR[i]);
        }

        Normalize(s, 0.8f);
        return new AudioClip("MenuMusic", Rate, 2, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderPadNote(float[] left, float[] right, int start, int held, int rate, float f, ref SynthRandom rng)
    {
        var length = left.Length;
        var attack = (int)(0.6f * rate);
        var release = (int)(1.2f * rate);
        var detune = MathF.Pow(2f, 7f / 1200f);
        var dt1 = f / detune / rate;
        var dt2 = f * detune / rate;
        var dt3 = f / rate;
        var p1 = rng.Next01();
        var p2 = rng.Next01();
        var p3 = rng.Next01();
        for (var k = 0; k < held + release; k++)
        {
            var env = k < attack ? Smooth(k / (float)attack)
                : k < held ? 1f
                : Smooth(1f - ((k - held) / (float)release));
            var s1 = Saw(p1, dt1);
            var s2 = Saw(p2, dt2);
            var tri = Triangle(p3);
            p1 += dt1;
            p2 += dt2;
            p3 += dt3;
            if (p1 >= 1f)
            {
                p1 -= 1f;
            }

            if (p2 >= 1f)
            {
                p2 -= 1f;
            }

            if (p3 >= 1f)
            {
                p3 -= 1f;
            }

            var idx = start + k;
            if (idx >= length)
            {
                idx -= length;
            }

            left[idx] += env * ((0.6f * s1) + (0.35f * s2) + (0.5f * tri));
            right[idx] += env * ((0.35f * s1) + (0.6f * s2) + (0.5f * tri));
        }
    }

    /// <summary>Adds <paramref name="note"/> into a loop from <paramref name="start"/>, wrapping past the end.</summary>
    private static void AddWrapped(float[] into, int start, float[] note, float gain)
    {
        var length = into.Length;
        start %= length;
        var first = Math.Min(note.Length, length - start);
        for (var k = 0; k < first; k++)
        {
            into[start + k] += gain * note[k];
        }

        for (var k = first; k < note.Length; k++)
        {
            into[k - first] += gain * note[k];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeBassNote(float f, int held)
    {
        var release = (int)(0.08f * Rate);
        var attack = (int)(0.004f * Rate);
        var o = new float[held + release];
        var dt = f / Rate;
        var phase = 0f;
        var filter = default(StateVariableFilter);
        var decay = 1f;
        var decayStep = MathF.Exp(-1f / (0.5f * Rate));
        var (sub, subC) = (0.0, 1.0);
        var (sw, cw) = Math.SinCos(2.0 * Math.PI * f / Rate);

        // A pluck: the filter opens at the attack and closes fast, the body rings on.
        for (var k = 0; k < o.Length; k++)
        {
            if ((k & 15) == 0)
            {
                filter.Set(160f + (1100f * MathF.Exp(-k / (0.07f * Rate))), 0.9f, Rate);
            }

            var env = decay * (k < attack ? k / (float)attack : 1f);
            if (k >= held)
            {
                env *= Smooth(1f - ((k - held) / (float)release));
            }

            o[k] = env * (filter.Low(Saw(phase, dt)) + (0.6f * (float)sub));
            phase += dt;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            decay *= decayStep;
            (sub, subC) = ((sub * cw) + (subC * sw), (subC * cw) - (sub * sw));
        }

        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeArpNote(float f)
    {
        var o = new float[(int)(0.6f * Rate)];
        var fade = (int)(0.1f * Rate);

        // A quadrature oscillator: one rotation per sample instead of a sine call per partial; the
        // envelopes are running products for the same reason.
        var (sw, cw) = Math.SinCos(2.0 * Math.PI * f / Rate);
        var c = 1.0;
        var s = 0.0;
        var rise = 1f;
        var riseStep = MathF.Exp(-1f / (0.002f * Rate));
        var decay = 1f;
        var decayStep = MathF.Exp(-1f / (0.22f * Rate));
        var bright = 0.22f;
        var brightStep = MathF.Exp(-1f / (0.12f * Rate));
        for (var k = 0; k < o.Length; k++)
        {
            var env = (1f - rise) * decay;
            if (k >= o.Length - fade)
            {
                env *= Smooth((o.Length - k) / (float)fade);
            }

            var x = (float)s;
            var y = (float)c;
            o[k] = env * (x + (bright * 2f * x * y) + (0.06f * x * (3f - (4f * x * x))));
            (s, c) = ((s * cw) + (c * sw), (c * cw) - (s * sw));
            rise *= riseStep;
            decay *= decayStep;
            bright *= brightStep;
        }

        return o;
    }

    /// <summary>
    /// A ping-pong echo run as a ring: the lines are first filled from the loop's last stretch (long enough
    /// for the echoes to die away), so echoes off the end land at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PingPongLoop(float[] left, float[] right, int delay, float feedback, float wet)
    {
        var length = left.Length;
        var dl = new float[delay];
        var dr = new float[delay];
        var warm = Math.Min(length, delay * 12);
        var at = 0;
        for (var n = -warm; n < length; n++)
        {
            var i = n < 0 ? n + length : n;
            var yl = dl[at];
            var yr = dr[at];
            var x = 0.5f * (left[i] + right[i]);
            dl[at] = x + (feedback * yr);
            dr[at] = feedback * yl;
            at = at + 1 == delay ? 0 : at + 1;

            // In place: the lines hold all the history the echo needs.
            if (n >= 0)
            {
                left[i] += wet * yl;
                right[i] += wet * yr;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeEngineLoop()
    {
        const int length = Rate * 2;
        const int cycle = Rate / 6; // one turn of the firing order: six cylinders at 36 Hz
        const int firing = cycle / 6;
        var rng = new SynthRandom(0xD1E5E1);

        // One firing cycle, uneven from cylinder to cylinder, then repeated: whole cycles fill the loop.
        var turn = new float[cycle];
        for (var j = 0; j < 6; j++)
        {
            var amp = rng.Range(0.8f, 1.15f);
            var body = rng.Range(64f, 76f);
            for (var k = 0; k < cycle; k++)
            {
                var t = k / (float)Rate;
                var v = (MathF.Exp(-t / 0.014f) * MathF.Sin(TwoPi * body * t))
                    + (0.45f * MathF.Exp(-t / 0.006f) * MathF.Sin(TwoPi * 150f * t));
                turn[((j * firing) + k) % cycle] += amp * v;
            }
        }

        // Combustion rasp: noise that bursts with each firing, then smoothed.
        var rasp = new float[length];
        for (var i = 0; i < length; i++)
        {
            var since = (i % firing) / (float)Rate;
            rasp[i] = rng.NextSigned() * MathF.Exp(-since / 0.006f);
        }

        LowPassLoop(rasp, _ => 320f, 0.7f);
        Normalize(turn, 1f);
        Normalize(rasp, 1f);

        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            s[i] = turn[i % cycle] + (0.3f * rasp[i]) + (0.35f * MathF.Sin(TwoPi * 36f * t));
        }

        LowPassLoop(s, _ => 520f, 0.7f);
        Normalize(s, 0.7f);
        return new AudioClip("EngineLoop", Rate, 1, s);
    }
}
