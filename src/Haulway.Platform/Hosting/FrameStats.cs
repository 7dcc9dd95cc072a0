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
    private readonly int _warmupFrames;
    private int _count;
    private int _drawCount;
    private long _allocAtWarmup = -1;
    private long _framesAtWarmup;
    private long _allocLast;
    private long _frames;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public FrameStats(int capacity = 1 << 16, int warmupFrames = 120)
    {
        _frameMs = new double[capacity];
        _drawCalls = new int[capacity];
        _warmupFrames = warmupFrames;
    }

    public long Frames => _frames;

    /// <summary>Records one frame's duration (what the frame cost, not the pacing wait).</summary>
    public void RecordFrame(double milliseconds)
    {
        _frames++;
        if (_frames == _warmupFrames)
        {
            _allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            _framesAtWarmup = _frames;
        }

        if (_frames > _warmupFrames)
        {
            _allocLast = GC.GetAllocatedBytesForCurrentThread();
        }

        if (_count < _frameMs.Length)
        {
            _frameMs[_count++] = milliseconds;
        }
    }

    public void RecordDrawCalls(int calls)
    {
        if (_drawCount < _drawCalls.Length)
        {
            _drawCalls[_drawCount++] = calls;
        }
    }

    /// <summary>Bytes allocated per frame on the frame loop's thread after the warm-up; -1 if the run was too short.</summary>
    public double AllocBytesPerFrame =>
        _allocAtWarmup < 0 || _frames <= _framesAtWarmup ? -1 : (_allocLast - _allocAtWarmup) / (double)(_frames - _framesAtWarmup);

    public double MedianFrameMs => Percentile(_frameMs, _count, 0.5);

    public double P99FrameMs => Percentile(_frameMs, _count, 0.99);

    public double MedianDrawCalls => _drawCount == 0 ? 0 : Percentile(_drawCalls.Select(x => (double)x).ToArray(), _drawCount, 0.5);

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
            string.Format(inv, "alloc_bytes_per_frame={0:0.0}", Math.Max(0, AllocBytesPerFrame)),
        };
        if (!headless)
        {
            lines.Add(string.Format(inv, "draw_calls={0:0}", MedianDrawCalls));
        }

        return lines;
    }

    private static double Percentile(double[] values, int count, double q)
    {
        if (count == 0)
        {
            return 0;
        }

        var copy = new double[count];
        Array.Copy(values, copy, count);
        Array.Sort(copy);
        var idx = (int)Math.Clamp(Math.Ceiling(q * count) - 1, 0, count - 1);
        return copy[idx];
    }
}
