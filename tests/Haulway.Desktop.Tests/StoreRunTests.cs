/*
 * Puts the program in front of a preferences store that is damaged, missing, in use or locked, and
 * checks its exit code, its messages and what remains on disk. Damaged stores are made by hand,
 * with raw bytes or through Sql, and Files takes a snapshot of the folder before and after the
 * run. The second-copy test keeps one process alive with GameProgram.Start and uses WaitForLog to
 * know when it is up before starting another.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The program and its store under pressure: reading without side effects, a second copy, a locked file.</summary>
public sealed class StoreRunTests
{
    [Theory]
    [InlineData("random bytes")]
    [InlineData("no primary key")]
    public void Prefs_of_an_unreadable_store_fail_and_change_nothing(string damage)
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "prefs.db");
        if (damage == "random bytes")
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes on every run, so a failure can be repeated.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(db, bytes);
        }
        else
        {
            // A valid database this time, but with two rows for the same key, which a table with a
            // primary key on it would have refused.
            Sql(db, "CREATE TABLE prefs (key TEXT, value); INSERT INTO prefs VALUES ('Money', 1), ('Money', 2);");
        }

        // Taken after the damage and before the run. Names and hashes are both compared, so an
        // extra file left in the folder also fails the test.
        var before = Files(dir);
        var r = GameProgram.Run(home, ["--prefs", "--data-dir", dir]);
        Assert.True(r.ExitCode != 0, r.ToString());
        Assert.Contains("cannot be read", r.Stderr, StringComparison.Ordinal);
        // Nothing may reach stdout, so a caller reading it cannot take a partial list for the real
        // preferences.
        Assert.Equal("", r.Stdout.Trim());
        Assert.Equal(before, Files(dir));
    }

    [Fact]
    public void Prefs_of_a_missing_folder_print_nothing_and_create_nothing()
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--prefs", "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stdout.Trim());
        Assert.False(Directory.Exists(home.Combine("d")));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_until_the_first_is_gone()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        // No --frames here: this copy has to stay alive until it is killed below.
        using var first = GameProgram.Start(home, ["--headless", "--data-dir", dir]);
        try
        {
            // Without this wait the second copy could start first and take the folder itself.
            WaitForLog(dir, "Running headless", first);
            var second = GameProgram.Run(home, ["--headless", "--level", "2", "--frames", "5", "--data-dir", dir]);
            Assert.True(second.ExitCode == 3, second.ToString());
            Assert.Contains("another copy of Haulway is running", second.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            // SIGKILL: the lock must not outlive the process, however it ends.
            first.Kill();
            first.WaitForExit();
        }

        // Same folder again, straight after the kill: exit code 0 shows that nothing left behind
        // by the first copy blocks a new one.
        var third = GameProgram.Run(home, ["--headless", "--frames", "5", "--data-dir", dir]);
        Assert.True(third.ExitCode == 0, third.ToString());
    }

    [Fact]
    public void An_autopilot_finish_that_cannot_be_stored_does_not_exit_0()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        // A short run first, so that the folder and its store exist before the lock is taken.
        var setup = GameProgram.Run(home, ["--headless", "--frames", "2", "--data-dir", dir]);
        Assert.True(setup.ExitCode == 0, setup.ToString());

        // Another program holds the store's write lock for the whole run.
        using var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "prefs.db"), Pooling = false }.ToString());
        blocker.Open();
        using (var begin = blocker.CreateCommand())
        {
            // IMMEDIATE takes the write lock at once instead of at the first write. The
            // transaction is never committed, so the lock lasts until the connection is disposed
            // at the end of the test.
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }

        var r = GameProgram.Run(home, ["--headless", "--level", "1", "--autopilot", "--data-dir", dir]);
        // The finish is still reported on stdout; only the exit code and stderr tell that the
        // result was not stored.
        Assert.Contains("level_end=finish", r.Stdout, StringComparison.Ordinal);
        Assert.True(r.ExitCode == 4, r.ToString());
        Assert.Contains("could not be saved", r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls every 50 ms for up to 60 s. It also gives up as soon as the process exits, so a crash
    /// at start fails at once instead of using up the time.
    /// </summary>
    private static void WaitForLog(string dir, string text, System.Diagnostics.Process process)
    {
        var log = Path.Combine(dir, "haulway.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            if (File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal))
            {
                return;
            }

            Thread.Sleep(50);
        }

        Assert.Fail($"the first copy never logged \"{text}\"");
    }

    private static string ReadShared(string path)
    {
        // The first copy may still have the log open for writing. FileShare.ReadWrite accepts that
        // writer, where a plain read could fail with a sharing error.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static void Sql(string db, string sql)
    {
        // With pooling off, disposing the connection really closes the file, so this helper holds
        // no handle or lock on it when the program starts.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Every file of the folder with its bytes, to show that nothing was added, moved or changed.</summary>
    private static string[] Files(string dir) =>
        Directory.GetFiles(dir).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))
            .ToArray();
}
