using Haulway.Platform.Storage;

namespace Haulway.Tests.Storage;

/// <summary>A store in memory that remembers which keys went to disk together, one list per commit.</summary>
internal sealed class CommitRecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _values = new();

    public List<string[]> Commits { get; } = [];

    /// <summary>The commit that wrote <paramref name="key"/> last, or null.</summary>
    public string[]? LastCommitOf(string key) => Commits.LastOrDefault(c => c.Contains(key));

    public int GetInt(string key) => _values.GetInt(key);

    public string GetString(string key) => _values.GetString(key);

    public void SetInt(string key, int value) => SetMany([PreferenceWrite.Int(key, value)]);

    public void SetString(string key, string value) => SetMany([PreferenceWrite.String(key, value)]);

    public void SetMany(ReadOnlySpan<PreferenceWrite> writes)
    {
        _values.SetMany(writes);
        var keys = new string[writes.Length];
        for (var i = 0; i < writes.Length; i++)
        {
            keys[i] = writes[i].Key;
        }

        Commits.Add(keys);
    }

    public IReadOnlyList<KeyValuePair<string, string>> Snapshot() => _values.Snapshot();

    public void Dispose() => _values.Dispose();
}
