using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>Whatever the settings file holds, the game starts, its known bad values are left out and the log stays short.</summary>
public sealed class SettingsFileRunTests
{
    [Fact]
    public void A_junk_settings_file_costs_a_few_log_lines_and_the_game_still_starts()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        Directory.CreateDirectory(dir);
        var junk = new byte[6 * 1024 * 1024];
        new Random(5).NextBytes(junk);
        using (var file = File.Create(Path.Combine(dir, "haulway.settings")))
        {
            file.Write("map.quality=ultra\nfuture.option=1\n"u8);
            file.Write(junk);
        }

        var r = GameProgram.Run(home, ["--headless", "--level", "1", "--frames", "3", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());

        var log = File.ReadAllLines(Path.Combine(dir, "haulway.log"));
        var settingsLines = log.Where(l => l.Contains("Settings file", StringComparison.Ordinal)).ToArray();
        Assert.InRange(settingsLines.Length, 3, 2 * 5 + 3);
        Assert.All(log, l => Assert.True(l.Length < 2200, $"a log line of {l.Length} characters"));
        Assert.True(new FileInfo(Path.Combine(dir, "haulway.log")).Length < 64 * 1024);

        // The known setting with a bad value is named and left out; an unknown one is named and kept.
        Assert.Contains(settingsLines, l => l.Contains("map.quality takes lowest, default or highest", StringComparison.Ordinal));
        Assert.Contains(settingsLines, l => l.Contains("no setting future.option", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("\"ultra\" is not lowest", StringComparison.Ordinal));
    }
}
