/*
 * Takes the database's write lock from a second connection, writes to the store meanwhile, and
 * checks the time taken, the values in memory and the values on disk. HoldWriteLock lets go by
 * itself after HeldFor, while the quitting test keeps its lock until the store is disposed.
 * ReadFromDisk uses a connection of its own, so it sees only what was committed and not what the
 * store holds in memory. Flush is the point where a test waits for the queue to reach the file.
 */
using System.Diagnostics;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>
/// Another program holding the file's write lock for a few seconds: writes return at once, wait in
/// memory, and reach the disk in full once the lock is gone.
/// </summary>
[Collection("Engine")]
public sealed class SqlitePreferenceStoreLockTests : IDisposable
{
    /// <summary>
    /// Must stay well above FrameBudget: a write that waited three seconds for the lock could not
    /// pass a limit of 250 ms.
    /// </summary>
    private static readonly TimeSpan HeldFor = TimeSpan.FromSeconds(3);

    // Far below the old one-second stall, far above a commit on a loaded machine.
    private static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(250);

    private readonly TempDirectory _temp = new();

    public SqlitePreferenceStoreLockTests()
    {
        Log.ClearTail();
    }

    private string DataDirectory => _temp.Path;

    private string DbPath => Path.Combine(DataDirectory, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Lock_met_at_the_finish_queues_the_batch_and_the_newest_values_reach_the_disk()
    {
        using var store = SqlitePreferenceStore.Open(DataDirectory);
        store.SetInt("Money", 100);
        // Declared after the store and so disposed first: the lock is gone before the store
        // closes.
        using var blocker = HoldWriteLock();

        var clock = Stopwatch.StartNew();
        store.SetMany([PreferenceWrite.Int("Money", 600), PreferenceWrite.Int("FinishedLevelID", 1)]);
        store.SetString("Name", "queued");
        // Replaces the 600 still waiting in the queue. If older values were written last, the disk
        // would end up with 600.
        store.SetInt("Money", 1100);
        Assert.True(clock.Elapsed < FrameBudget, $"three writes against a lock took {clock.ElapsedMilliseconds} ms");
        Assert.Equal(PreferenceSaveState.Retrying, store.SaveState);
        Assert.Equal(1100, store.GetInt("Money"));

        // While the lock holds, nothing of the batch is on disk, so no half of it can be either.
        Assert.Equal(100, ReadFromDisk("Money"));
        // Null means the key has no row. Together with the old 100 for "Money" it shows that
        // neither half of the batch was written.
        Assert.Null(ReadFromDisk("FinishedLevelID"));

        // The lock has almost three seconds left, so this short wait must give up and report false
        // while the queue is kept for the next call.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(100)));
        Assert.True(store.Flush(HeldFor + TimeSpan.FromSeconds(5)), "the queued writes never reached the disk after the lock was released");
        // Shows that the flush really waited for the lock. Its timer started inside HoldWriteLock,
        // a moment before this clock, hence the 100 ms of allowance.
        Assert.True(clock.Elapsed >= HeldFor - TimeSpan.FromMilliseconds(100));
        Assert.Equal(PreferenceSaveState.Saved, store.SaveState);
        Assert.Equal(1100, ReadFromDisk("Money"));
        Assert.Equal(1, ReadFromDisk("FinishedLevelID"));
        Assert.Equal("queued", ReadFromDisk("Name"));

        // One warning when the lock was met, one line when saving resumed; none per queued write.
        Assert.Equal([LogLevel.Warning, LogLevel.Info], Log.Tail.Select(l => l.Level));
        Assert.Contains(DbPath, Log.Tail[0].Text, StringComparison.Ordinal);

        // Saving goes on as before once the queue is empty.
        store.SetInt("Money", 1200);
        // Read without a Flush: with nothing waiting and no lock, a write is on disk when the call
        // returns.
        Assert.Equal(1200, ReadFromDisk("Money"));
    }

    [Fact]
    public void Lock_held_when_the_game_starts_keeps_the_values_and_saves_once_it_is_free()
    {
        using (var first = SqlitePreferenceStore.Open(DataDirectory))
        {
            first.SetInt("Money", 15000);
        }

        using var blocker = HoldWriteLock();
        var clock = Stopwatch.StartNew();
        using var store = SqlitePreferenceStore.Open(DataDirectory);
        store.SetInt("PlayCounter", 1);
        // Twice the budget, 500 ms, because both the opening and a write meet the lock.
        Assert.True(clock.Elapsed < FrameBudget * 2, $"opening and writing against a lock took {clock.ElapsedMilliseconds} ms");
        // The write lock does not stop reading, so the saved value must be loaded and not replaced
        // by the default 0.
        Assert.Equal(15000, store.GetInt("Money"));
        Assert.Equal(PreferenceSaveState.Retrying, store.SaveState);

        Assert.True(store.Flush(HeldFor + TimeSpan.FromSeconds(5)));
        Assert.Equal(1, ReadFromDisk("PlayCounter"));
        Assert.Equal(15000, ReadFromDisk("Money"));
        // A locked file must not be taken for a damaged one and moved aside.
        Assert.Empty(Directory.GetFiles(DataDirectory, "*.damaged-*"));
    }

    [Fact]
    public void Quitting_while_the_lock_still_holds_names_what_is_lost()
    {
        // Disposed by hand below, while the blocker still holds the lock. The blocker itself goes
        // only at the end of the method.
        var store = SqlitePreferenceStore.Open(DataDirectory);
        using var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        blocker.Open();
        Execute(blocker, "BEGIN IMMEDIATE;");
        store.SetInt("Money", 5);
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));
        store.Dispose();
        Assert.Contains(Log.Tail, l => l.Level == LogLevel.Warning && l.Text.Contains("Money", StringComparison.Ordinal) && l.Text.Contains("lost", StringComparison.Ordinal));
    }

    /// <summary>A second connection takes the write lock, writes, and lets go after <see cref="HeldFor"/>.</summary>
    private LockHolder HoldWriteLock()
    {
        // Without pooling, Dispose really closes the connection and leaves no handle on the file.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        Execute(connection, "CREATE TABLE IF NOT EXISTS other (x);");
        Execute(connection, "BEGIN IMMEDIATE;");
        // Gives the transaction a real change, so the release is a true commit by another writer.
        Execute(connection, "INSERT INTO other VALUES (1);");
        // The commit runs on a pool thread. The test leaves this connection alone until LockHolder
        // has waited for that task, so two threads do not use it at once.
        return new LockHolder(connection, Task.Delay(HeldFor).ContinueWith(_ => Execute(connection, "COMMIT;"), TaskScheduler.Default));
    }

    private object? ReadFromDisk(string key)
    {
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        reader.Open();
        using var select = reader.CreateCommand();
        select.CommandText = "SELECT value FROM prefs WHERE key = $key;";
        select.Parameters.AddWithValue("$key", key);
        // SQLite integers arrive as long and are narrowed so that they compare with int literals.
        // Text passes through, and a missing row gives null.
        return select.ExecuteScalar() switch
        {
            long n => (int)n,
            var other => other,
        };
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private sealed class LockHolder(SqliteConnection connection, Task release) : IDisposable
    {
        public void Dispose()
        {
            // Waits for the commit first, since closing the connection earlier would pull it away
            // from the pending task. A failed commit surfaces here as an exception.
            release.Wait();
            connection.Dispose();
        }
    }
}
