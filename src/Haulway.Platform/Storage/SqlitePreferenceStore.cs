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

    // How long a commit waits for another program's lock before the change is queued instead.
    private const int BusyWaitMilliseconds = 20;
    private static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(250);

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string _location;

    // Changes not yet committed, newest value per key; committed together so batches stay whole.
    private readonly Dictionary<string, object> _pending = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private Thread? _retryThread;
    private bool _retrying;
    private bool _disposed;
    private Dictionary<string, string> _unreadable = new(StringComparer.Ordinal);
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

    /// <summary>
    /// Reads every stored value without changing anything on disk: nothing is created, moved aside or
    /// set up. Returns null with <paramref name="problem"/> when the file cannot be read or is damaged;
    /// a missing file has no values.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>>? ReadSnapshot(string dataDirectory, out string? problem)
    {
        problem = null;
        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            if (Directory.Exists(path))
            {
                problem = $"{path} is a directory, not a preferences file";
                return null;
            }

            if (!File.Exists(path))
            {
                return [];
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e) || e is ArgumentException)
        {
            problem = e.Message;
            return null;
        }

        var store = new SqlitePreferenceStore(path);
        var damage = store.Inspect(store.ConnectionString(SqliteOpenMode.ReadOnly), out var readable);
        if (!readable)
        {
            damage = store.Inspect(store.ConnectionString(SqliteOpenMode.ReadOnly, immutable: true), out readable);
        }

        if (damage is not null)
        {
            problem = $"{path} is damaged ({damage})";
            return null;
        }

        if (!readable)
        {
            problem = $"{path} cannot be read";
            return null;
        }

        foreach (var (key, description) in store._unreadable)
        {
            Log.Warning($"Preferences file {path}: the value of \"{key}\" ({description}) cannot be read and is left out.");
        }

        return store.Snapshot();
    }

    public int GetInt(string key)
    {
        if (key is null)
        {
            return 0;
        }

        lock (_gate)
        {
            if (_ints.TryGetValue(key, out var value))
            {
                return value;
            }

            if (!_strings.TryGetValue(key, out var text))
            {
                return 0;
            }

            // A number another tool stored as text still reads as that number.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed))
            {
                return parsed;
            }

            // Any other text asked for as a number is a value the game cannot read: said once, and
            // copied away before a write replaces it.
            if (_connection is not null && _unreadable.TryAdd(key, "text"))
            {
                Log.Warning($"Preferences file {_location}: the value of \"{key}\" is text, not a number, and counts as 0; a copy of the file is kept before it is overwritten.");
            }

            return 0;
        }
    }

    public void SetInt(string key, int value) => SetMany([PreferenceWrite.Int(key, value)]);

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

    public void SetString(string key, string value) => SetMany([PreferenceWrite.String(key, value)]);

    public void SetMany(ReadOnlySpan<PreferenceWrite> writes)
    {
        lock (_gate)
        {
            var changed = false;
            foreach (var write in writes)
            {
                if (write.Key is null)
                {
                    continue;
                }

                // Game code may set the same value every frame; what is already stored needs no new commit.
                if (write.Text is { } text)
                {
                    if (_strings.TryGetValue(write.Key, out var old) && string.Equals(old, text, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    _ints.Remove(write.Key);
                    _strings[write.Key] = text;
                    _pending[write.Key] = text;
                }
                else
                {
                    if (_ints.TryGetValue(write.Key, out var old) && old == write.Number)
                    {
                        continue;
                    }

                    _strings.Remove(write.Key);
                    _ints[write.Key] = write.Number;
                    _pending[write.Key] = write.Number;
                }

                changed = true;
            }

            if (!changed || _connection is null)
            {
                // Without a file the values live in memory only; nothing is queued for a disk that is not there.
                if (_connection is null)
                {
                    _pending.Clear();
                }

                return;
            }

            if (_retrying)
            {
                // Earlier changes are still waiting: these join them (a newer value of a key replaces the
                // queued one) and all go to disk together, so no batch is ever split or reordered.
                Monitor.PulseAll(_gate);
                return;
            }

            var failure = CommitPending();
            if (failure is null)
            {
                return;
            }

            _retrying = true;
            Log.Warning($"Preferences file {_location} cannot be written now ({failure}); progress is kept and saved as soon as the file accepts it.");
            StartRetrying();
        }
    }

    public PreferenceSaveState SaveState
    {
        get
        {
            lock (_gate)
            {
                return _connection is null ? PreferenceSaveState.MemoryOnly
                    : _retrying ? PreferenceSaveState.Retrying
                    : PreferenceSaveState.Saved;
            }
        }
    }

    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_retrying && _connection is not null)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }

            return _connection is not null;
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
        Thread? retry;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // One last try for what is still queued, then say plainly what could not be kept.
            // Flush waits with Monitor.Wait, which lets go of the gate for the retry thread.
            if (_retrying && _connection is not null && !Flush(TimeSpan.FromSeconds(2)))
            {
                Log.Warning($"Preferences file {_location} never accepted the last changes ({string.Join(", ", _pending.Keys)}); they are lost when the game quits.");
            }

            _disposed = true;
            retry = _retryThread;
            Monitor.PulseAll(_gate);
        }

        retry?.Join(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            CloseConnection();
        }
    }

    /// <summary>Commits everything queued in one transaction; returns why it failed, or null. Holds <c>_gate</c>.</summary>
    private string? CommitPending()
    {
        KeepUnreadableBeforeOverwrite();
        if (_pending.Count == 0)
        {
            return null;
        }

        var handle = _connection!.Handle;
        // The native busy wait is short and the managed retry never starts: the frame goes on.
        var rc = SQLitePCL.raw.sqlite3_exec(handle, "BEGIN IMMEDIATE;");
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            return SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string();
        }

        try
        {
            foreach (var (key, value) in _pending)
            {
                _keyParameter!.Value = key;
                _valueParameter!.Value = value;
                _upsert!.ExecuteNonQuery();
            }

            rc = SQLitePCL.raw.sqlite3_exec(handle, "COMMIT;");
            if (rc != SQLitePCL.raw.SQLITE_OK)
            {
                throw new SqliteException(SQLitePCL.raw.sqlite3_errstr(rc).utf8_to_string(), rc);
            }
        }
        catch (Exception e)
        {
            SQLitePCL.raw.sqlite3_exec(handle, "ROLLBACK;");
            return e.Message;
        }

        _pending.Clear();
        return null;
    }

    private void StartRetrying()
    {
        if (_retryThread is { IsAlive: true })
        {
            Monitor.PulseAll(_gate);
            return;
        }

        _retryThread = new Thread(RetryLoop) { IsBackground = true, Name = "prefs retry" };
        _retryThread.Start();
    }

    /// <summary>
    /// Tries the queued changes again every quarter second until the file takes them. Holding
    /// <c>_gate</c> during a try is safe for the frame: the native busy wait is a few milliseconds.
    /// </summary>
    private void RetryLoop()
    {
        lock (_gate)
        {
            while (!_disposed && _retrying && _connection is not null)
            {
                Monitor.Wait(_gate, RetryInterval);
                if (_disposed || _connection is null)
                {
                    break;
                }

                if (CommitPending() is null)
                {
                    _retrying = false;
                    Log.Info($"Preferences file {_location} accepts writes again; every queued change is saved.");
                    Monitor.PulseAll(_gate);
                }
            }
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
            switch (Scalar(connection, "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE;"))
            {
                case "table":
                    Load(connection);
                    break;
                case "":
                    break;
                case var other:
                    // Checked before the writable open, which would turn on the log and so change the file.
                    return $"\"prefs\" is a {other}, not a table";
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
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout={BusyWaitMilliseconds};"));

            // A "prefs" that is a view or an index name is a file of some other shape.
            stage = "shape";
            Execute(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT, WITHOUT ROWID;");

            stage = "load";
            Load(connection);

            // A read-only file opens, and even takes the write lock, without complaint; only touching a
            // page tells. Rolled back, so nothing reaches the file. Another program holding the lock
            // now is no reason to give up: writes that meet it are queued and retried.
            stage = "write";
            if (SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE;") == SQLitePCL.raw.SQLITE_OK)
            {
                Execute(connection, "CREATE TABLE write_probe (x);");
                Execute(connection, "ROLLBACK;");
            }

            var upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
            _keyParameter = upsert.Parameters.AddWithValue("$key", "");
            // No fixed type: an int binds as INTEGER and a string as TEXT into the ANY column.
            _valueParameter = upsert.Parameters.AddWithValue("$value", 0);
            upsert.Prepare();
            _upsert = upsert;
            _connection = connection;
            ReportUnreadable();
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

    /// <summary>
    /// Replaces the values in memory with the file's, only once all of them were read. A table that
    /// cannot hold one value per key is damage; a value of a kind the game cannot read is noted in
    /// <c>_unreadable</c> and reads as missing.
    /// </summary>
    private void Load(SqliteConnection connection)
    {
        // Without its key as the one primary key, writes cannot replace a value and keys may repeat or be NULL.
        var primary = Scalar(connection, "SELECT group_concat(name, ',') FROM pragma_table_info('prefs') WHERE pk > 0;");
        if (!string.Equals(primary, "key", StringComparison.Ordinal))
        {
            throw new SqliteException("the prefs table has no primary key on its key column", SqliteError);
        }

        if (Scalar(connection, "SELECT count(*) FROM prefs WHERE key IS NULL;") != "0")
        {
            throw new SqliteException("the prefs table has a row without a key", SqliteError);
        }

        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var unreadable = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT CAST(key AS TEXT), typeof(value), value FROM prefs;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var kind = reader.GetString(1);
                switch (kind)
                {
                    case "integer":
                        var number = reader.GetInt64(2);
                        if (number is >= int.MinValue and <= int.MaxValue)
                        {
                            ints[key] = (int)number;
                            continue;
                        }

                        break;
                    case "real":
                        // A whole number written by a tool that stores decimals is still that number.
                        var real = reader.GetDouble(2);
                        if (real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue)
                        {
                            ints[key] = (int)real;
                            continue;
                        }

                        break;
                    case "text":
                        strings[key] = reader.GetString(2);
                        continue;
                }

                unreadable[key] = kind is "integer" or "real" ? kind + " " + reader.GetString(2) : kind;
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

        _unreadable = unreadable;
    }

    /// <summary>Says which stored values the game cannot read; they read as unset until written.</summary>
    private void ReportUnreadable()
    {
        foreach (var (key, description) in _unreadable)
        {
            Log.Warning($"Preferences file {_location}: the value of \"{key}\" ({description}) cannot be read and counts as unset; a copy of the file is kept before it is overwritten.");
        }
    }

    /// <summary>
    /// Before the first write over a value the game could not read, a copy of the file as it is goes
    /// beside it, named like a damaged file. Holds <c>_gate</c>. Without that copy those keys stay unwritten.
    /// </summary>
    private void KeepUnreadableBeforeOverwrite()
    {
        var overwritten = false;
        foreach (var key in _pending.Keys)
        {
            if (_unreadable.ContainsKey(key))
            {
                overwritten = true;
                break;
            }
        }

        if (!overwritten || _connection is null)
        {
            return;
        }

        try
        {
            var copy = FreeAsideName(_location);
            using var vacuum = _connection.CreateCommand();
            vacuum.CommandText = "VACUUM INTO $target;";
            vacuum.Parameters.AddWithValue("$target", copy);
            vacuum.ExecuteNonQuery();
            Log.Warning($"Preferences file {_location}: kept a copy as {copy} before overwriting values it could not read ({string.Join(", ", _pending.Keys.Where(_unreadable.ContainsKey))}).");
            _unreadable.Clear();
        }
        catch (Exception e)
        {
            foreach (var key in _unreadable.Keys)
            {
                _pending.Remove(key);
            }

            Log.Warning($"Preferences file {_location}: no copy can be kept ({e.Message}), so values it could not read are not overwritten on disk.");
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
        SqliteError => stage is "load" or "shape",
        _ => false,
    };

    /// <summary>
    /// Renames the file and its companions to a free <c>.damaged-</c> name; returns the new main path.
    /// The companions go first: a kill part way leaves each file either in place or under the new
    /// name, never a -wal without its main file where a fresh file would replay or drop it.
    /// </summary>
    private static string MoveAside(string path)
    {
        var target = FreeAsideName(path);
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
                MoveStep?.Invoke(target + suffix);
            }
        }

        File.Move(path, target);
        MoveStep?.Invoke(target);
        return target;
    }

    /// <summary>Called after each rename of <see cref="MoveAside"/>; tests stop there as a kill would.</summary>
    internal static Action<string>? MoveStep { get; set; }

    private static string FreeAsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; Taken(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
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
