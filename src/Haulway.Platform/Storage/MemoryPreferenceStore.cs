/*
 * Integers and strings sit in two dictionaries keyed by exact, case-sensitive name, and reads,
 * writes and snapshots work straight on them with no lock, so calls from several threads must not
 * overlap. SaveState and Flush come from the interface's defaults.
 */
namespace Haulway.Platform.Storage;

/// <summary>A store that lives only as long as the process: tests, and the fallback when the disk fails.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value) => _ints[key] = value;

    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";

    /// <summary>
    /// Null is stored as "", so it reads back like a missing key.
    /// </summary>
    public void SetString(string key, string value) => _strings[key] = value ?? "";

    public void SetMany(ReadOnlySpan<PreferenceWrite> writes)
    {
        foreach (var write in writes)
        {
            // Only null Text marks an integer; "" is still a string.
            if (write.Text is { } text)
            {
                // Drops the other kind: after 5 is replaced by "x", GetInt gives 0.
                _ints.Remove(write.Key);
                _strings[write.Key] = text;
            }
            else
            {
                _strings.Remove(write.Key);
                _ints[write.Key] = write.Number;
            }
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> Snapshot()
    {
        var all = new List<KeyValuePair<string, string>>(_ints.Count + _strings.Count);
        foreach (var (k, v) in _ints)
        {
            all.Add(new(k, v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        foreach (var (k, v) in _strings)
        {
            all.Add(new(k, v));
        }

        // Dictionary order is unspecified; ordinal sorting puts "B" before "a".
        all.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    public void Dispose()
    {
    }
}
