using System.Runtime.CompilerServices;
using static Haulway.Platform.Audio.SynthTools;

namespace Haulway.Platform.Audio;

/// <summary>
/// The vehicles' sounds, made in code like the rest: the engine's layers (their firing at
/// <see cref="EngineBaseRpm"/> when played at pitch 1), the boost whine, the reverse beeper, tyre squeal,
/// the rumble of each kind of ground, and the short knocks (gear change, impact, cargo). Loops are whole
/// cycles of their tones and are filtered as rings, so they repeat without a seam. Each is made once.
/// </summary>
public static class VehicleClips
{
    /// <summary>The rpm whose firing the engine layers carry at pitch 1 (six cylinders firing at 36 Hz).</summary>
    public const float EngineBaseRpm = 720f;

    /// <summary>The van's four-cylinder loop fires at 24 Hz at pitch 1, i.e. at 720 rpm as well.</summary>
    public const float VanBaseRpm = 720f;

    private const int Rate = AudioMixer.SampleRate;
    private const float TwoPi = 2f * MathF.PI;

    private static readonly Lazy<AudioClip> Rev = new(MakeRevLoop);
    private static readonly Lazy<AudioClip> Van = new(MakeVanLoop);
    private static readonly Lazy<AudioClip> BoostWhine = new(MakeWhine);
    private static readonly Lazy<AudioClip> Beeper = new(MakeBeeper);
    private static readonly Lazy<AudioClip> Squeal = new(MakeSqueal);
    private static readonly Lazy<AudioClip> RoadRumble = new(() => MakeRumble("RoadRumble", 0x70AD, 180f, 0f));
    private static readonly Lazy<AudioClip> GravelRumble = new(() => MakeRumble("GravelRumble", 0x6AE1, 900f, 0.6f));
    private static readonly Lazy<AudioClip> GrassRumble = new(() => MakeRumble("GrassRumble", 0x6A55, 90f, 0.15f));
    private static readonly Lazy<AudioClip> Clunk = new(MakeClunk);
    private static readonly Lazy<AudioClip> Crash = new(MakeImpact);
    private static readonly Lazy<AudioClip> Knock = new(MakeKnock);
    private static readonly Lazy<AudioClip> HornLoop = new(MakeHorn);

    /// <summary>The engine's low idle layer (the existing hum).</summary>
    public static AudioClip EngineLow() => ClipFactory.EngineLoop();

    /// <summary>The engine's bright layer under load and at high revs; same firing as the low layer.</summary>
    public static AudioClip EngineHigh() => Rev.Value;

    public static AudioClip VanEngine() => Van.Value;

    public static AudioClip Whine() => BoostWhine.Value;

    public static AudioClip ReverseBeeper() => Beeper.Value;

    public static AudioClip TyreSqueal() => Squeal.Value;

    public static AudioClip Rumble(Vehicles.VehicleSurfaceKind kind) => kind switch
    {
        Vehicles.VehicleSurfaceKind.Gravel => GravelRumble.Value,
        Vehicles.VehicleSurfaceKind.Grass => GrassRumble.Value,
        _ => RoadRumble.Value,
    };

    public static AudioClip GearClunk() => Clunk.Value;

    public static AudioClip Impact() => Crash.Value;

    public static AudioClip CargoKnock() => Knock.Value;

    public static AudioClip Horn() => HornLoop.Value;

    /// <summary>Makes them all through the engine's background work so the first level finds them ready.</summary>
    public static Task WarmUpAsync(BackgroundWork work) => Task.WhenAll(
        work.Run(() => EngineHigh()), work.Run(() => VanEngine()), work.Run(() => Whine()), work.Run(() => ReverseBeeper()), work.Run(() => TyreSqueal()),
        work.Run(() => Rumble(Vehicles.VehicleSurfaceKind.Asphalt)), work.Run(() => Rumble(Vehicles.VehicleSurfaceKind.Gravel)),
        work.Run(() => Rumble(Vehicles.VehicleSurfaceKind.Grass)), work.Run(() => GearClunk()), work.Run(() => Impact()), work.Run(() => CargoKnock()), work.Run(() => Horn()));

