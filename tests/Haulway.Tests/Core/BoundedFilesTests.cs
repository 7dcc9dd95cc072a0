using Haulway.Platform;
using Haulway.Tests.Storage;
using Xunit;

namespace Haulway.Tests.Core;

/// <summary>Whatever lands in the settings file, and however long the game runs, the log stays small.</summary>
[Collection("Engine")]
public sealed class BoundedFilesTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public BoundedFilesTests()
    {
        Log.ClearTail();
    }

    public void Dispose()
    {
        Log.CloseFile();
        _temp.Dispose();
    }

    [Fact]
    public void A_junk_settings_file_costs_a_few_short_log_lines_and_keeps_the_good_ones()
    {
        var path = _temp.Combine("haulway.settings");
        var junk = new byte[3 * 1024 * 1024];
        new Random(11).NextBytes(junk);
        using (var file = File.Create(path))
        {
            file.Write("web.timeout=7\n"u8);
            file.Write(junk);

            // One endless line, far past what is read.
            file.Write(System.Text.Encoding.ASCII.GetBytes("a=" + new string('x', 2 * 1024 * 1024)));
        }

        var settings = new GameSettings();
        settings.LoadFile(path);

        Assert.Equal("7", settings.Get("web.timeout"));
        var lines = Log.Tail;
        Assert.InRange(lines.Count, 2, GameSettings.MaxReportedLines + 2);
        Assert.All(lines, l => Assert.True(l.Text.Length < 400, $"a log line of {l.Text.Length} characters"));
        Assert.Contains(lines, l => l.Text.Contains("only the first", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Text.Contains("in all", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_file_is_rotated_into_one_old_copy()
    {
        var path = _temp.Combine("haulway.log");
        Log.EchoToConsole = false;
        try
        {
            Log.OpenFile(path);
            var line = new string('l', 1000);
            for (var i = 0; i < 5000; i++)
            {
                Log.Info(line);
            }

            // One huge line is cut, not written whole.
            Log.Warning(new string('w', 100_000));
            Log.CloseFile();
        }
        finally
        {
            Log.EchoToConsole = true;
        }

        Assert.True(new FileInfo(path).Length < Log.MaxFileBytes, $"the log is {new FileInfo(path).Length} bytes");
        Assert.True(new FileInfo(path + ".1").Length <= Log.MaxFileBytes + 4096);
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_temp.Path).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(File.ReadLines(path), l => l.Length > Log.MaxLineChars + 100);

        // A start with a full log begins a fresh one.
        File.WriteAllBytes(path, new byte[Log.MaxFileBytes + 10]);
        Log.OpenFile(path);
        Log.CloseFile();
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal(Log.MaxFileBytes + 10, new FileInfo(path + ".1").Length);
    }
}
