namespace Haulway.Platform;

/// <summary>
/// Settings of the build that are not player preferences: addresses, keys and switches with their
/// defaults. Read from a settings file of key=value lines and overridable on the command line.
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public double GetDouble(string key, double fallback) =>
        double.TryParse(Get(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value;

    public IReadOnlyDictionary<string, string> All => _values;

    public bool Remove(string key) => _values.Remove(key);

    /// <summary>False for control characters and bytes that were not UTF-8: a line of a binary file.</summary>
    private static bool IsText(ReadOnlySpan<char> line)
    {
        foreach (var c in line)
        {
            if ((c < ' ' && c != '\t') || c == '\uFFFD' || c == '\u007F')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>More than this of a settings file is never read: it is a short list of key=value lines.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Bad lines quoted in the log; the rest are only counted.</summary>
    public const int MaxReportedLines = 5;

    private const int MaxLineChars = 4096;
    private const int MaxQuotedChars = 80;

    /// <summary>
    /// Reads key=value lines; blank lines and lines starting with # are skipped. A missing file is no
    /// error. Whatever the file holds, at most <see cref="MaxFileBytes"/> are read and a few log lines written.
    /// </summary>
    public void LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        string text;
        long length;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            length = stream.Length;
            var buffer = new byte[(int)Math.Min(length, MaxFileBytes)];
            stream.ReadExactly(buffer);
            text = new System.Text.UTF8Encoding(false, false).GetString(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} cannot be read ({e.Message}); using the defaults.");
            return;
        }

        if (length > MaxFileBytes)
        {
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Settings file {path} is {length} bytes; only the first {MaxFileBytes} are read."));
        }

        var bad = 0;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var eq = line.IndexOf('=');
            if (eq <= 0 || line.Length > MaxLineChars || !IsText(line))
            {
                if (++bad <= MaxReportedLines)
                {
                    var quoted = line.Length > MaxQuotedChars ? string.Concat(line[..MaxQuotedChars], "...") : line.ToString();
                    Log.Warning($"Settings file {path}: ignoring a line that is not key=value: \"{quoted}\"");
                }

                continue;
            }

            _values[line[..eq].Trim().ToString()] = line[(eq + 1)..].Trim().ToString();
        }

        if (bad > MaxReportedLines)
        {
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Settings file {path}: ignored {bad} lines that are not key=value in all."));
        }
    }
}
