/*
 * Starts the built desktop program as a child process and judges it from outside, by its exit
 * code, its stdout and the files it leaves behind. Each test has its own TempDir, and a second run
 * sees what a first one stored only because both get the same --data-dir. Runs that end by
 * themselves go through GameProgram.Run; the signal test pairs Start with Finish so that it can
 * act while the process is alive. The --headless and --prefs arguments also keep GameProgram from
 * opening a display.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>Runs without a window: the figures printed at exit, the stored preferences, and stopping on a signal.</summary>
public sealed class HeadlessRunTests
{
    private static readonly string[] HeadlessStats = ["frames", "fps", "frame_ms_median", "frame_ms_p99", "alloc_bytes_per_frame"];

    [Fact]
    public void Stats_print_every_figure_as_a_number()
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--headless", "--frames", "30", "--stats", "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var stats = r.Pairs();
        foreach (var name in HeadlessStats)
        {
            Assert.True(stats.ContainsKey(name), $"{name} is missing.\n{r}");
            // double.TryParse accepts "NaN" and "Infinity", so a division by zero in a figure is
            // caught only by the IsFinite check.
            Assert.True(double.TryParse(stats[name], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0, $"{name}={stats[name]} is not a number.\n{r}");
        }

        Assert.Equal("30", stats["frames"]);
        Assert.False(stats.ContainsKey("draw_calls"), "Nothing is drawn headless.");

        // Every stdout line is a figure: the log keeps to stderr.
        Assert.All(r.StdoutLines, l => Assert.Matches("^[a-z_0-9]+=", l));
    }

    [Fact]
    public void Prefs_of_a_fresh_folder_print_nothing()
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--prefs", "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stdout.Trim());
    }

    [Fact]
    public void Prefs_after_a_level_run_print_sorted_key_value_lines()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        var run = GameProgram.Run(home, ["--headless", "--level", "1", "--frames", "10", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var r = GameProgram.Run(home, ["--prefs", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.StdoutLines;
        Assert.Contains("LevelID=501", lines);
        Assert.All(lines, l => Assert.Matches("^[^=]+=", l));
        // Cuts at the first '=', so a value may hold more of them: "LevelID=501" gives "LevelID".
        // The match above has already ruled out a line without one, where IndexOf would give -1.
        var keys = lines.Select(l => l[..l.IndexOf('=', StringComparison.Ordinal)]).ToArray();
        // Ordinal order puts capitals first, so "PlayCounter" comes before "adcountnew". Equal
        // neighbours would still count as sorted, hence the separate check for duplicates.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Settings_file_is_read_from_the_data_folder_and_the_log_is_written_there()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        // The program has not run yet, so the folder must be made before the settings can be
        // written into it.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "haulway.settings"), "# build settings\nbroken line\n");
        var r = GameProgram.Run(home, ["--headless", "--frames", "3", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());

        // The settings file was read (its bad line is reported), and the log sits beside the data.
        var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
        Assert.Contains("broken line", log, StringComparison.Ordinal);
        // GameProgram.Start points XDG_STATE_HOME at this state folder, where the log goes when no
        // --data-dir is given.
        Assert.False(Directory.Exists(home.Combine("state", "haulway")), "With --data-dir the log belongs in that folder.");
    }

    [Fact]
    public void Without_a_data_dir_the_files_go_to_the_xdg_folders()
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--headless", "--level", "1", "--frames", "3"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(home.Combine("state", "haulway", "haulway.log")), r.ToString());
        Assert.NotEmpty(Directory.GetFiles(home.Combine("data", "haulway")));
    }

    [Fact]
    public void Sigterm_ends_an_endless_run_cleanly()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        // No --frames here, so only the signal should end the run.
        using var p = GameProgram.Start(home, ["--headless", "--level", "1", "--data-dir", dir]);

        // Wait until the run is under way (the log file appears once it starts), then ask it to stop.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(dir, "haulway.log")) && DateTime.UtcNow < deadline && !p.HasExited)
        {
            Thread.Sleep(50);
        }

        Thread.Sleep(500);
        Assert.False(p.HasExited, "An endless run ended by itself.");
        // Signal 15 is SIGTERM, which a process can handle; Process.Kill would send SIGKILL and
        // leave it no chance to close its files.
        Assert.Equal(0, kill(p.Id, 15));
        var r = GameProgram.Finish(p, TimeSpan.FromSeconds(30));
        Assert.False(r.TimedOut, r.ToString());
        // A process that dies of an unhandled SIGTERM reports 128 + 15 = 143, so 0 shows that the
        // program caught it and left by its normal exit.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(dir, "haulway.log")), StringComparison.Ordinal);

        // The store was closed properly: the next run reads what this one wrote.
        var prefs = GameProgram.Run(home, ["--prefs", "--data-dir", dir]);
        Assert.Contains("LevelID=501", prefs.StdoutLines);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
