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

    /// <summary>Reads key=value lines; blank lines and lines starting with # are skipped. A missing file is no error.</summary>
    public void LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            foreach (var raw in File.ReadLines(path))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }

                var eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                {
                    Log.Warning($"Settings file {path}: ignoring the line without a key and '=': \"{line}\"");
                    continue;
                }

                _values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} cannot be read ({e.Message}); using the defaults.");
        }
    }
}
