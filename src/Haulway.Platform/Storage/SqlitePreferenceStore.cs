using System.Globalization;
using System.Text;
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
        try
        {
            opened.Attach();
        }
        catch (Exception e)
        {
            // Last resort (a missing native library, say): the game never stops over its preferences.
            opened.CloseConnection();
            Log.Warning($"Preferences file {path} cannot be opened ({e.GetType().Name}: {e.Message}); changes last only until the game quits.");
        }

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

        var damage = Inspect();
        if (damage is null)
        {
            var failure = TryConnect(out damage);
            if (failure is null && damage is null)
            {
                return;
            }

            if (damage is null)
            {
                Log.Warning($"Preferences file {_location} cannot be written ({failure}); changes last only until the game quits.");
                return;
            }
        }

        _ints.Clear();
        _strings.Clear();
        string moved;
        try
        {
            moved = MoveAside(_location);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Warning($"Preferences file {_location} is damaged ({damage}) and cannot be moved aside ({e.Message}); starting with defaults kept in memory only.");
            return;
        }

        Log.Warning($"Preferences file {_location} is damaged ({damage}); moved it to {moved} and starting with defaults.");
        var fresh = TryConnect(out var freshDamage);
        if (fresh is not null || freshDamage is not null)
        {
            Log.Warning($"Fresh preferences file {_location} cannot be used ({fresh ?? freshDamage}); changes last only until the game quits.");
        }
    }

    /// <summary>
    /// Checks an existing file and loads its values through a read-only connection. That connection
    /// never checkpoints or deletes the -wal, so a damaged file is moved aside exactly as it was found,
    /// and a file that turns out read-only still serves its values for the session.
    /// </summary>
    /// <returns>What is wrong with the file, or null when it is fine, missing or unreadable.</returns>
    private string? Inspect()
    {
        try
        {
            if (!File.Exists(_location) || new FileInfo(_location).Length == 0)
            {
                return null;
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return null;
        }

        var inspected = Inspect(ConnectionString(SqliteOpenMode.ReadOnly), out var readable);
        if (!readable)
        {
            // In a read-only directory SQLite cannot make the -shm it needs to read a WAL file. Read the
            // file as it stands instead; at worst that misses the last writes of a session that crashed.
            inspected = Inspect(ConnectionString(SqliteOpenMode.ReadOnly, immutable: true), out _);
        }

        return inspected;
    }

    private string? Inspect(string connectionString, out bool readable)
    {
        readable = true;
        using var connection = new SqliteConnection(connectionString);
        var stage = "check";
        try
        {
            connection.Open();
            var verdict = Scalar(connection, "PRAGMA integrity_check;");
            if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
            {
                return $"integrity check: {verdict}";
            }

            stage = "load";
            if (Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs';") != "0")
            {
                Load(connection);
            }

            return null;
        }
        catch (SqliteException e) when (IsDamage(e, stage))
        {
            return e.Message;
        }
        catch (Exception)
        {
            // Unreadable is not damaged; the writable open reports what is wrong.
            readable = false;
            return null;
        }
    }

    /// <summary>
    /// Opens the file for writing, sets it up and loads every value. Anything short of a checked,
    /// loaded and writable database leaves the store without a connection.
    /// </summary>
    /// <returns>Why the file cannot be written, or null; <paramref name="damage"/> is set instead when it is damaged.</returns>
    private string? TryConnect(out string? damage)
    {
        damage = null;
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        var stage = "open";
        try
        {
            connection.Open();

            // Checked before anything writes; the read-only look may not have been possible.
            stage = "check";
            var verdict = Scalar(connection, "PRAGMA integrity_check;");
            if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
            {
                damage = $"integrity check: {verdict}";
                connection.Dispose();
                return null;
            }

            stage = "setup";
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                connection.Dispose();
                return $"journal mode stays {mode}";
            }

            // FULL syncs the log on every commit: a killed game never loses an acknowledged write.
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT, WITHOUT ROWID;");

            stage = "load";
            Load(connection);

            // A read-only file opens, and even takes the write lock, without complaint; only touching a
            // page tells. Rolled back, so nothing reaches the file.
            stage = "write";
            Execute(connection, "BEGIN IMMEDIATE;");
            Execute(connection, "CREATE TABLE write_probe (x);");
            Execute(connection, "ROLLBACK;");

            var upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
            _keyParameter = upsert.Parameters.AddWithValue("$key", "");
            // No fixed type: an int binds as INTEGER and a string as TEXT into the ANY column.
            _valueParameter = upsert.Parameters.AddWithValue("$value", 0);
            upsert.Prepare();
            _upsert = upsert;
            _connection = connection;
            return null;
        }
        catch (SqliteException e) when (IsDamage(e, stage))
        {
            connection.Dispose();
            damage = e.Message;
            return null;
        }
        catch (Exception e)
        {
            connection.Dispose();
            return e.Message;
        }
    }

    private string ConnectionString(SqliteOpenMode mode, bool immutable = false) => new SqliteConnectionStringBuilder
    {
        // A full path is never read as a "file:" URI; the URI form escapes what SQLite would parse.
        DataSource = immutable ? FileUri(_location) + "?immutable=1" : _location,
        Mode = mode,
        // Without pooling, Dispose really closes the file, so it can be moved or reopened at once.
        Pooling = false,
        // A second copy of the game may hold the write lock for a moment; never stall a frame for long.
        DefaultTimeout = 1,
    }.ToString();

    /// <summary>Replaces the values in memory with the file's, only once all of them were read.</summary>
    private void Load(SqliteConnection connection)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var select = connection.CreateCommand())
        {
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
                            ints[key] = (int)number;
                        }

                        break;
                    case "text":
                        strings[key] = reader.GetString(2);
                        break;
                }
            }
        }

        _ints.Clear();
        _strings.Clear();
        foreach (var (key, value) in ints)
        {
            _ints[key] = value;
        }

        foreach (var (key, value) in strings)
        {
            _strings[key] = value;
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
        catch (Exception e)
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
        catch (Exception)
        {
            // Every write is already committed; a failing close loses nothing.
        }

        _upsert = null;
        _keyParameter = null;
        _valueParameter = null;
        _connection = null;
    }

    private static string FileUri(string path)
    {
        var uri = new StringBuilder("file:");
        var slashed = OperatingSystem.IsWindows() ? "/" + path.Replace('\\', '/') : path;
        foreach (var c in slashed)
        {
            switch (c)
            {
                case '%':
                    uri.Append("%25");
                    break;
                case '?':
                    uri.Append("%3F");
                    break;
                case '#':
                    uri.Append("%23");
                    break;
                default:
                    uri.Append(c);
                    break;
            }
        }

        return uri.ToString();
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
