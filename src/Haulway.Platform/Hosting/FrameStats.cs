using System.Diagnostics;
using System.Globalization;

namespace Haulway.Platform.Hosting;

/// <summary>
/// Frame-time, allocation and draw-call figures for --stats and the bench. Recording allocates nothing:
/// samples go into arrays sized up front.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _frameMs;
    private readonly int[] _drawCalls;
    private readonly double[][] _phaseMs;
    private int _phaseCount;
    private readonly double[] _otherMs;
    private int _otherCount;
    private double _phaseSum = -1;
    private int _aheadCount;
    private readonly double[] _inputToPictureMs;
    private int _inputToPictureCount;
    private readonly int _warmupFrames;
    private int _count;
    private int _drawCount;
    private readonly int[] _triangles;
    private long _allocAtWarmup = -1;
    private long _framesAtWarmup;
    private long _allocLast;
    private long _frames;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    /// <summary>Frames in one block of the steady allocation figure.</summary>
    private const int AllocBlockFrames = 60;

    // The frame-time figures wait, past the warm-up frames, until the runtime has compiled nothing new for
    // this many frames and this long: precompiled code is compiled again once it is hot (and a short level
    // run headless spends its first second or so on that), so counted frames alone would measure the
    // compiler's catching up rather than the game.
    private const int QuietFrames = 30;
    private const double QuietSeconds = 0.25;

    // Waiting for quiet ends this long after the first frame, quiet or not: a game keeps meeting code
    // it has not run yet (the next part of a level), and its hot path is recompiled well before this.
    private const double QuietWaitSeconds = 2.0;

    private readonly Func<long> _compiledMethods;
    private readonly Func<long> _clock;
    private int _measureFrom = -1;
    private int _quietSinceFrame;
    private long _quietSinceTicks;
    private long _jitCount = -1;
    private double _measureFromSeconds;
    private long _firstFrameTicks;
    private readonly double[] _allocBlocks;
    private int _allocBlockCount;
    private long _allocBlockStart = -1;

    public FrameStats(int capacity = 1 << 16, int warmupFrames = 120)
        : this(capacity, warmupFrames, static () => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false), Stopwatch.GetTimestamp)
    {
    }

    /// <summary>With the runtime's count of compiled methods and the clock (Stopwatch ticks) handed in, for tests.</summary>
    internal FrameStats(int capacity, int warmupFrames, Func<long> compiledMethods, Func<long> clock)
    {
        _compiledMethods = compiledMethods;
        _clock = clock;
        _frameMs = new double[capacity];
        _drawCalls = new int[capacity];
        _triangles = new int[capacity];
        _phaseMs = new double[PhaseNames.Length][];
        for (var i = 0; i < _phaseMs.Length; i++)
        {
            _phaseMs[i] = new double[capacity];
        }
        _otherMs = new double[capacity];
        _inputToPictureMs = new double[capacity];
        _warmupFrames = warmupFrames;
        _allocBlocks = new double[(capacity / AllocBlockFrames) + 1];
    }

    /// <summary>The parts of a windowed frame, in the order <see cref="RecordPhases"/> takes them.</summary>
    public static readonly string[] PhaseNames = ["update", "scene", "ui", "present"];

    public long Frames => _frames;

    /// <summary>Records one frame's duration (what the frame cost, not the pacing wait).</summary>
    public void RecordFrame(double milliseconds)
    {
        if (_frames++ == 0)
        {
            _firstFrameTicks = _clock();
        }

        if (_frames == _warmupFrames)
        {
            _allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            _framesAtWarmup = _frames;
        }

        if (_frames > _warmupFrames)
        {
            _allocLast = GC.GetAllocatedBytesForCurrentThread();
        }

        if (_frames >= _warmupFrames && (_frames - _warmupFrames) % AllocBlockFrames == 0)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (_allocBlockStart >= 0 && _allocBlockCount < _allocBlocks.Length)
            {
                _allocBlocks[_allocBlockCount++] = (now - _allocBlockStart) / (double)AllocBlockFrames;
            }

            _allocBlockStart = now;
        }

        if (_count < _frameMs.Length)
        {
            _frameMs[_count++] = milliseconds;
        }

        if (_phaseSum >= 0 && _otherCount < _otherMs.Length)
        {
            _otherMs[_otherCount++] = milliseconds - _phaseSum;
        }

        _phaseSum = -1;

        if (_measureFrom < 0 && _count >= _warmupFrames)
        {
            WatchCompiler();
        }
    }

    /// <summary>
    /// Where the frame-time figures start: the first frame after the runtime's last compilation once it has
    /// been quiet for <see cref="QuietFrames"/> frames and <see cref="QuietSeconds"/>; without that, after
    /// the warm-up frames (and never before them).
    /// </summary>
    public int MeasuredFrom => _measureFrom >= 0 ? _measureFrom : _count <= _warmupFrames ? 0 : _warmupFrames;

    /// <summary>Whether the figures start after a warm-up by time or quiet (see <see cref="MeasuredFrom"/>), not by frames alone.</summary>
    public bool WarmedByTime => _measureFrom >= 0;

    private void WatchCompiler()
    {
        var now = _clock();
        var compiled = _compiledMethods();
        if (compiled != _jitCount)
        {
            _jitCount = compiled;
            _quietSinceFrame = _count;
            _quietSinceTicks = now;
        }
        else if (_count - _quietSinceFrame >= QuietFrames && Stopwatch.GetElapsedTime(_quietSinceTicks, now).TotalSeconds >= QuietSeconds)
        {
            _measureFrom = _quietSinceFrame;
            _measureFromSeconds = Stopwatch.GetElapsedTime(_firstFrameTicks, _quietSinceTicks).TotalSeconds;
            return;
        }

        if (Stopwatch.GetElapsedTime(_firstFrameTicks, now).TotalSeconds >= QuietWaitSeconds)
        {
            _measureFrom = _count;
            _measureFromSeconds = Stopwatch.GetElapsedTime(_firstFrameTicks, now).TotalSeconds;
        }
    }

    /// <summary>The frame's draw calls and the triangles they handed to the driver.</summary>
    public void RecordDrawCalls(int calls, int triangles = 0)
    {
        if (_drawCount < _drawCalls.Length)
        {
            _triangles[_drawCount] = triangles;
            _drawCalls[_drawCount++] = calls;
        }
    }

    /// <summary>
    /// Where a windowed frame's cost went: the engine's update (physics included), handing the 3D view
    /// to GL, the UI pass, and presenting (where a software rasteriser finishes the picture). With
    /// <paramref name="updateAhead"/> the update is the next frame's, run between the UI pass and the
    /// buffer swap while the rasteriser finishes this one; a frame's own update then counts in the frame
    /// before it. Called before <see cref="RecordFrame"/> for the same frame.
    /// </summary>
    public void RecordPhases(double updateMs, double sceneMs, double uiMs, double presentMs, bool updateAhead = false)
    {
        if (_phaseCount >= _phaseMs[0].Length)
        {
            return;
        }

        _phaseSum = updateMs + sceneMs + uiMs + presentMs;
        if (updateAhead && _phaseCount >= _warmupFrames)
        {
            _aheadCount++;
        }

        _phaseMs[0][_phaseCount] = updateMs;
        _phaseMs[1][_phaseCount] = sceneMs;
        _phaseMs[2][_phaseCount] = uiMs;
        _phaseMs[3][_phaseCount] = presentMs;
        _phaseCount++;
    }

    /// <summary>
    /// A drawn frame's time from its update's reading of the input to the end of its buffer swap, when the
    /// picture is handed to the screen (pacing waits included where they fall in between).
    /// </summary>
    public void RecordInputToPicture(double milliseconds)
    {
        if (_inputToPictureCount < _inputToPictureMs.Length)
        {
            _inputToPictureMs[_inputToPictureCount++] = milliseconds;
        }
    }

    /// <summary>The median of <see cref="RecordInputToPicture"/> after the warm-up.</summary>
    public double MedianInputToPictureMs => SteadyPercentile(_inputToPictureMs, _inputToPictureCount, 0.5);

    /// <summary>
    /// The median of what a drawn frame cost outside its four phases (the sound's pump, the stats
    /// themselves), after the warm-up; near zero while the phases account for the frame.
    /// </summary>
    public double MedianOtherMs => SteadyPercentile(_otherMs, _otherCount, 0.5);

    /// <summary>The share of drawn frames after the warm-up whose update phase was the next frame's, run ahead.</summary>
    public double UpdateAheadShare => _phaseCount <= _warmupFrames ? 0 : _aheadCount / (double)(_phaseCount - _warmupFrames);

    /// <summary>The median of one phase over the frames after the warm-up.</summary>
    public double MedianPhaseMs(int phase) => SteadyPercentile(_phaseMs[phase], _phaseCount, 0.5);

    /// <summary>Bytes allocated per frame on the frame loop's thread after the warm-up; -1 if the run was too short.</summary>
    public double AllocBytesPerFrame =>
        _allocAtWarmup < 0 || _frames <= _framesAtWarmup ? -1 : (_allocLast - _allocAtWarmup) / (double)(_frames - _framesAtWarmup);

    /// <summary>
    /// Bytes a frame in steady state: the median of second-long blocks after the warm-up, so a scene
    /// finishing its load after the warm-up (or a one-off burst) does not count, while a steady per-frame
    /// allocation shows in every block. -1 if the run was too short for one block.
    /// </summary>
    public double SteadyAllocBytesPerFrame => _allocBlockCount == 0 ? -1 : Percentile(_allocBlocks, 0, _allocBlockCount, 0.5);

    /// <summary>The median frame cost from <see cref="MeasuredFrom"/> (of every frame when the run was no longer than the warm-up).</summary>
    public double MedianFrameMs => MeasuredPercentile(0.5);

    /// <summary>
    /// The 99th percentile after the warm-up: the first frames load the scene and compile shaders, and in a
    /// 900-frame run they alone would make up the top one per cent.
    /// </summary>
    public double P99FrameMs => MeasuredPercentile(0.99);

    public double MedianDrawCalls => Median(_drawCalls, _drawCount);

    /// <summary>The name=value lines printed at exit.</summary>
    public IReadOnlyList<string> Lines(bool headless, double simulatedSecondsPerFrame)
    {
        var inv = CultureInfo.InvariantCulture;
        var wallSeconds = _wall.Elapsed.TotalSeconds;
        var fps = headless ? (_frames / Math.Max(1e-9, wallSeconds)) : (_frames / Math.Max(1e-9, wallSeconds));
        _ = simulatedSecondsPerFrame;
        var lines = new List<string>
        {
            $"frames={_frames}",
            string.Format(inv, "fps={0:0.0}", fps),
            string.Format(inv, "frame_ms_median={0:0.000}", MedianFrameMs),
            string.Format(inv, "frame_ms_p99={0:0.000}", P99FrameMs),
            string.Format(inv, "frame_ms_from={0}", MeasuredFrom),
            string.Format(inv, "frame_ms_from_s={0:0.00}", WarmedByTime ? _measureFromSeconds : -1),
            string.Format(inv, "alloc_bytes_per_frame={0:0.0}", Math.Max(0, AllocBytesPerFrame)),
            string.Format(inv, "alloc_bytes_per_frame_steady={0:0.0}", Math.Max(0, SteadyAllocBytesPerFrame)),
        };
        if (!headless)
        {
            lines.Add(string.Format(inv, "draw_calls={0:0}", MedianDrawCalls));
            lines.Add(string.Format(inv, "draw_triangles={0:0}", Median(_triangles, _drawCount)));
            for (var p = 0; p < PhaseNames.Length && _phaseCount > 0; p++)
            {
                lines.Add(string.Format(inv, "frame_{0}_ms_median={1:0.000}", PhaseNames[p], MedianPhaseMs(p)));
            }

            if (_phaseCount > 0)
            {
                lines.Add(string.Format(inv, "frame_other_ms_median={0:0.000}", MedianOtherMs));
                lines.Add(string.Format(inv, "frame_update_ahead_share={0:0.000}", UpdateAheadShare));
                lines.Add(string.Format(inv, "input_to_picture_ms_median={0:0.000}", MedianInputToPictureMs));
            }
        }

        return lines;
    }

    private double MeasuredPercentile(double q)
    {
        var from = Math.Min(MeasuredFrom, _count);
        return Percentile(_frameMs, from, _count - from, q);
    }

    private double SteadyPercentile(double[] values, int count, double q) =>
        count <= _warmupFrames ? Percentile(values, 0, count, q) : Percentile(values, _warmupFrames, count - _warmupFrames, q);

    private static double Median(int[] values, int count) =>
        count == 0 ? 0 : Percentile(Array.ConvertAll(values[..count], x => (double)x), 0, count, 0.5);

    private static double Percentile(double[] values, int start, int count, double q)
    {
        if (count == 0)
        {
            return 0;
        }

        var copy = new double[count];
        Array.Copy(values, start, copy, 0, count);
        Array.Sort(copy);
        var idx = (int)Math.Clamp(Math.Ceiling(q * count) - 1, 0, count - 1);
        return copy[idx];
    }
}
