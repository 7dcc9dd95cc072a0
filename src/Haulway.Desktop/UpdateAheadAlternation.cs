using System.Globalization;

namespace Haulway.Desktop;

/// <summary>
/// For measuring under a shared machine's load: from frame 300 on, the frame loop runs the next frame's
/// update ahead and in order in turns of 120 frames, and the cost and present phase of each are kept
/// apart, so the two orders are compared under the same load in one process.
/// </summary>
internal sealed class UpdateAheadAlternation
{
    private const long StartFrame = 300;
    private const long Turn = 120;

    // The first frames of a turn carry the switch (an update done ahead, or none to do): left out.
    private const long Settle = 2;

    private readonly double[][] _frameMs = [new double[1 << 15], new double[1 << 15]];
    private readonly double[][] _presentMs = [new double[1 << 15], new double[1 << 15]];
    private readonly int[] _count = new int[2];

    /// <summary>Whether the frame that draws <paramref name="frame"/> runs the next update ahead.</summary>
    public static bool AheadFor(long frame) => frame < StartFrame || ((frame - StartFrame) / Turn) % 2 == 0;

    public void Record(long frame, double frameMs, double presentMs)
    {
        if (frame < StartFrame || (frame - StartFrame) % Turn < Settle)
        {
            return;
        }

        var m = AheadFor(frame) ? 0 : 1;
        if (_count[m] < _frameMs[m].Length)
        {
            _frameMs[m][_count[m]] = frameMs;
            _presentMs[m][_count[m]++] = presentMs;
        }
    }

    /// <summary>Median frame cost and present phase of each order, and how many frames each median is of.</summary>
    public string Report()
    {
        static double Median(double[] values, int count)
        {
            if (count == 0)
            {
                return 0;
            }

            var copy = values[..count];
            Array.Sort(copy);
            return copy[count / 2];
        }

        return string.Create(CultureInfo.InvariantCulture,
            $"frame_ms_median ahead={Median(_frameMs[0], _count[0]):0.000} in_order={Median(_frameMs[1], _count[1]):0.000}, present_ms_median ahead={Median(_presentMs[0], _count[0]):0.000} in_order={Median(_presentMs[1], _count[1]):0.000} over {_count[0]}/{_count[1]} frames");
    }
}
