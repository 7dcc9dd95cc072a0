namespace Haulway.Platform.Storage;

/// <summary>
/// Named 32-bit integers and strings that outlive the process. A missing integer reads 0 and a missing
/// string reads "". Writes are durable before the call returns unless the file is busy, in which case
/// they are kept in order and retried; failures are logged, never thrown.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key);

    void SetInt(string key, int value);

    string GetString(string key);

    void SetString(string key, string value);

    /// <summary>Writes every change in one commit: after a crash either all of them are there or none.</summary>
    void SetMany(ReadOnlySpan<PreferenceWrite> writes);

    /// <summary>Every stored key with its value as text, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Snapshot();

    /// <summary>Whether changes are reaching the disk.</summary>
    PreferenceSaveState SaveState => PreferenceSaveState.Saved;

    /// <summary>Waits up to <paramref name="timeout"/> for queued changes; true when everything is on disk.</summary>
    bool Flush(TimeSpan timeout) => true;
}