    // The diesel under load: the same six-cylinder firing at 36 Hz, with a harder bark and rasp that the
    // filter lets through up high.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeRevLoop()
    {
        const int length = Rate * 2;
        const int cycle = Rate / 6;
        const int firing = cycle / 6;
        var rng = new SynthRandom(0x4E7);
        var turn = new float[cycle];
        for (var j = 0; j < 6; j++)
        {
            var amp = rng.Range(0.85f, 1.1f);
            for (var k = 0; k < cycle; k++)
            {
                var t = k / (float)Rate;
                var v = (MathF.Exp(-t / 0.01f) * MathF.Sin(TwoPi * 110f * t))
                    + (0.6f * MathF.Exp(-t / 0.004f) * MathF.Sin(TwoPi * 260f * t))
                    + (0.25f * MathF.Exp(-t / 0.002f) * MathF.Sin(TwoPi * 620f * t));
                turn[((j * firing) + k) % cycle] += amp * v;
            }
        }

        var rasp = new float[length];
        for (var i = 0; i < length; i++)
        {
            var since = (i % firing) / (float)Rate;
            rasp[i] = rng.NextSigned() * MathF.Exp(-since / 0.004f);
        }

        LowPassLoop(rasp, _ => 1400f, 0.7f);
        Normalize(turn, 1f);
        Normalize(rasp, 1f);
        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            s[i] = turn[i % cycle] + (0.45f * rasp[i]) + (0.3f * MathF.Sin(TwoPi * 36f * t));
        }

