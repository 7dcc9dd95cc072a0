/*
 * Runs the program in a real window through GameProgram.Run and judges it by what it leaves
 * behind: the PNG, the log in the data folder, stdout, stderr and the exit code. Each test calls
 * GameProgram.RequireDisplay first and then works inside its own TempDir, so no run sees another
 * test's settings or log. PngFile supplies the picture's size and colour spread, and
 * RunResult.ToString is the failure message wherever the program's own output helps to explain it.
 */
using System.Globalization;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The real window under a display: screenshots of the level, window sizes, figures, and a failing save.</summary>
public sealed class ScreenshotTests
{
    [Fact]
    public void Level_screenshot_has_the_window_size_and_a_real_picture()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        // Nothing here creates "shots" or "nested", so the run passes only if the program makes
        // the missing folders itself.
        var shot = home.Combine("shots", "nested", "level.png");
        var r = GameProgram.Run(home, ["--level", "1", "--frames", "120", "--screenshot", shot, "--size", "1280x720", "--stats", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), r.ToString());
        Assert.Equal((1280, 720), PngFile.ReadSize(shot));

        // A flat or nearly flat picture means nothing was drawn: a lit scene with text has thousands of colours.
        var (distinct, largest) = PngFile.ColorSpread(shot);
        Assert.True(distinct > 500, $"Only {distinct} distinct colours.");
        Assert.True(largest < 0.6, $"One colour covers {largest:P0} of the picture.");

        var log = File.ReadAllLines(Path.Combine(dir, "haulway.log"));
        Assert.DoesNotContain(log, l => l.Contains("error:", StringComparison.Ordinal));
        // The log must state the size and the full path, which ties the saved file to this run's
        // arguments.
        Assert.Contains(log, l => l.Contains("Screenshot 1280x720 saved to " + shot, StringComparison.Ordinal));

        var stats = r.Pairs();
        foreach (var name in (string[])["frames", "fps", "frame_ms_median", "frame_ms_p99", "alloc_bytes_per_frame", "draw_calls", "first_frame_ms"])
        {
            // Parsing is invariant because the figures are expected with a decimal point whatever
            // the machine's culture. A missing name and an unreadable value both fail here, with
            // the run's output attached.
            Assert.True(stats.TryGetValue(name, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _), $"{name} is missing or not a number.\n{r}");
        }

        // Compared as text, so "120.0" would fail: the count must be printed as a plain integer.
        Assert.Equal("120", stats["frames"]);
        Assert.True(double.Parse(stats["draw_calls"], CultureInfo.InvariantCulture) > 1, "The level drew no meshes.");
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(800, 600)]
    public void Screenshot_follows_the_window_size(int width, int height)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var shot = home.Combine($"{width}x{height}.png");
        var r = GameProgram.Run(home, ["--level", "1", "--frames", "30", "--screenshot", shot, "--size", $"{width}x{height}", "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((width, height), PngFile.ReadSize(shot));
        // The bound is lower than the 500 colours asked of the level test, since this test is
        // about size and needs only proof that something was drawn.
        Assert.True(PngFile.ColorSpread(shot).Distinct > 100);
    }

    [Fact]
    public void Screenshot_frame_picks_an_earlier_frame_and_the_run_goes_on()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        var shot = home.Combine("early.png");
        var r = GameProgram.Run(home, ["--frames", "40", "--screenshot", shot, "--screenshot-frame", "5", "--stats", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot));
        // The picture is taken at frame 5, yet all 40 frames must be counted, which shows that the
        // screenshot did not end the run.
        Assert.Equal("40", r.Pairs()["frames"]);
    }

    [Fact]
    public void Screenshot_that_cannot_be_written_is_a_log_error_and_exit_code_1()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");

        // A file where the screenshot's folder should be: the folder cannot be made.
        var blocker = home.Combine("blocker");
        File.WriteAllText(blocker, "");
        var shot = Path.Combine(blocker, "shot.png");
        var r = GameProgram.Run(home, ["--frames", "10", "--screenshot", shot, "--data-dir", dir]);
        // The run must report the failed save through its exit code, while the data folder, which
        // is not under the blocker, still receives the log.
        Assert.True(r.ExitCode == 1, r.ToString());
        var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
        Assert.Contains("error:", log, StringComparison.Ordinal);
        Assert.Contains(shot, log, StringComparison.Ordinal);
    }

    [Fact]
    public void Command_line_setting_overrides_the_settings_file()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        Directory.CreateDirectory(dir);

        // The file turns multisampling off; the command line turns it back on, so the window asks for it.
        File.WriteAllText(Path.Combine(dir, "haulway.settings"), "desktop.msaa=0\n");
        // Both runs use the same data folder, so the second one starts with the file's
        // desktop.msaa=0 still in place. The absence of the hint here is the control: without it,
        // finding the hint in the second run would prove nothing about the command line.
        var fromFile = GameProgram.Run(home, ["--frames", "2", "--data-dir", dir]);
        Assert.True(fromFile.ExitCode == 0, fromFile.ToString());
        Assert.DoesNotContain("Msaa4xHint", fromFile.Stderr, StringComparison.Ordinal);

        var overridden = GameProgram.Run(home, ["--frames", "2", "--data-dir", dir, "--setting", "desktop.msaa=1"]);
        Assert.True(overridden.ExitCode == 0, overridden.ToString());
        Assert.Contains("Msaa4xHint", overridden.Stderr, StringComparison.Ordinal);
    }
}
