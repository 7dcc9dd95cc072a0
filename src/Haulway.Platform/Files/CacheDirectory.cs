using System.Text;

namespace Haulway.Platform.Files;

/// <summary>
/// The temporary cache directory: files the game can lose at any time, such as a downloaded banner.
/// It is "files.cache_dir" when that setting is given, else $XDG_CACHE_HOME/haulway, else
/// ~/.cache/haulway. Every operation takes a plain file name inside the directory; a name with a path
/// separator, "..", control characters or a reserved form is refused, so text from outside never picks
/// another path. Failures are log lines and empty answers, never exceptions.
/// </summary>
public sealed class CacheDirectory
{
    public const string Setting = "files.cache_dir";
    public const string AppFolder = "haulway";

    private const int MaxNameLength = 255;

    public CacheDirectory(string path)
    {
        Path = path;
    }

    /// <summary>The directory itself; it is made on the first write.</summary>
    public string Path { get; }

    /// <summary>
    /// The directory for the running engine's settings, or null when no absolute place is known (no
    /// setting and no home directory); the caller then runs without a cache.
    /// </summary>
    public static CacheDirectory? Resolve() => Resolve(Engine.Current?.Settings);

    /// <summary>The directory that <paramref name="settings"/> and the environment give.</summary>
    public static CacheDirectory? Resolve(GameSettings? settings) => Resolve(settings, static name =>
    {
        var value = Environment.GetEnvironmentVariable(name);
        return name == "HOME" && string.IsNullOrEmpty(value) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : value;
    });

    /// <summary>As <see cref="Resolve(GameSettings?)"/> with the environment read through <paramref name="environment"/>.</summary>
    internal static CacheDirectory? Resolve(GameSettings? settings, Func<string, string?> environment)
    {
        var configured = settings?.Get(Setting).Trim() ?? "";
        if (configured.Length > 0)
        {
            if (System.IO.Path.IsPathRooted(configured))
            {
                return new CacheDirectory(System.IO.Path.GetFullPath(configured));
            }

            Log.Warning($"Cache: {Setting} is not an absolute path; using the usual cache directory.");
        }

        // The XDG rules ignore relative values.
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return new CacheDirectory(System.IO.Path.Combine(xdg, AppFolder));
        }

        var home = environment("HOME");

        return string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home)
            ? null
            : new CacheDirectory(System.IO.Path.Combine(home, ".cache", AppFolder));
    }

    /// <summary>
    /// True for a name that stays inside the directory: not empty, at most 255 characters, no '/', '\',
    /// NUL or other control character, no "..", and not "." itself.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name == "."
            || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c is '/' or '\\' || char.IsControl(c))
            {
                return false;
            }

            // A lone surrogate has no file-system spelling; two names could end up as one file.
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 == name.Length || !char.IsLowSurrogate(name[i + 1]))
                {
                    return false;
                }

                i++;
            }
        }

        return name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0;
    }

    public bool Exists(string name) => PathOf(name) is { } path && File.Exists(path);

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    public byte[]? ReadAllBytes(string name) => Read(name, File.ReadAllBytes);

    /// <summary>The file's UTF-8 text, or null when it is missing or cannot be read.</summary>
    public string? ReadAllText(string name) => Read(name, static p => File.ReadAllText(p, Encoding.UTF8));

    /// <summary>Replaces the file as a whole: a reader sees the old bytes or the new ones, never a mix.</summary>
    public bool WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        if (path is null)
        {
            return false;
        }

        var temp = System.IO.Path.Combine(Path, $".{name}.{Guid.NewGuid():N}.tmp");
        try
        {
            CreateDirectory();
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Cache: {name} cannot be written in {Path} ({e.Message}).");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Replaces the file with <paramref name="text"/> as UTF-8, without a byte-order mark.</summary>
    public bool WriteAllText(string name, string text) => WriteAllBytes(name, new UTF8Encoding(false).GetBytes(text));

    /// <summary>The local time the file was last written, or null when it is missing.</summary>
    public DateTime? LastWriteTime(string name)
    {
        var path = PathOf(name);
        if (path is null)
        {
            return null;
        }

        try
        {
            return File.Exists(path) ? File.GetLastWriteTime(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Cache: the time of {name} cannot be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>The full path of a plain file name, or null (with a log line) for any other name.</summary>
    public string? PathOf(string name)
    {
        if (!IsPlainFileName(name))
        {
            Log.Warning($"Cache: refused the file name \"{Printable(name)}\"; only plain names inside the cache directory are used.");
            return null;
        }

        return System.IO.Path.Combine(Path, name);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Printable(string? name)
    {
        if (name is null)
        {
            return "";
        }

        var sb = new StringBuilder(Math.Min(name.Length, 80));
        for (var i = 0; i < name.Length && i < 80; i++)
        {
            sb.Append(char.IsControl(name[i]) ? '?' : name[i]);
        }

        return name.Length > 80 ? sb.Append("...").ToString() : sb.ToString();
    }

    private T? Read<T>(string name, Func<string, T> read)
        where T : class
    {
        var path = PathOf(name);
        if (path is null)
        {
            return null;
        }

        try
        {
            return File.Exists(path) ? read(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Cache: {name} cannot be read from {Path} ({e.Message}).");
            return null;
        }
    }

    private void CreateDirectory()
    {
        if (Directory.Exists(Path))
        {
            return;
        }

        // Only the player reads what the game caches.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Path);
        }
        else
        {
            Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
