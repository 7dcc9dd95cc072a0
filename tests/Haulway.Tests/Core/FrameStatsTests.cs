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

    [Theory]
    // bytes allocated in one frame after the warm-up (a load finishing), bytes every frame, expected steady figure
    [InlineData(2_000_000, 0, 0.0)]
    [InlineData(2_000_000, 64, 64.0)]
    [InlineData(0, 32, 32.0)]
    public void The_steady_allocation_figure_ignores_a_burst_and_shows_what_every_frame_allocates(int burst, int perFrame, double expected)
    {
        var stats = new FrameStats(capacity: 4096, warmupFrames: 10);
        var keep = new List<byte[]>(1024);
        for (var i = 0; i < 10 + 600; i++)
        {
            if (i == 200 && burst > 0)
            {
                keep.Add(new byte[burst]);
            }

            if (perFrame > 0 && i >= 10)
            {
                // An array of this many bytes in all, header included.
                keep.Add(new byte[perFrame - 24]);
            }

            stats.RecordFrame(1.0);
        }

        var f = Figures(stats, headless: true);
        Assert.Equal(expected, f["alloc_bytes_per_frame_steady"], 0);
        if (burst > 0)
        {
            // The whole-run figure counts the burst; the steady one is there for that reason.
            Assert.True(f["alloc_bytes_per_frame"] > 1000, $"{f["alloc_bytes_per_frame"]}");
        }

        GC.KeepAlive(keep);
    }

    [Theory]
    // seconds a frame, seconds the runtime keeps compiling, seconds run, expected first counted frame
    [InlineData(1.0 / 60.0, 1.0, 10.0, 121)] // a window: the compiler is done within the warm-up frames, two seconds at 60 a second
    [InlineData(0.0005, 1.0, 3.0, 2000)] // headless: counted from the first frame after the last compilation
    [InlineData(0.0005, 99.0, 3.0, 4001)] // never quiet: counted from the first frame begun two seconds after the first
    [InlineData(0.0005, 99.0, 1.0, 120)] // too short for either: after the warm-up frames, as before
    public void Frame_figures_wait_for_the_runtime_to_stop_compiling(double frameSeconds, double compilingSeconds, double runSeconds, int expectedFrom)
    {
        long ticks = 0;
        long compiled = 0;
        var stats = new FrameStats(capacity: 1 << 14, warmupFrames: 120, () => compiled, () => ticks);
        var frames = (int)Math.Round(runSeconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            var seconds = i * frameSeconds;
            var compiling = seconds < compilingSeconds;
            if (compiling)
            {
                compiled++;
            }

            // Frames run slow while their code is compiled again, and cost 1 ms after.
            ticks = (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
            stats.RecordFrame(compiling ? 3.0 : 1.0);
        }

        var f = Figures(stats, headless: true);
        Assert.Equal(expectedFrom, f["frame_ms_from"]);
        Assert.Equal(compilingSeconds > runSeconds ? 3.0 : 1.0, f["frame_ms_median"], 3);
    }
}
