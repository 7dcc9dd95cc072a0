namespace Haulway.Desktop;

/// <summary>Where the game keeps its files, following the XDG base directories.</summary>
internal static class DataPaths
{
    public const string AppFolder = "haulway";
    public const string LogFileName = "haulway.log";
    public const string SettingsFileName = "haulway.settings";

    /// <summary>$XDG_DATA_HOME/haulway, or ~/.local/share/haulway.</summary>
    public static string DefaultDataDirectory() => Path.Combine(XdgBase("XDG_DATA_HOME", ".local", "share"), AppFolder);

    /// <summary>The log beside the data when --data-dir is given (tests stay in their folder), else in the state home.</summary>
    public static string LogFile(string? dataDirectoryOverride) =>
        dataDirectoryOverride is not null
            ? Path.Combine(dataDirectoryOverride, LogFileName)
            : Path.Combine(XdgBase("XDG_STATE_HOME", ".local", "state"), AppFolder, LogFileName);

    public static string SettingsFile(string dataDirectory) => Path.Combine(dataDirectory, SettingsFileName);

    private static string XdgBase(string variable, string first, string second)
    {
        // The XDG rules ignore relative values.
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, first, second);
    }
}
