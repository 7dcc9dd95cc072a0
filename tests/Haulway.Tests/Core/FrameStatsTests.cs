using System.Globalization;
using Haulway.Platform.Hosting;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class FrameStatsTests
{
    private static Dictionary<string, double> Figures(FrameStats stats, bool headless)
    {
        var result = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in stats.Lines(headless, 0))
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            result[line[..eq]] = double.Parse(line[(eq + 1)..], CultureInfo.InvariantCulture);
        }

        return result;
    }

    [Theory]
    // warm-up frames, frames after it, slow warm-up frame ms, steady ms, expected median, expected p99
    [InlineData(10, 200, 500.0, 5.0, 5.0, 5.0)]
    [InlineData(10, 0, 500.0, 5.0, 500.0, 500.0)]
    [InlineData(0, 100, 500.0, 7.0, 7.0, 7.0)]
    public void Loading_frames_before_the_warm_up_ends_do_not_count(int warmup, int steady, double slowMs, double steadyMs, double median, double p99)
    {
        var stats = new FrameStats(capacity: 1024, warmupFrames: warmup);
        for (var i = 0; i < warmup; i++)
        {
            stats.RecordFrame(slowMs);
            stats.RecordPhases(slowMs, 0, 0, 0);
        }

        for (var i = 0; i < steady; i++)
        {
            stats.RecordFrame(steadyMs);
            stats.RecordPhases(steadyMs * 0.25, steadyMs * 0.5, 0.125, steadyMs * 0.125);
        }

        var f = Figures(stats, headless: false);
        Assert.Equal(median, f["frame_ms_median"], 3);
        Assert.Equal(p99, f["frame_ms_p99"], 3);
        if (steady > warmup)
        {
            Assert.Equal(steadyMs * 0.25, f["frame_update_ms_median"], 3);
            Assert.Equal(steadyMs * 0.5, f["frame_scene_ms_median"], 3);
        }
    }

    [Fact]
    public void A_spike_after_the_warm_up_shows_in_the_99th_percentile_and_phases_only_in_the_window()
    {
        var stats = new FrameStats(capacity: 1024, warmupFrames: 2);
        for (var i = 0; i < 100; i++)
        {
            stats.RecordFrame(i == 50 ? 80.0 : 10.0);
            stats.RecordPhases(1, 2, 3, 4);
        }

        var windowed = Figures(stats, headless: false);
        Assert.Equal(80.0, windowed["frame_ms_p99"], 3);
        Assert.Equal(10.0, windowed["frame_ms_median"], 3);
        Assert.Equal(4.0, windowed["frame_present_ms_median"], 3);
        Assert.DoesNotContain("frame_present_ms_median", Figures(stats, headless: true).Keys);
    }
}
