/*
 * Drives one vehicle on a flat strip and keeps everything the mixer puts out, so that tests can
 * measure pitch and loudness afterwards. Drive steps the engine, reads that step's sound into the
 * left and right lists and notes the revs and gear against the sample count. Sample indices are
 * the shared time scale: SampleWhenGear and RpmAt turn marks into indices and revs, and Mono, Rms
 * and Peak cut stretches out by index. Fundamental finds the pitch of such a stretch. The scene
 * owns its Engine, so it must be disposed.
 */
using System.Numerics;
using Haulway.Game.audio;
using Haulway.Game.scenes.level;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.Vehicles;

namespace Haulway.Tests.Sound;

/// <summary>
/// A level vehicle with its sound on flat asphalt and a camera to listen from, on the headless host; it
/// records the mixer's real output frame by frame beside the vehicle's rpm and gear.
/// </summary>
internal sealed class SoundScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    private readonly List<float> _left = [];
    private readonly List<float> _right = [];
    /// <summary>
    /// Sample is the number of samples recorded by the end of the frame, so the marks stand in
    /// rising order and the searches can stop at the first match.
    /// </summary>
    private readonly List<(int Sample, float Rpm, int Gear)> _marks = [];
    /// <summary>
    /// Room for one second of stereo, sixty times what a single frame lasts.
    /// </summary>
    private readonly float[] _buffer = new float[AudioMixer.SampleRate * 2];

    public SoundScene(Func<LevelMeshes, LevelVehicles.Built> build, Vector3 camera)
    {
        Engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        // If building fails the caller gets no object to dispose, so the engine is released here
        // before the exception goes on.
        try
        {
            Meshes = new LevelMeshes();
            Meshes.Build(static _ => { });
            (Built, Camera) = Make(build, camera, Meshes);
        }
        catch
        {
            Engine.Dispose();
            throw;
        }

        Vehicle = Built.Vehicle;
        Sound = Built.Root.GetComponent<VehicleSound>()!;
    }

    private static (LevelVehicles.Built Built, Camera Camera) Make(Func<LevelMeshes, LevelVehicles.Built> build, Vector3 camera, LevelMeshes m)
    {
        var ground = new SceneObject("Asphalt");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centred at -0.5, so the road surface lies at y = 0; it reaches 1500
        // units each way along Z.
        ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 3000f);
        VehicleSurface.Configure(ground.AddComponent<VehicleSurface>(), VehicleSurfaceKind.Asphalt);
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = camera;
        return (build(m), cam.AddComponent<Camera>());
    }

    public Engine Engine { get; }

    public LevelMeshes Meshes { get; } = null!;

    public Camera Camera { get; } = null!;

    public LevelVehicles.Built Built { get; } = null!;

    public Vehicle Vehicle { get; }

    public VehicleSound Sound { get; }

    public int Samples => _left.Count;

    /// <summary>
    /// The listener stands 13 behind the truck's start and 5 up, and stays there while the truck
    /// drives off.
    /// </summary>
    public static SoundScene Truck(float z = 0f) =>
        new(m => LevelVehicles.Truck(m, "maintruck", new Vector3(0f, 0.05f, z), Quaternion.Identity), new Vector3(0f, 5f, z - 13f));

    /// <summary>Runs <paramref name="seconds"/> with the input, recording what the mixer puts out.</summary>
    public void Drive(VehicleInput input, float seconds, Action? eachFrame = null)
    {
        // Rounded, not cut, so that 0.6 s gives 36 frames even if the division lands just below.
        var frames = (int)MathF.Round(seconds / (float)Frame);
        for (var i = 0; i < frames; i++)
        {
            Vehicle.Input = input;
            Engine.Step(Frame);
            // Runs after the step but before its sound is read, so Samples seen from the callback,
            // or from a collision during the step, is the index where this frame's sound begins.
            eachFrame?.Invoke();
            var n = Engine.Audio.Read(_buffer);
            for (var k = 0; k < n; k++)
            {
                _left.Add(_buffer[2 * k]);
                _right.Add(_buffer[(2 * k) + 1]);
            }

            _marks.Add((_left.Count, Vehicle.EngineRpm, Vehicle.Gear));
        }
    }

    /// <summary>The first recorded sample after which the gear was <paramref name="gear"/>, or -1.</summary>
    public int SampleWhenGear(int gear, int from = 0)
    {
        foreach (var m in _marks)
        {
            if (m.Sample > from && m.Gear == gear)
            {
                return m.Sample;
            }
        }

        return -1;
    }

    /// <summary>
    /// Gives the revs of the first mark at or after the sample: with marks at 800 and 1600, sample
    /// 900 gets the second one's. Past the last mark the last revs hold, and with nothing recorded
    /// the result is 0.
    /// </summary>
    public float RpmAt(int sample)
    {
        foreach (var m in _marks)
        {
            if (m.Sample >= sample)
            {
                return m.Rpm;
            }
        }

        return _marks.Count > 0 ? _marks[^1].Rpm : 0f;
    }

    /// <summary>
    /// Averages both sides. A stretch reaching past the recording is shortened: with 1000 samples,
    /// start 900 and count 300 give 100 values, so the result may be shorter than asked or empty.
    /// </summary>
    public float[] Mono(int start, int count)
    {
        start = Math.Clamp(start, 0, _left.Count);
        count = Math.Clamp(count, 0, _left.Count - start);
        var m = new float[count];
        for (var i = 0; i < count; i++)
        {
            m[i] = 0.5f * (_left[start + i] + _right[start + i]);
        }

        return m;
    }

    /// <summary>
    /// Measures one side only, the left unless told otherwise, so that two calls can compare the
    /// sides.
    /// </summary>
    public float Rms(int start, int count, bool right = false)
    {
        var s = right ? _right : _left;
        start = Math.Clamp(start, 0, s.Count);
        count = Math.Clamp(count, 0, s.Count - start);
        double sum = 0;
        for (var i = 0; i < count; i++)
        {
            sum += s[start + i] * s[start + i];
        }

        return count == 0 ? 0f : (float)Math.Sqrt(sum / count);
    }

    /// <summary>
    /// Takes the larger of the two sides at each sample, so a bang heard on one side is not halved
    /// by averaging.
    /// </summary>
    public float Peak(int start, int count)
    {
        start = Math.Clamp(start, 0, _left.Count);
        count = Math.Clamp(count, 0, _left.Count - start);
        var p = 0f;
        for (var i = 0; i < count; i++)
        {
            p = MathF.Max(p, MathF.Max(MathF.Abs(_left[start + i]), MathF.Abs(_right[start + i])));
        }

        return p;
    }

    /// <summary>
    /// The fundamental of a stretch of sound, Hz: the shortest lag between <paramref name="minHz"/> and
    /// <paramref name="maxHz"/> at which the sound repeats nearly as well as at its best lag (normalised
    /// autocorrelation), so a harmonic's peak never wins over the period itself.
    /// </summary>
    public static float Fundamental(float[] s, float minHz, float maxHz)
    {
        var minLag = (int)(AudioMixer.SampleRate / maxHz);
        var maxLag = (int)(AudioMixer.SampleRate / minHz);
        // Two longer than maxLag, because the peak test at maxLag also reads its right neighbour.
        var r = new double[maxLag + 2];
        var best = 0.0;
        for (var lag = minLag; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (var i = 0; i + lag < s.Length; i++)
            {
                xy += s[i] * s[i + lag];
                xx += s[i] * s[i];
                yy += s[i + lag] * s[i + lag];
            }

            // Dividing by the energy of both overlapping parts keeps long lags, which have fewer
            // samples to sum, comparable with short ones. Silence would divide by zero and counts
            // as 0.
            r[lag] = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
            best = Math.Max(best, r[lag]);
        }

        for (var lag = minLag + 1; lag <= maxLag; lag++)
        {
            // Two or three periods fit about as well as one, so the best lag may be a multiple.
            // Taking the first local peak within 85 percent of the best finds the single period.
            if (r[lag] >= 0.85 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // Between samples: a parabola through the peak and its neighbours.
                var d = (r[lag - 1] - r[lag + 1]) / (2 * (r[lag - 1] - (2 * r[lag]) + r[lag + 1]));
                // The offset leans towards the higher neighbour: 0.8, 1.0, 0.9 gives -0.1 / -0.6,
                // about 0.17 of a sample later. Three equal values give 0 / 0, and then the whole
                // lag is used.
                return (float)(AudioMixer.SampleRate / (lag + (double.IsFinite(d) ? d : 0)));
            }
        }

        // Without a peak in range the result is NaN, which makes any greater-than or less-than
        // check on it false.
        return float.NaN;
    }

    public void Dispose() => Engine.Dispose();
}
