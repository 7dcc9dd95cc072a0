namespace Haulway.Platform.Storage;

/// <summary>One key's new value, for writing several keys in one commit.</summary>
public readonly struct PreferenceWrite
{
    private PreferenceWrite(string key, int number, string? text)
    {
        Key = key;
        Number = number;
        Text = text;
    }

    public string Key { get; }

    /// <summary>The integer written, when <see cref="Text"/> is null.</summary>
    public int Number { get; }

    /// <summary>The string written, or null for an integer.</summary>
    public string? Text { get; }

    public static PreferenceWrite Int(string key, int value) => new(key, value, null);

    public static PreferenceWrite String(string key, string value) => new(key, 0, value ?? "");
}
