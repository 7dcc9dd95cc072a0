namespace Haulway.Desktop;

/// <summary>What the command line asked for, checked and with its defaults filled in.</summary>
internal sealed class LaunchOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Frame of the screenshot when neither --screenshot-frame nor --frames says otherwise.</summary>
    public const long DefaultScreenshotFrame = 60;

    public bool Fullscreen { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The --data-dir given, or null for the player's XDG data home.</summary>
    public string? DataDirectory { get; init; }

    public int? Level { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; 0 runs until the game or the player quits.</summary>
    public long Frames { get; init; }

    /// <summary>Full path of the screenshot file, or null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The 1-based frame whose picture is saved; with <see cref="ScreenshotAfterLog"/>, frames after that line.</summary>
    public long ScreenshotFrame { get; init; }

    /// <summary>
    /// Text of a log line that starts the screenshot's count, or null to count from the first frame: a
    /// picture of a moment in the game rather than of a frame number, which real-time frames make vary.
    /// </summary>
    public string? ScreenshotAfterLog { get; init; }

    public bool Stats { get; init; }

    public bool PrintPrefs { get; init; }

    /// <summary>A built-in driver plays the level (the game wires it).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The vehicle to drive, when given (the game wires it).</summary>
    public int? Vehicle { get; init; }

    /// <summary>The --input-script drive, read and checked, or null.</summary>
    public Haulway.Platform.Controls.InputScript? InputScript { get; init; }

    /// <summary>The level starts with the driver in the vehicle.</summary>
    public bool InVehicle { get; init; }

    /// <summary>Full path of the WAV file the mixer's output goes to, or null.</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>--setting key=value overrides, in command-line order (a later one wins).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];
}
