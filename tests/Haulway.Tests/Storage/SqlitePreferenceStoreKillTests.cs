/*
 * Starts the test assembly again as a child process that writes preferences and prints a line for
 * what it has written, kills it, and opens its database here. What was printed before the kill
 * must be in the file. ChildProcessMain supplies both the child's commands and the values expected
 * from it, so the two sides must change together. Output still in the pipe survives the kill and
 * can be read afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Haulway.Platform.Storage;
using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>A write that returned is on disk even if the game is killed right after it.</summary>
public sealed class SqlitePreferenceStoreKillTests : IDisposable
{
    /// <summary>
    /// One token with this limit covers the reads and the wait for exit, so a child that hangs
    /// fails the test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The first number is how many keys the child is asked to write, the second how many lines are
    /// read before the kill. The second may not exceed the first, or the output would end too
    /// early.
    /// </summary>
    [Theory]
    [InlineData(50, 50)] // every write done, the process idle when killed
    [InlineData(5000, 20)] // killed while it is still writing
    public async Task ValuesAnnouncedBeforeSigkillAreThereAfterRestart(int count, int killAfter)
    {
        var dataDirectory = _temp.Combine("data");
        var testAssembly = typeof(SqlitePreferenceStoreKillTests).Assembly.Location;
        Assert.True(File.Exists(Path.ChangeExtension(testAssembly, ".runtimeconfig.json")), "dotnet exec needs the test assembly's runtimeconfig.json");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", testAssembly, ChildProcessMain.PrefsWriter, dataDirectory, count.ToString(CultureInfo.InvariantCulture) })
        {
            // Added one by one, so a path with spaces needs no quoting.
            start.ArgumentList.Add(argument);
        }

        var announced = new List<string>();
        var stderr = new StringBuilder();
        using var child = Process.Start(start)!;
        try
        {
            child.ErrorDataReceived += (_, e) =>
            {
                // The handler runs on another thread while the test may be building a failure
                // message from the same text.
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            };
            // Keeps the error pipe drained. A child that filled it would block and stop printing
            // keys.
            child.BeginErrorReadLine();

            using var timeout = new CancellationTokenSource(ChildTimeout);
            while (announced.Count < killAfter)
            {
                var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                // A null line means the output was closed, so the child ended before it was
                // killed.
                Assert.True(line is not null, $"The writer stopped after {announced.Count} keys: {Stderr()}");
                announced.Add(line);
            }

            // Process.Kill sends SIGKILL on Linux: no finalizers, no Dispose, no checkpoint.
            child.Kill();
            await child.WaitForExitAsync(timeout.Token);

            // Keys printed just before the kill were acknowledged too.
            while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } late)
            {
                announced.Add(late);
            }
        }
        finally
        {
            // Reached with a live child only when a check or the timeout failed above. It must not
            // outlive the test and keep writing.
            if (!child.HasExited)
            {
                child.Kill();
            }
        }

        // A process ended by a signal reports 128 plus the signal's number, here 137. Any other
        // code means the child ended by itself.
        Assert.Equal(128 + 9, child.ExitCode);
        // Checked before the store is opened here, because SQLite may remove the log when the
        // database is opened and closed again.
        Assert.True(File.Exists(Path.Combine(dataDirectory, SqlitePreferenceStore.FileName + "-wal")), "a killed writer leaves its log behind; without it the kill came too late to show anything");

        using var store = SqlitePreferenceStore.Open(dataDirectory);
        for (var i = 0; i < announced.Count; i++)
        {
            // The keys must come in the order k0, k1, k2 without a gap, so each position also
            // gives the expected value.
            Assert.Equal("k" + i.ToString(CultureInfo.InvariantCulture), announced[i]);
            var expected = ChildProcessMain.PrefsWriterValue(i);
            Assert.Equal(expected, SqlitePreferenceStoreTests.Get(store, announced[i], expected));
        }

        // Whatever else reached the file is whole: no key the writer never wrote, no torn value.
        foreach (var (key, text) in store.Snapshot())
        {
            // Drops the leading "k", so "k17" gives 17. NumberStyles.None refuses signs and
            // spaces, so a garbled key fails. The file may hold more keys than were announced,
            // since a write can be stored before its line is printed.
            var index = int.Parse(key.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture);
            Assert.InRange(index, 0, count - 1);
            Assert.Equal(Convert.ToString(ChildProcessMain.PrefsWriterValue(index), CultureInfo.InvariantCulture), text);
        }

        string Stderr()
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    [Fact]
    public async Task A_kill_in_the_middle_of_finishing_never_keeps_the_pay_without_the_level()
    {
        var testAssembly = typeof(SqlitePreferenceStoreKillTests).Assembly.Location;
        // The fixed seed repeats the chosen kill points, though the exact moment still depends on
        // the machine.
        var random = new Random(16);
        for (var round = 0; round < 4; round++)
        {
            var dataDirectory = _temp.Combine("finish" + round.ToString(CultureInfo.InvariantCulture));
            var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { "exec", testAssembly, ChildProcessMain.FinishWriter, dataDirectory })
            {
                start.ArgumentList.Add(argument);
            }

            using var child = Process.Start(start)!;
            // No handler is attached; the call only empties the error pipe so that the child
            // cannot block on it.
            child.BeginErrorReadLine();
            var announced = 0;
            try
            {
                // Killed while it writes: after a few hundred finishes, at a random moment of one.
                using var timeout = new CancellationTokenSource(ChildTimeout);
                // Gives 50 to 399, as the upper bound is excluded. It is compared with the finish
                // number the child printed last, not with a count of lines.
                var killAfter = random.Next(50, 400);
                while (announced < killAfter)
                {
                    var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                    Assert.True(line is not null, $"the finish writer stopped after {announced} finishes");
                    announced = int.Parse(line, CultureInfo.InvariantCulture);
                }

                // Waits 0, 1 or 2 ms, so the kill does not always follow directly after a printed
                // line.
                await Task.Delay(random.Next(0, 3), timeout.Token);
                child.Kill();
                await child.WaitForExitAsync(timeout.Token);
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                }
            }

            using var store = SqlitePreferenceStore.Open(dataDirectory);
            var finished = store.GetInt("FinishedLevelID");
            // The file may be ahead of the last line read, since the child kept writing until the
            // kill, but never behind it.
            Assert.True(finished >= announced, $"round {round}: finish {announced} was announced, the file has {finished}");
            // With 120 finished levels the money must be exactly 120 payments. Pay stored without
            // its level would show as one payment too many.
            Assert.Equal(finished * ChildProcessMain.PayPerLevel, store.GetInt("Money"));
        }
    }

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        // Used when the tests run in a host with another name. The dotnet command line sets this
        // variable; without it, "dotnet" is looked up on the PATH.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(fromCli) ? "dotnet" : fromCli;
    }
}