        LowPassLoop(s, _ => 1800f, 0.7f);
        Normalize(s, 0.7f);
        return new AudioClip("EngineRevLoop", Rate, 1, s);
    }

    // A lighter four-cylinder: 24 Hz firing, a buzzier body, less bass.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeVanLoop()
    {
        const int length = Rate * 2;
        const int cycle = Rate / 12;
        const int firing = cycle / 2;
        var rng = new SynthRandom(0x7A9);
        var turn = new float[cycle];
        for (var j = 0; j < 2; j++)
        {
            var amp = rng.Range(0.9f, 1.1f);
            for (var k = 0; k < cycle; k++)
            {
                var t = k / (float)Rate;
                var v = (MathF.Exp(-t / 0.012f) * MathF.Sin(TwoPi * 95f * t)) + (0.5f * MathF.Exp(-t / 0.005f) * MathF.Sin(TwoPi * 210f * t));
                turn[((j * firing) + k) % cycle] += amp * v;
            }
        }

        Normalize(turn, 1f);
        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            s[i] = turn[i % cycle] + (0.25f * MathF.Sin(TwoPi * 24f * t)) + (0.08f * rng.NextSigned());
        }

        LowPassLoop(s, _ => 1100f, 0.7f);
        Normalize(s, 0.6f);
        return new AudioClip("VanEngineLoop", Rate, 1, s);
    }

    // A turbo's whistle: two close tones that beat slowly; whole cycles of both fill the loop.
    private static AudioClip MakeWhine()
    {
        const int length = Rate;
        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            s[i] = (0.6f * MathF.Sin(TwoPi * 1800f * t)) + (0.4f * MathF.Sin(TwoPi * 1803f * t)) + (0.15f * MathF.Sin(TwoPi * 3600f * t));
        }

        Normalize(s, 0.5f);
        return new AudioClip("BoostWhine", Rate, 1, s);
    }

    // Half a second of a square-ish 1 kHz beep, then half a second of nothing.
    private static AudioClip MakeBeeper()
    {
        const int length = Rate;
        var s = new float[length];
        for (var i = 0; i < length / 2; i++)
        {
            var t = i / (float)Rate;
            var edge = MathF.Min(1f, MathF.Min(i, (length / 2) - i) / 200f);
            var x = MathF.Sin(TwoPi * 1000f * t);
            s[i] = edge * (x + (0.3f * MathF.Sin(TwoPi * 3000f * t)));
        }

        Normalize(s, 0.5f);
        return new AudioClip("ReverseBeeper", Rate, 1, s);
    }

    // Rubber scrubbing: a wavering tone near 800 Hz over band-limited hiss.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeSqueal()
    {
        const int length = Rate;
        var rng = new SynthRandom(0x5E41);
        var hiss = new float[length];
        for (var i = 0; i < length; i++)
        {
            hiss[i] = rng.NextSigned();
        }

        LowPassLoop(hiss, _ => 2500f, 2f);
        var s = new float[length];
        var phase = 0f;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            var f = 800f + (60f * MathF.Sin(TwoPi * 3f * t)) + (25f * MathF.Sin(TwoPi * 7f * t));
            phase += f / Rate;
            s[i] = (0.6f * MathF.Sin(TwoPi * phase)) + (0.5f * hiss[i]);
        }

        // The tone's drift leaves the loop's end off its start: close the seam with a short fade.
        for (var i = 0; i < 400; i++)
        {
            var w = i / 400f;
            s[length - 400 + i] = (s[length - 400 + i] * (1f - w)) + (s[i] * w);
        }

        Normalize(s, 0.5f);
        return new AudioClip("TyreSqueal", Rate, 1, s);
    }

    // Tyre roar: noise low-passed at the surface's pitch, with crackles for loose ground.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip MakeRumble(string name, uint seed, float cutoff, float crackle)
    {
        const int length = Rate * 2;
        var rng = new SynthRandom(seed);
        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            s[i] = rng.NextSigned();
            if (crackle > 0f && rng.Next01() < 0.002f)
            {
                s[i] += crackle * 8f * rng.NextSigned();
            }
        }

        LowPassLoop(s, _ => cutoff, 0.8f);
        Normalize(s, 0.6f);
        return new AudioClip(name, Rate, 1, s);
    }

    // A gearbox clunk: a short low knock and a metallic tick.
    private static AudioClip MakeClunk()
    {
        var n = Rate * 12 / 100;
        var s = new float[n];
        var rng = new SynthRandom(0xC1);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = (MathF.Exp(-t / 0.02f) * MathF.Sin(TwoPi * 140f * t))
                + (0.4f * MathF.Exp(-t / 0.006f) * MathF.Sin(TwoPi * 1900f * t))
                + (0.2f * MathF.Exp(-t / 0.004f) * rng.NextSigned());
        }

        Normalize(s, 0.8f);
        return new AudioClip("GearClunk", Rate, 1, s);
    }

    // A hit: a body thump, crunching noise, a little ring of sheet metal.
    private static AudioClip MakeImpact()
    {
        var n = Rate * 45 / 100;
        var s = new float[n];
        var rng = new SynthRandom(0x1A9);
        var f = default(StateVariableFilter);
        f.Set(1600f, 0.7f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = f.Low(rng.NextSigned());
            s[i] = (MathF.Exp(-t / 0.05f) * MathF.Sin(TwoPi * (70f - (40f * t)) * t))
                + (0.9f * MathF.Exp(-t / 0.08f) * noise)
                + (0.15f * MathF.Exp(-t / 0.15f) * MathF.Sin(TwoPi * 430f * t));
        }

        Normalize(s, 0.95f);
        return new AudioClip("Impact", Rate, 1, s);
    }

    // A crate bumping on the bed: a hollow wooden knock.
    private static AudioClip MakeKnock()
    {
        var n = Rate * 10 / 100;
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            s[i] = (MathF.Exp(-t / 0.015f) * MathF.Sin(TwoPi * 220f * t)) + (0.5f * MathF.Exp(-t / 0.008f) * MathF.Sin(TwoPi * 510f * t));
        }

        Normalize(s, 0.7f);
        return new AudioClip("CargoKnock", Rate, 1, s);
    }

    // Two reedy tones a fourth apart, like an air horn; 1 s of whole cycles of both.
    private static AudioClip MakeHorn()
    {
        const int length = Rate;
        var s = new float[length];
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            s[i] = Saw(310f * t % 1f, 310f / Rate) + (0.8f * Saw(415f * t % 1f, 415f / Rate));
        }

        LowPassLoop(s, _ => 1500f, 0.9f);
        Normalize(s, 0.7f);
        return new AudioClip("Horn", Rate, 1, s);
    }
}
