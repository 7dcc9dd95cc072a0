namespace Haulway.Platform.Storage;

/// <summary>
/// Named 32-bit integers and strings that outlive the process. A missing integer reads 0 and a missing
/// string reads "". Writes are durable before the call returns; failures are logged, never thrown.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key);

    void SetInt(string key, int value);

    string GetString(string key);

    void SetString(string key, string value);

    /// <summary>Every stored key with its value as text, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Snapshot();
}
