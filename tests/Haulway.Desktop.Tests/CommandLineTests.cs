/*
 * Runs the real program with chosen arguments and judges it from outside, by its exit code, its
 * two output streams and the folders it leaves behind. Three exit codes are told apart: 0 for
 * help, 2 for a command line that is refused, and 1 for a valid one whose window cannot open. Each
 * test works in a temporary home of its own and sets or removes DISPLAY for the run, so the
 * outcome does not depend on the desktop the tests run on.
 */
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The command line: help, and every kind of wrong input ending with one error line, the usage and exit code 2.</summary>
public sealed class CommandLineTests
{
    /// <summary>Without a display, a run that tried to open a window would end with 1, not 2.</summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// Each row pairs the arguments with text the error line must contain. Refusal has to come
    /// before the game starts, because the game itself is lenient: WebFetch would replace a
    /// time-out of -5 with 10 seconds, and ReachabilityCheck would only log a warning about an ftp
    /// address. Some rows are wrong only in combination, such as a picture at frame 11 of a run of
    /// 10 frames.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--bogus"], "--bogus" },
        { ["stray"], "stray" },
        { ["--frames", "x"], "--frames" },
        { ["--frames", "-3"], "--frames" },
        { ["--frames"], "--frames" },
        { ["--frames", "1", "--frames", "2"], "--frames" },
        { ["--size", "1280"], "--size" },
        { ["--size", "0x720"], "--size" },
        { ["--size", "wide x tall"], "--size" },
        { ["--size", "1280x-720"], "--size" },
        { ["--level", "one"], "--level" },
        { ["--level", "99", "--headless", "--frames", "1"], "no level 99" },
        { ["--level", "0", "--headless", "--frames", "1"], "no level 0" },
        { ["--vehicle", "3", "--level", "21", "--headless", "--frames", "1"], "no level 21" },
        { ["--vehicle", "9", "--headless", "--frames", "1"], "no vehicle 9" },
        { ["--setting", "map.quality=ultra", "--headless", "--frames", "1"], "map.quality takes lowest, default or highest" },
        { ["--setting", "desktop.msaa=banana", "--headless", "--frames", "1"], "desktop.msaa takes 0 or 1" },
        { ["--setting", "web.timeout=-5", "--headless", "--frames", "1"], "web.timeout takes a number of seconds above 0" },
        { ["--setting", "net.check_url=ftp://example.org/", "--headless", "--frames", "1"], "net.check_url takes an http or https address" },
        { ["--setting", "map.qualty=lowest", "--headless", "--frames", "1"], "no setting map.qualty" },
        { ["--vehicle", "-1"], "--vehicle" },
        { ["--screenshot", "shot.txt"], "--screenshot" },
        { ["--screenshot", "shot.png", "--screenshot-frame", "0"], "--screenshot-frame" },
        { ["--screenshot-frame", "5"], "--screenshot" },
        { ["--screenshot", "shot.png", "--frames", "10", "--screenshot-frame", "11"], "--screenshot-frame" },
        { ["--headless", "--screenshot", "shot.png"], "--headless" },
        { ["--screenshot-after-log", "driving"], "--screenshot" },
        { ["--screenshot", "shot.png", "--screenshot-after-log", " "], "--screenshot-after-log" },
        { ["--windowed", "--fullscreen"], "--fullscreen" },
        { ["--headless", "--fullscreen"], "--headless" },
        { ["--setting", "novalue"], "--setting" },
        { ["--setting", "=value"], "--setting" },
    };

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--help"], environment: NoDisplay);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Kept by hand: a new option is checked here only once it is added to this list.
        string[] options =
        [
            "--help", "--windowed", "--fullscreen", "--size", "--data-dir", "--level", "--headless", "--frames",
            "--screenshot", "--screenshot-frame", "--screenshot-after-log", "--stats", "--prefs", "--autopilot", "--vehicle", "--setting",
        ];
        foreach (var o in options)
        {
            Assert.Contains(o, r.Stdout, StringComparison.Ordinal);
        }

        Assert.Contains("Usage:", r.Stdout, StringComparison.Ordinal);
        // No --data-dir is passed here, so the folder looked for is the default one under the
        // test's home.
        Assert.False(Directory.Exists(home.Combine("data", "haulway")), "--help must not create the data folder.");
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_line_prints_one_error_line_and_the_usage_and_exits_2(string[] args, string mentioned)
    {
        using var home = new TempDir();
        // The row's arguments go last so that a lone "--frames" really ends the line; with
        // --data-dir after it, that word would stand where the missing value belongs.
        var r = GameProgram.Run(home, ["--data-dir", home.Combine("d"), .. args], environment: NoDisplay);
        Assert.True(r.ExitCode == 2, r.ToString());
        var lines = r.StderrLines;
        // The usage shares stderr with the error, so the error line is picked out by its "error:"
        // mark before being counted.
        var errors = lines.Where(l => l.Contains("error:", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, r.ToString());
        Assert.Contains(mentioned, errors[0], StringComparison.Ordinal);
        Assert.Contains("Usage:", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("--screenshot-frame", r.Stderr, StringComparison.Ordinal);
        // Help asked for goes to stdout, but the usage after an error must not, or a script
        // reading stdout would take it for results.
        Assert.Equal("", r.Stdout.Trim());

        // Refused means nothing happened: no data folder, no store, no log, no stored choice.
        Assert.False(Directory.Exists(home.Combine("d")), "a refused command line created the data folder");
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void An_empty_data_dir_is_a_usage_error(string dir)
    {
        using var home = new TempDir();
        // The rest of the line is valid, so only the data folder can be the cause of the refusal.
        var r = GameProgram.Run(home, ["--data-dir", dir, "--headless", "--frames", "1"], environment: NoDisplay);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("--data-dir", Assert.Single(r.StderrLines, l => l.Contains("error:", StringComparison.Ordinal)), StringComparison.Ordinal);
        // An empty home also rules out a silent fall back to the default data folder.
        Assert.Empty(Directory.GetFileSystemEntries(home.Path));
    }

    /// <summary>
    /// Null leaves DISPLAY unset; ":4711" sets it to a display that cannot be opened, and the
    /// message must quote that name.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "\":4711\" cannot be opened")]
    public void Window_without_a_reachable_display_fails_at_once_with_a_clear_reason(string? display, string reason)
    {
        // The window library crashes the process on a display it cannot open; the program must not get that far.
        using var home = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        // The limit turns a hang into TimedOut, which is checked before the exit code.
        var r = GameProgram.Run(home, ["--frames", "5", "--data-dir", home.Combine("d")], TimeSpan.FromSeconds(30), env);
        Assert.False(r.TimedOut, r.ToString());
        // 1 and not 2: the command line is well formed, and it is the surroundings that fail.
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(reason, r.Stderr, StringComparison.Ordinal);
        Assert.Contains("--headless", r.Stderr, StringComparison.Ordinal);
    }
}
