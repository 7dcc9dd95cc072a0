using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Haulway.Platform.Storage;

/// <summary>
/// Preferences kept in <c>prefs.db</c> in the player's data directory. Reads come from memory; every
/// write is committed to disk before it returns. A damaged file is moved aside and the game starts on
/// defaults; a disk that cannot be written leaves the values in memory for the session. Nothing throws.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";

    // SQLite keeps these beside the database; a stale one would be replayed into a fresh file.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private static ReadOnlySpan<byte> SqliteMagic => "SQLite format 3\0"u8;

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string _location;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParameter;
    private SqliteParameter? _valueParameter;

    private SqlitePreferenceStore(string location)
    {
        _location = location;
    }

    /// <summary>Opens or creates <c>prefs.db</c> in <paramref name="dataDirectory"/>; never throws.</summary>
    public static IPreferenceStore Open(string dataDirectory)
    {
        string path;
        try
        {
            var directory = Path.GetFullPath(dataDirectory);
            Directory.CreateDirectory(directory);
            path = Path.Combine(directory, FileName);
        }
        catch (Exception e) when (IsFileSystemFailure(e) || e is ArgumentException)
        {
            var store = new SqlitePreferenceStore(dataDirectory ?? "");
            Log.Warning($"Preferences cannot be kept in {dataDirectory} ({e.Message}); they last only until the game quits.");
            return store;
        }

        var opened = new SqlitePreferenceStore(path);
        opened.Attach();
        return opened;
    }

    public int GetInt(string key)
    {
        if (key is null)
        {
            return 0;
        }

        lock (_gate)
        {
            return _ints.TryGetValue(key, out var value) ? value : 0;
        }
    }

    public void SetInt(string key, int value)
    {
        if (key is null)
        {
            return;
        }

        lock (_gate)
        {
            // Game code may set the same value every frame; what is already on disk needs no new commit.
            if (_ints.TryGetValue(key, out var old) && old == value)
            {
                return;
            }

            _strings.Remove(key);
            _ints[key] = value;
            Persist(key, value);
        }
    }

    public string GetString(string key)
    {
        if (key is null)
        {
            return "";
        }

        lock (_gate)
        {
            return _strings.TryGetValue(key, out var value) ? value : "";
        }
    }

    public void SetString(string key, string value)
    {
        if (key is null)
        {
            return;
        }

        value ??= "";
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
            {
                return;
            }

            _ints.Remove(key);
            _strings[key] = value;
            Persist(key, value);
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> Snapshot()
    {
        lock (_gate)
        {
            var all = new List<KeyValuePair<string, string>>(_ints.Count + _strings.Count);
            foreach (var (key, value) in _ints)
            {
                all.Add(new(key, value.ToString(CultureInfo.InvariantCulture)));
            }

            foreach (var (key, value) in _strings)
            {
                all.Add(new(key, value));
            }

            all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return all;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            CloseConnection();
        }
    }

    private void Attach()
    {
        if (Directory.Exists(_location))
        {
            Log.Warning($"Preferences file {_location} is a directory; preferences last only until the game quits.");
            return;
        }

        var damage = ForeignHeader(_location);
        if (damage is null)
        {
            var outcome = TryConnect(out damage, out var failure);
            if (outcome == ConnectOutcome.Ready)
            {
                return;
            }

            if (outcome == ConnectOutcome.Unavailable)
            {
                Log.Warning($"Preferences file {_location} cannot be written ({failure}); changes last only until the game quits.");
                return;
            }
        }

        string moved;
        try
        {
            moved = MoveAside(_location);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            _ints.Clear();
            _strings.Clear();
            Log.Warning($"Preferences file {_location} is damaged ({damage}) and cannot be moved aside ({e.Message}); starting with defaults kept in memory only.");
            return;
        }

        Log.Warning($"Preferences file {_location} is damaged ({damage}); moved it to {moved} and starting with defaults.");
        _ints.Clear();
        _strings.Clear();
        if (TryConnect(out var again, out var failureAgain) != ConnectOutcome.Ready)
        {
            Log.Warning($"Fresh preferences file {_location} cannot be used ({again ?? failureAgain}); changes last only until the game quits.");
        }
    }

    private enum ConnectOutcome
    {
        Ready,
        Damaged,
        Unavailable,
    }

    /// <summary>
    /// Opens the file, checks it and loads every value. Anything short of a checked, loaded and
    /// writable database leaves the store without a connection.
    /// </summary>
    private ConnectOutcome TryConnect(out string? damage, out string? failure)
    {
        damage = null;
        failure = null;
        var builder = new SqliteConnectionStringBuilder
        {
            // Always a full path, so it is never read as a "file:" URI.
            DataSource = _location,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be moved or reopened at once.
            Pooling = false,
            // A second copy of the game may hold the write lock for a moment; never stall a frame for long.
            DefaultTimeout = 1,
        };

        var connection = new SqliteConnection(builder.ToString());
        var stage = "open";
        try
        {
            connection.Open();

            // Checked before anything writes, so a damaged file is moved aside exactly as it was found.
            stage = "check";
            var verdict = Scalar(connection, "PRAGMA integrity_check;");
            if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
            {
                damage = $"integrity check: {verdict}";
                connection.Dispose();
                return ConnectOutcome.Damaged;
            }

            stage = "setup";
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                failure = $"journal mode stays {mode}";
                Load(connection);
                connection.Dispose();
                return ConnectOutcome.Unavailable;
            }

            // FULL syncs the log on every commit: a killed game never loses an acknowledged write.
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT, WITHOUT ROWID;");

            stage = "load";
            Load(connection);

            // A read-only file opens without complaint; find out now rather than on the first write.
            stage = "write";
            Execute(connection, "BEGIN IMMEDIATE;");
            Execute(connection, "COMMIT;");

            var upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
            _keyParameter = upsert.Parameters.AddWithValue("$key", "");
            // No fixed type: an int binds as INTEGER and a string as TEXT into the ANY column.
            _valueParameter = upsert.Parameters.AddWithValue("$value", 0);
            upsert.Prepare();
            _upsert = upsert;
            _connection = connection;
            return ConnectOutcome.Ready;
        }
        catch (SqliteException e) when (IsDamage(e, stage))
        {
            connection.Dispose();
            damage = e.Message;
            return ConnectOutcome.Damaged;
        }
        catch (Exception e) when (e is SqliteException || IsFileSystemFailure(e))
        {
            connection.Dispose();
            failure = e.Message;
            return ConnectOutcome.Unavailable;
        }
    }

    private void Load(SqliteConnection connection)
    {
        _ints.Clear();
        _strings.Clear();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, typeof(value), value FROM prefs;";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch (reader.GetString(1))
            {
                case "integer":
                    var number = reader.GetInt64(2);
                    if (number is >= int.MinValue and <= int.MaxValue)
                    {
                        _ints[key] = (int)number;
                    }

                    break;
                case "text":
                    _strings[key] = reader.GetString(2);
                    break;
            }
        }
    }

    private void Persist(string key, object value)
    {
        if (_upsert is null)
        {
            return;
        }

        try
        {
            _keyParameter!.Value = key;
            _valueParameter!.Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException || IsFileSystemFailure(e))
        {
            // One line, then the rest of the session runs on memory rather than failing every write.
            Log.Warning($"Preferences file {_location} stopped accepting writes ({e.Message}); changes last only until the game quits.");
            CloseConnection();
        }
    }

    private void CloseConnection()
    {
        try
        {
            _upsert?.Dispose();
            _connection?.Dispose();
        }
        catch (Exception e) when (e is SqliteException || IsFileSystemFailure(e))
        {
            // Every write is already committed; a failing close loses nothing.
        }

        _upsert = null;
        _keyParameter = null;
        _valueParameter = null;
        _connection = null;
    }

    /// <summary>
    /// A non-empty file that does not start like a database is refused before SQLite sees it, because
    /// opening it would let SQLite replay or delete its -wal companion.
    /// </summary>
    private static string? ForeignHeader(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0)
            {
                return null;
            }

            Span<byte> head = stackalloc byte[16];
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return head[..read].SequenceEqual(SqliteMagic) ? null : "not a database file";
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // Missing or unreadable: opening it tells which, and neither is damage.
            return null;
        }
    }

    private static bool IsDamage(SqliteException e, string stage) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteCorrupt or SqliteNotADatabase => true,
        // A prefs table of some other shape is a file we cannot use as it is.
        SqliteError => stage == "load",
        _ => false,
    };

    /// <summary>Renames the file and its companions to a free <c>.damaged-</c> name; returns the new main path.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; Taken(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        File.Move(path, target);
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;

        static bool Taken(string candidate) =>
            Path.Exists(candidate) || CompanionSuffixes.Any(suffix => Path.Exists(candidate + suffix));
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
