namespace Haulway.Platform.Storage;

/// <summary>The running engine's preference store, as game code reaches it.</summary>
public static class PreferenceStore
{
    private static IPreferenceStore Store => Engine.Require().Prefs;

    public static int GetInt(string key) => Store.GetInt(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key) => Store.GetString(key);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Several keys in one commit: a crash keeps all of them or none.</summary>
    public static void SetMany(params ReadOnlySpan<PreferenceWrite> writes) => Store.SetMany(writes);

    public static PreferenceSaveState SaveState => Store.SaveState;
}
