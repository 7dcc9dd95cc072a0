/*
 * Opens the preference store over database files that it did not write itself, and checks what is
 * salvaged, what is logged and what is kept. Each test plants a file at DbPath, calls the static
 * Open, then looks at the store's reads, the warnings in Log.Tail and the files left in the
 * directory. The log tail and the MoveStep hook are static, so the constructor clears the first
 * and Dispose resets the second. The "Engine" collection keeps xUnit from running these tests
 * alongside others of that collection.
 */
using Haulway.Platform;
using Haulway.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>
/// Files another tool made or bent: a table of the wrong shape is damage, a value of the wrong type
/// is read where it can be and kept where it cannot, and moving a damaged file aside survives a kill.
/// </summary>
[Collection("Engine")]
public sealed class SqlitePreferenceStoreShapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with its own empty
    /// directory.
    /// </summary>
    private readonly TempDirectory _temp = new();

    public SqlitePreferenceStoreShapeTests()
    {
        // Warnings left by earlier tests would otherwise be counted by the assertions on Log.Tail
        // below.
        Log.ClearTail();
    }

    private string DataDirectory => _temp.Path;

    private string DbPath => Path.Combine(DataDirectory, SqlitePreferenceStore.FileName);

    public void Dispose()
    {
        // A test that fails with the hook still set would otherwise leave it throwing in later
        // tests.
        SqlitePreferenceStore.MoveStep = null;
        _temp.Dispose();
    }

    /// <summary>
    /// The rows break the rule of one value per non-null key in different ways: no key constraint,
    /// a NULL that SQLite lets into a text primary key, a composite key under which one key may
    /// repeat with other values, and a view instead of a table.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs (key TEXT, value); INSERT INTO prefs VALUES ('Money', 15000), ('Money', 20);")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, value); INSERT INTO prefs VALUES (NULL, 1), ('Money', 15000);")]
    [InlineData("CREATE TABLE prefs (key TEXT, value, PRIMARY KEY (key, value)); INSERT INTO prefs VALUES ('Money', 15000);")]
    [InlineData("CREATE TABLE t (k, v); CREATE VIEW prefs AS SELECT k AS key, v AS value FROM t;")]
    public void A_prefs_table_of_the_wrong_shape_is_moved_aside_and_saving_works_again(string schema)
    {
        MakeDatabase(schema);
        // Taken before Open, to show that the file moved aside is byte for byte the one that was
        // found.
        var original = File.ReadAllBytes(DbPath);

        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            // Rows that could be read, such as Money 15000, are not salvaged from a table of the
            // wrong shape; the store starts empty.
            Assert.Empty(store.Snapshot());
            store.SetInt("Money", 700);
            Assert.Equal(PreferenceSaveState.Saved, store.SaveState);
        }

        var moved = Assert.Single(Directory.GetFiles(DataDirectory, "*.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Contains(Log.Tail, l => l.Level == LogLevel.Warning && l.Text.Contains(moved, StringComparison.Ordinal));

        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(700, reopened.GetInt("Money"));
    }

    [Fact]
    public void Values_of_another_type_are_read_as_numbers_where_they_are_and_kept_where_they_are_not()
    {
        // The value column has no declared type, so SQLite keeps each literal as it was written:
        // '15000' stays text and 250.0 stays a real. Huge is a proper integer but lies above
        // int.MaxValue, 2147483647.
        MakeDatabase("""
            CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value);
            INSERT INTO prefs VALUES ('Money', '15000'), ('Whole', 250.0), ('Name', 'tipper'),
                ('Half', 2.5), ('Nothing', NULL), ('Blob', x'00ff'), ('Huge', 5000000000);
            """);

        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            Assert.Equal(15000, store.GetInt("Money"));
            Assert.Equal(250, store.GetInt("Whole"));
            Assert.Equal("tipper", store.GetString("Name"));
            // 2.5 is not rounded to 2 or 3; the key reads like a missing one.
            Assert.Equal(0, store.GetInt("Half"));

            // One line per value that cannot be read, each naming it.
            var lines = Log.Tail.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            foreach (var key in new[] { "Half", "Nothing", "Blob", "Huge" })
            {
                // Assert.Single fails on two matching lines as well as on none, so a repeated
                // warning is caught too.
                Assert.Single(lines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
            }

            Assert.DoesNotContain(lines, l => l.Contains("\"Money\"", StringComparison.Ordinal));

            // A finish on top of the text money pays on top of it.
            store.SetInt("Money", store.GetInt("Money") + 500);
            store.SetInt("Blob", 1);
        }

        using (var reopened = SqlitePreferenceStore.Open(DataDirectory))
        {
            Assert.Equal(15500, reopened.GetInt("Money"));
            Assert.Equal(1, reopened.GetInt("Blob"));
        }

        // The values the game overwrote without reading are in the copy kept beside the file.
        var copy = Assert.Single(Directory.GetFiles(DataDirectory, "*.damaged-*"));
        // Read-only, so looking at the copy cannot change it. Without pooling the file handle is
        // closed on dispose, which lets the temp directory be deleted on Windows.
        using var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        old.Open();
        using var select = old.CreateCommand();
        select.CommandText = "SELECT hex(value) FROM prefs WHERE key = 'Blob';";
        Assert.Equal("00FF", select.ExecuteScalar());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_kill_while_a_damaged_file_is_moved_aside_keeps_every_file(int renamesBeforeTheKill)
    {
        Directory.CreateDirectory(DataDirectory);
        // Random bytes do not form a database, so the file counts as damaged. Different seeds and
        // lengths let each file be recognised by content afterwards.
        var main = RandomBytes(4096, 1);
        var wal = RandomBytes(8192, 2);
        var journal = RandomBytes(512, 3);
        File.WriteAllBytes(DbPath, main);
        File.WriteAllBytes(DbPath + "-wal", wal);
        File.WriteAllBytes(DbPath + "-journal", journal);

        var renames = 0;
        SqlitePreferenceStore.MoveStep = target =>
        {
            // The count goes up only for targets that start with DbPath, and the equality makes
            // the hook throw once. With 2, the first matching step counts to 1 and passes, and the
            // second throws.
            if (target.StartsWith(DbPath, StringComparison.Ordinal) && ++renames == renamesBeforeTheKill)
            {
                throw new KilledHere();
            }
        };
        // The exception must not come out of Open, or the test would fail here. What it leaves on
        // disk is the starting point for the second Open.
        SqlitePreferenceStore.Open(DataDirectory).Dispose();
        SqlitePreferenceStore.MoveStep = null;

        // The next start finishes the job, whatever the kill left.
        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            store.SetInt("fresh", 1);
        }

        // The live database and its "-" side files belong to the new store, so they are left out.
        // The rest is compared by content, which leaves the names of the kept files open.
        var kept = Directory.GetFiles(DataDirectory).Where(f => f != DbPath && !f.StartsWith(DbPath + "-", StringComparison.Ordinal)).Select(File.ReadAllBytes).ToList();
        Assert.Contains(kept, bytes => bytes.AsSpan().SequenceEqual(main));
        Assert.Contains(kept, bytes => bytes.AsSpan().SequenceEqual(wal));
        Assert.Contains(kept, bytes => bytes.AsSpan().SequenceEqual(journal));
    }

    private void MakeDatabase(string sql)
    {
        Directory.CreateDirectory(DataDirectory);
        // Without pooling the file is closed when this method returns; a pooled connection would
        // hold it open while the test reads it and the store tries to move it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Private to this class, so the store cannot catch it by name, only as a general Exception.
    /// </summary>
    private sealed class KilledHere : Exception;
}
