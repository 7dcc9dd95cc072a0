using System.Globalization;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>--stats in the window: CPU time a frame of the frame loop and of the software rasteriser.</summary>
[Collection("Window")]
public sealed class CpuFiguresTests
{
    [Fact]
    public void A_window_run_past_the_warm_up_reports_cpu_a_frame_and_a_shorter_one_leaves_it_out()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        Dictionary<string, string> Run(int frames, out string log)
        {
            var dir = home.Combine("d" + frames.ToString(CultureInfo.InvariantCulture));
            var r = GameProgram.Run(home, ["--setting", "map.view=11", "--setting", "desktop.keep_still=0", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats", "--size", "640x360", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.ToString());
            log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
            return r.Pairs();
        }

        var full = Run(180, out var log);
        double Figure(string name) =>
            full.TryGetValue(name, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;

        // Drawing a map view every frame takes the loop's thread real time, but never more than the frame's wall time.
        var main = Figure("cpu_main_ms_per_frame");
        Assert.True(main > 0.05, $"cpu_main_ms_per_frame={main}");
        Assert.True(main < Figure("frame_ms_median") * 3, $"cpu_main_ms_per_frame={main} against a median frame of {Figure("frame_ms_median")} ms");

        // On software GL the rasteriser's workers do the pixels; on other drivers there are none to count.
        var raster = Figure("cpu_raster_ms_per_frame");
        if (log.Contains(" on llvmpipe", StringComparison.Ordinal))
        {
            Assert.True(raster > 0.05, $"cpu_raster_ms_per_frame={raster}");
        }
        else
        {
            Assert.True(raster >= 0, $"cpu_raster_ms_per_frame={raster}");
        }

        // Within the warm-up there is nothing steady to measure: no figure rather than a figure of the load.
        var shortRun = Run(60, out _);
        Assert.False(shortRun.ContainsKey("cpu_main_ms_per_frame"), "a run inside the warm-up printed a CPU figure");
        Assert.True(shortRun.ContainsKey("frame_ms_median"), "the short run printed no figures at all");
    }
}
