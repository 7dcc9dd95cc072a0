/*
 * Puts SqlitePreferenceStore in front of damaged files, unwritable places and a lock held by
 * another connection, then checks the values it answers with, the bytes left on disk and the log.
 * Log.Tail is static state, so a test clears it after its setup and before the step whose lines it
 * counts. MakeDamagedFile prepares the broken database, MovedAside finds what the store set apart,
 * and PlaySessionInMemory checks that a store that cannot save still answers correctly.
 */
using System.Runtime.Versioning;
using System.Text;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>A damaged file or a disk that refuses writes costs one log line, never the game.</summary>
public sealed class SqlitePreferenceStoreFaultTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public SqlitePreferenceStoreFaultTests()
    {
        // xUnit builds a new instance for each test case, so lines logged by an earlier case are
        // dropped here before they can be counted.
        Log.ClearTail();
    }

    // Characters a URI or the connection string would read as syntax, to show the path stays a path.
    private string DataDirectory => _temp.Combine("data #1 ?mode=rwc&x=%41;ü");

    private string DbPath => Path.Combine(DataDirectory, SqlitePreferenceStore.FileName);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("random bytes", false)]
    [InlineData("random bytes", true)]
    [InlineData("text file", false)]
    [InlineData("truncated database", false)]
    [InlineData("truncated database", true)]
    public void DamagedFileIsMovedAsideAndTheGameStartsOnDefaults(string damage, bool withWalFile)
    {
        Directory.CreateDirectory(DataDirectory);
        var original = MakeDamagedFile(damage);
        // A different seed from the main file's gives the two files different bytes, so mixing
        // them up while moving would fail the comparison below.
        var wal = withWalFile ? RandomBytes(8192, seed: 2) : null;
        if (wal is not null)
        {
            File.WriteAllBytes(DbPath + "-wal", wal);
        }

        // Preparing the truncated case opens a store of its own, so the tail is cleared again to
        // count only what the next open logs.
        Log.ClearTail();
        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            Assert.Empty(store.Snapshot());
            Assert.Equal(0, store.GetInt("k1"));
            store.SetInt("fresh", 11);
            store.SetString("name", "after");
        }

        // Exactly one main file may be set aside. Its bytes must be unchanged, so the player's
        // data could still be examined or recovered.
        var moved = Assert.Single(MovedAside());
        Assert.Equal(original, File.ReadAllBytes(moved));
        if (wal is not null)
        {
            // The write-ahead log must move along under the same new name plus "-wal". Left
            // behind, it would sit beside the fresh database and carry the old file's name.
            Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
        }

        var line = Assert.Single(Log.Tail);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(DbPath, line.Text, StringComparison.Ordinal);
        Assert.Contains(moved, line.Text, StringComparison.Ordinal);

        // The fresh file is a healthy one: written values come back and nothing more is logged.
        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(11, reopened.GetInt("fresh"));
        Assert.Equal("after", reopened.GetString("name"));
        // The tail was not cleared before reopening, so a single line here means the second open
        // logged nothing.
        Assert.Single(Log.Tail);
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(MovedAside())));
    }

    [Fact]
    public void SecondDamagedFileDoesNotReplaceTheFirst()
    {
        Directory.CreateDirectory(DataDirectory);
        var first = RandomBytes(3000, seed: 3);
        var second = RandomBytes(5000, seed: 4);

        File.WriteAllBytes(DbPath, first);
        // Opening moves the first damaged file away and leaves a fresh database at DbPath, which
        // the next write replaces with the second set of damaged bytes.
        SqlitePreferenceStore.Open(DataDirectory).Dispose();
        File.WriteAllBytes(DbPath, second);
        SqlitePreferenceStore.Open(DataDirectory).Dispose();

        var kept = MovedAside().Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        // The files are matched by content and not by position, because the order of a directory
        // listing is not fixed.
        Assert.Contains(first, kept);
        Assert.Contains(second, kept);
        Assert.Equal(2, Log.Tail.Count);
    }

    /// <summary>
    /// The test body compares against these texts to choose its setup, so a changed text must be
    /// changed there too. An unknown one would fall into the branch that puts a directory in the
    /// file's place.
    /// </summary>
    public static TheoryData<string> UnwritableLocations => new()
    {
        "data directory under a regular file",
        "prefs.db is a directory",
    };

    [Theory]
    [MemberData(nameof(UnwritableLocations))]
    public void UnwritableLocationKeepsValuesInMemoryWithOneLogLine(string location)
    {
        string dataDirectory;
        if (location == "data directory under a regular file")
        {
            // Nobody, root included, can create a directory inside a regular file.
            var file = _temp.Combine("not-a-directory");
            File.WriteAllText(file, "x");
            dataDirectory = Path.Combine(file, "data");
        }
        else
        {
            dataDirectory = DataDirectory;
            // Creates the data directory as well, since CreateDirectory makes missing parents. The
            // last part takes the database's own name.
            Directory.CreateDirectory(Path.Combine(dataDirectory, SqlitePreferenceStore.FileName));
        }

        Log.ClearTail();
        var store = SqlitePreferenceStore.Open(dataDirectory);
        // The warning must be there as soon as Open returns. The same check after the session
        // shows that neither the writes nor Dispose added another.
        Assert.Single(Log.Tail);
        PlaySessionInMemory(store);
        store.Dispose();

        var line = Assert.Single(Log.Tail);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(dataDirectory, line.Text, StringComparison.Ordinal);
        if (location == "prefs.db is a directory")
        {
            Assert.True(Directory.Exists(DbPath), "a directory in the way is not damage to move aside");
            Assert.Empty(MovedAside());
        }
    }

    /// <summary>
    /// The file is made read-only only in rows where it exists, since a mode cannot be set on a
    /// missing file. The rows cover both locks together, each alone on an existing file, and an
    /// empty read-only directory.
    /// </summary>
    [PermissionsBindTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData(true, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void ReadOnlyFilesKeepValuesInMemoryWithOneLogLine(bool existingFile, bool fileReadOnly, bool directoryReadOnly)
    {
        if (existingFile)
        {
            // Disposed at the end of this block, so the file is closed before its bytes are read
            // and its permissions are changed.
            using var earlier = SqlitePreferenceStore.Open(DataDirectory);
            earlier.SetInt("earlier", 5);
            earlier.SetString("driver", "Ana");
        }
        else
        {
            Directory.CreateDirectory(DataDirectory);
        }

        var before = existingFile ? File.ReadAllBytes(DbPath) : null;
        if (fileReadOnly)
        {
            File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        if (directoryReadOnly)
        {
            // The execute bits stay so that files inside can still be reached by name. Only the
            // missing write bits matter: they stop new files, such as SQLite's side files, from
            // being created here.
            File.SetUnixFileMode(DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }

        Log.ClearTail();
        var store = SqlitePreferenceStore.Open(DataDirectory);
        if (existingFile)
        {
            // What the player set before is still what the game runs on.
            Assert.Equal(5, store.GetInt("earlier"));
            Assert.Equal("Ana", store.GetString("driver"));
        }

        // Said once when the game starts, not at some later write.
        Assert.Single(Log.Tail);
        PlaySessionInMemory(store);
        store.Dispose();

        var line = Assert.Single(Log.Tail);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(DataDirectory, line.Text, StringComparison.Ordinal);
        Assert.Empty(MovedAside());
        if (before is not null)
        {
            // The session wrote several values, yet the file must match byte for byte, which shows
            // they stayed in memory.
            Assert.Equal(before, File.ReadAllBytes(DbPath));
        }
    }

    [Fact]
    public void DiskRefusingWritesMidSessionCostsOneLineAndValuesStayInMemory()
    {
        // The blocker is declared inside this block, so it is disposed before the store and the
        // lock is already gone when the store closes.
        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            store.SetInt("before", 1);

            // Another process holding the write lock: the next commit cannot happen.
            using var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
            blocker.Open();
            using (var begin = blocker.CreateCommand())
            {
                // IMMEDIATE takes the write lock at once. A plain BEGIN would wait for the first
                // write and leave the store free to commit.
                begin.CommandText = "BEGIN IMMEDIATE;";
                begin.ExecuteNonQuery();
            }

            Log.ClearTail();
            store.SetInt("during", 2);
            store.SetString("later", "still here");
            store.SetInt("during", 3);

            Assert.Equal(1, store.GetInt("before"));
            Assert.Equal(3, store.GetInt("during"));
            Assert.Equal("still here", store.GetString("later"));
            // "during" was written twice but must appear once, and the keys are expected in sorted
            // order, with the saved and the waiting ones merged.
            Assert.Equal(["before", "during", "later"], store.Snapshot().Select(p => p.Key));
            var line = Assert.Single(Log.Tail);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(DbPath, line.Text, StringComparison.Ordinal);
        }

        // A busy file is not a damaged one: it is kept, and what was committed before is there.
        Log.ClearTail();
        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        // Only the value committed ahead of the lock is checked. The test makes no claim about the
        // values written while it was held.
        Assert.Equal(1, reopened.GetInt("before"));
        Assert.Empty(MovedAside());
        Assert.Empty(Log.Tail);
    }

    /// <summary>Writes and reads as a session would; a store in memory must answer like a healthy one.</summary>
    private static void PlaySessionInMemory(IPreferenceStore store)
    {
        // "volume" goes from 7 to 9, so the later reads show that an overwrite replaces the value.
        // The smallest int checks the sign and the far end of the range.
        store.SetInt("volume", 7);
        store.SetString("truck", "tipper");
        store.SetInt("volume", 9);
        store.SetInt("min", int.MinValue);
        Assert.Equal(9, store.GetInt("volume"));
        Assert.Equal("tipper", store.GetString("truck"));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        // A missing key reads as 0 or as an empty string and does not throw.
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        var snapshot = store.Snapshot();
        // Snapshot gives integers as text, so 9 is expected as "9".
        Assert.Contains(new KeyValuePair<string, string>("volume", "9"), snapshot);
        Assert.Contains(new KeyValuePair<string, string>("truck", "tipper"), snapshot);
        Assert.Contains(new KeyValuePair<string, string>("min", "-2147483648"), snapshot);
    }

    /// <summary>
    /// Needs DataDirectory to exist already. The result is read back from the disk, so it holds
    /// what was really stored, including the byte order mark that Encoding.UTF8 puts before the
    /// text case.
    /// </summary>
    private byte[] MakeDamagedFile(string damage)
    {
        switch (damage)
        {
            case "random bytes":
                // 4096 * 3 + 17 is 12,305 bytes, so the length is not a multiple of 4096.
                File.WriteAllBytes(DbPath, RandomBytes(4096 * 3 + 17, seed: 1));
                break;
            case "text file":
                File.WriteAllText(DbPath, "volume=7\ndriver=Ana\n", Encoding.UTF8);
                break;
            case "truncated database":
                using (var store = SqlitePreferenceStore.Open(DataDirectory))
                {
                    // 300 values of 200 characters make 60,000 characters, enough to spread the
                    // database over many pages. The letter repeats after 26 keys: k0 and k26 both
                    // hold "a".
                    for (var i = 0; i < 300; i++)
                    {
                        store.SetString("k" + i, new string((char)('a' + (i % 26)), 200));
                    }
                }

                var whole = File.ReadAllBytes(DbPath);
                // The store is closed by now, so the file is complete before it is cut. A file of
                // 81,920 bytes would keep its first 41,960: the start is intact and the later
                // pages are gone.
                File.WriteAllBytes(DbPath, whole[..(whole.Length / 2 + 1000)]);
                break;
            default:
                // A misspelled case name fails here instead of running the test on an undamaged
                // file.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        return File.ReadAllBytes(DbPath);
    }

    /// <summary>
    /// Counts main files only. The pattern also matches their side files, which carry the same name
    /// plus "-wal", "-shm" or "-journal", so those are filtered out. A missing directory gives an
    /// empty list.
    /// </summary>
    private List<string> MovedAside() =>
        Directory.Exists(DataDirectory)
            ? Directory.GetFiles(DataDirectory, SqlitePreferenceStore.FileName + ".damaged-*")
                .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal))
                .ToList()
            : [];

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
