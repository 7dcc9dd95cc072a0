/*
 * Turns the argument list into a LaunchOptions, or into an exit code when the process should stop.
 * Parse makes a fresh Symbols and lets System.CommandLine split the arguments, while the custom
 * parsers check each value alone and report through Fail. Parse then checks combinations of
 * options, asks the game's tables about level, vehicle and settings, and reads the input script
 * last. Refusals end in UsageError, which prints to the error writer and returns the exit code, so
 * the caller has nothing left to print when it gets null.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Haulway.Game;

namespace Haulway.Desktop;

/// <summary>
/// The command line: its options, their checks and the usage text. A wrong command line costs one
/// error line and the usage on stderr with exit code 2; it never opens a window.
/// </summary>
internal static class LaunchCommand
{
    /// <summary>
    /// Differs from InstanceLock.RefusedExitCode (3), so a calling script can tell a bad command
    /// line from a data folder in use.
    /// </summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Lower case with the dot, because ParseScreenshot lowers the extension before looking it up.
    /// The same list is spelled out in its error text and in the option's description; change all
    /// three together.
    /// </summary>
    private static readonly string[] ScreenshotExtensions = [".png", ".bmp", ".jpg", ".qoi"];

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null when the process should
    /// end now with <paramref name="exitCode"/> (help, version, or a usage error already printed).
    /// </summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var o = new Symbols();
        var result = o.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Must come before the Action test and any GetValue call: after a failed custom parser the
        // value is only a default. Just the first error is shown, to keep to one error line.
        if (result.Errors.Count > 0)
        {
            exitCode = UsageError(o.Root, result.Errors[0].Message, error);
            return null;
        }

        // The root command is given no action of its own, so an action here comes from one of the
        // library's built-in options.
        if (result.Action is not null)
        {
            // --help and --version: let the library print them.
            result.InvocationConfiguration.Output = output;
            result.InvocationConfiguration.Error = error;
            exitCode = result.Invoke();
            return null;
        }

        var windowed = result.GetValue(o.Windowed);
        var fullscreen = result.GetValue(o.Fullscreen);
        var headless = result.GetValue(o.Headless);
        var frames = result.GetValue(o.Frames);
        var screenshot = result.GetValue(o.Screenshot);
        // GetValue gives 0 for an absent option, so GetResult is what tells "not given" from a
        // number; the checks below and the default frame depend on that null.
        var screenshotFrame = result.GetResult(o.ScreenshotFrame) is null ? (long?)null : result.GetValue(o.ScreenshotFrame);
        var afterLog = result.GetValue(o.ScreenshotAfterLog);
        var scriptPath = result.GetValue(o.InputScript);
        var inVehicle = result.GetValue(o.InVehicle);
        // Null and 0 differ here: ParseIndex accepts 0, so --level 0 counts as a level given.
        var level = result.GetResult(o.Level) is null ? (int?)null : result.GetValue(o.Level);
        string? problem = null;
        // The first matching branch wins, so the order decides which message is shown: --headless
        // --windowed --screenshot a.png gets the one about the screenshot.
        if (windowed && fullscreen)
        {
            problem = "--windowed and --fullscreen exclude each other.";
        }
        else if (headless && screenshot is not null)
        {
            problem = "--screenshot needs a window; it cannot be used with --headless.";
        }
        else if (headless && (windowed || fullscreen))
        {
            problem = "--headless opens no window; drop --windowed or --fullscreen.";
        }
        else if (screenshotFrame is not null && screenshot is null)
        {
            problem = "--screenshot-frame needs --screenshot FILE.";
        }
        else if (afterLog is not null && screenshot is null)
        {
            problem = "--screenshot-after-log needs --screenshot FILE.";
        }
        else if (afterLog is not null && afterLog.Trim().Length == 0)
        {
            problem = "--screenshot-after-log needs the text of a log line, not an empty one.";
        }
        else if (screenshotFrame is { } sf && afterLog is null && frames > 0 && sf > frames)
        {
            // --frames 100 with --screenshot-frame 120 ends up here, while 100 with 100 passes.
            // Frames of 0 means no limit, and with --screenshot-after-log the count starts at a
            // log line, so neither case can be compared.
            problem = string.Create(CultureInfo.InvariantCulture, $"--screenshot-frame {sf} comes after the last frame (--frames {frames}).");
        }

        else if ((scriptPath is not null || inVehicle) && level is null)
        {
            // When both options are given without a level, only --input-script is named.
            problem = $"{(scriptPath is not null ? "--input-script" : "--in-vehicle")} needs --level N.";
        }
        else if (scriptPath is not null && result.GetValue(o.Autopilot))
        {
            problem = "--input-script and --autopilot both drive; use one.";
        }

        // Everything the run will use is checked here, before anything is written: a refused command line
        // leaves no data folder, store, log or stored choice behind.
        problem ??= CheckGameValues(result, o);
        if (problem is not null)
        {
            exitCode = UsageError(o.Root, problem, error);
            return null;
        }

        Haulway.Platform.Controls.InputScript? script = null;
        if (scriptPath is not null)
        {
            // ReadScript has printed its own error and set exitCode when it returns null, so the
            // caller only has to leave.
            script = ReadScript(scriptPath, error, out exitCode);
            if (script is null)
            {
                return null;
            }
        }

        var size = result.GetResult(o.Size) is null ? (Width: LaunchOptions.DefaultWidth, Height: LaunchOptions.DefaultHeight) : result.GetValue(o.Size);
        // Without a script nothing has assigned exitCode yet on this path.
        exitCode = 0;
        // ScreenshotFrame takes the explicit number first, then the last frame of a bounded run,
        // then the default: --frames 200 alone gives 200, but adding --screenshot-after-log gives
        // the default, since 200 would then be counted from the log line. Screenshot and audio
        // paths are made absolute against the current directory.
        return new LaunchOptions
        {
            Fullscreen = fullscreen,
            Width = size.Width,
            Height = size.Height,
            DataDirectory = result.GetValue(o.DataDir),
            Level = result.GetResult(o.Level) is null ? null : result.GetValue(o.Level),
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
            ScreenshotFrame = screenshotFrame ?? (frames > 0 && afterLog is null ? frames : LaunchOptions.DefaultScreenshotFrame),
            ScreenshotAfterLog = afterLog,
            Stats = result.GetValue(o.Stats),
            PrintPrefs = result.GetValue(o.Prefs),
            Autopilot = result.GetValue(o.Autopilot),
            Vehicle = result.GetResult(o.Vehicle) is null ? null : result.GetValue(o.Vehicle),
            Settings = result.GetValue(o.Setting) ?? [],
            InputScript = script,
            InVehicle = inVehicle,
            RecordAudioPath = result.GetValue(o.RecordAudio) is { } wav ? Path.GetFullPath(wav) : null,
        };
    }

    /// <summary>The values that only the game's tables can judge: levels, vehicles and build settings.</summary>
    private static string? CheckGameValues(ParseResult result, Symbols o)
    {
        // Absent options are passed on as null, not 0, because 0 is a number the user can give.
        var launch = new GameLaunch
        {
            Level = result.GetResult(o.Level) is null ? null : result.GetValue(o.Level),
            Vehicle = result.GetResult(o.Vehicle) is null ? null : result.GetValue(o.Vehicle),
        };
        if (GameBoot.Check(launch) is { } problem)
        {
            return problem;
        }

        foreach (var (key, value) in result.GetValue(o.Setting) ?? [])
        {
            if (SettingRules.Check(key, value) is { } bad)
            {
                // The dashes are put straight in front of the text from SettingRules.Check, so
                // they are not to be part of that text.
                return "--" + bad;
            }
        }

        return null;
    }

    /// <summary>
    /// Yields an absolute path without creating the folder. Blank text and NUL characters are
    /// turned away first, and what GetFullPath still throws for a bad path becomes a parse error
    /// instead of ending the process.
    /// </summary>
    private static string ParseDataDir(ArgumentResult r)
    {
        var s = Token(r);
        if (s.Trim().Length == 0 || s.IndexOf('\0') >= 0)
        {
            return Fail<string>(r, "--data-dir needs the path of a folder, not an empty one.");
        }

        try
        {
            return Path.GetFullPath(s);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail<string>(r, $"--data-dir cannot use '{s}': {e.Message}");
        }
    }

    /// <summary>Prints one error line and the usage to <paramref name="error"/>; returns the usage exit code.</summary>
    public static int UsageError(string problem, TextWriter error) => UsageError(new Symbols().Root, problem, error);

    private static int UsageError(RootCommand root, string problem, TextWriter error)
    {
        // OneLine keeps the promise of a single error line even when an exception message inside
        // the problem spans several.
        error.WriteLine($"haulway: error: {OneLine(problem)}");
        // Borrows the library's own help output by parsing --help and pointing its output at the
        // error writer. The result of that Invoke is ignored, so the caller gets the usage code
        // and not the one for help.
        var help = root.Parse(["--help"]);
        help.InvocationConfiguration.Output = error;
        help.Invoke();
        return UsageExitCode;
    }

    /// <summary>Reads and checks the script; a missing file or a bad line is a usage error (the line is named).</summary>
    private static Haulway.Platform.Controls.InputScript? ReadScript(string path, TextWriter error, out int exitCode)
    {
        string text;
        try
        {
            // An empty path makes ReadAllText throw ArgumentException, so --input-script "" is
            // also reported as a usage error.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            exitCode = UsageError($"--input-script: cannot read '{path}': {e.Message}", error);
            return null;
        }

        var script = Haulway.Platform.Controls.InputScript.Parse(text, out var problem);
        exitCode = script is null ? UsageError($"--input-script {path}: {problem}", error) : 0;
        return script;
    }

    /// <summary>
    /// The case of the extension does not matter: take.WAV passes. The path is returned as typed,
    /// and Parse makes it absolute.
    /// </summary>
    private static string ParseWav(ArgumentResult r)
    {
        var s = Token(r);
        return s.Length > 0 && Path.GetExtension(s).Equals(".wav", StringComparison.OrdinalIgnoreCase)
            ? s
            : Fail<string>(r, $"--record-audio needs a file ending in .wav, not '{s}'.");
    }

    /// <summary>
    /// Turns each line break into one space, CRLF included: "a\r\nb" becomes "a b".
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>
    /// Records the error on the parse result and returns a placeholder, so a parser can use it as
    /// an expression. The placeholder is never used, because Parse stops when the result holds
    /// errors.
    /// </summary>
    private static T Fail<T>(ArgumentResult r, string message)
    {
        r.AddError(message);
        return default!;
    }

    /// <summary>
    /// The last token, or empty text when there is none; the parsers that call this refuse empty
    /// text with their own message.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    /// <summary>
    /// NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" fail, and so does a
    /// number too large for a long. "007" gives 7.
    /// </summary>
    private static long ParseCount(ArgumentResult r, string option, long min = 0)
    {
        var s = Token(r);
        return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min
            ? v
            : Fail<long>(r, $"{option} needs a whole number of {min} or more, not '{s}'.");
    }

    /// <summary>
    /// Same digit rule as ParseCount, within the range of int: 2147483648 is refused. Whether such
    /// a level or vehicle exists is left to CheckGameValues.
    /// </summary>
    private static int ParseIndex(ArgumentResult r, string option)
    {
        var s = Token(r);
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : Fail<int>(r, $"{option} needs a whole number of 0 or more, not '{s}'.");
    }

    private static (int Width, int Height) ParseSize(ArgumentResult r)
    {
        var s = Token(r);
        // Splits at the first x: "1280x720" has it at 4, giving 1280 and 720. "x720" fails on the
        // position, and "1280x720x2" fails because "720x2" is not a number.
        var x = s.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384
            && h is >= 120 and <= 16384)
        {
            return (w, h);
        }

        return Fail<(int, int)>(r, $"--size needs WIDTHxHEIGHT in pixels (160x120 to 16384x16384), like 1280x720, not '{s}'.");
    }

    private static string ParseScreenshot(ArgumentResult r)
    {
        var s = Token(r);
        var ext = Path.GetExtension(s).ToLowerInvariant();
        if (s.Length == 0 || Array.IndexOf(ScreenshotExtensions, ext) < 0)
        {
            return Fail<string>(r, $"--screenshot needs a file ending in .png, .bmp, .jpg or .qoi, not '{s}'.");
        }

        return s;
    }

    /// <summary>
    /// Gathers the pairs of the repeated option into one array, in the order given and with
    /// duplicate keys kept. The first malformed pair fails the whole option.
    /// </summary>
    private static KeyValuePair<string, string>[] ParseSettings(ArgumentResult r)
    {
        var list = new KeyValuePair<string, string>[r.Tokens.Count];
        for (var i = 0; i < r.Tokens.Count; i++)
        {
            var s = r.Tokens[i].Value;
            // Only the first equals sign separates, so "a=b=c" gives key a with value "b=c".
            var eq = s.IndexOf('=', StringComparison.Ordinal);
            // Covers a missing sign (-1), a leading one (0) and a key made of blanks. An empty
            // value is allowed: "a=" passes with empty text.
            if (eq <= 0 || s[..eq].Trim().Length == 0)
            {
                return Fail<KeyValuePair<string, string>[]>(r, $"--setting needs key=value, not '{s}'.");
            }

            list[i] = new(s[..eq].Trim(), s[(eq + 1)..].Trim());
        }

        return list;
    }

    /// <summary>The options, made afresh for each parse so no state is shared between parses.</summary>
    private sealed class Symbols
    {
        public Symbols()
        {
            // Property initialisers run before the constructor body, so the options already exist
            // here. A new option must also be added to this list, or the parser will not recognise
            // it.
            Root = new RootCommand("Haulway: drive the cargo across the map against the clock.")
            {
                Windowed, Fullscreen, Size, DataDir, Level, Headless, Frames, Screenshot, ScreenshotFrame,
                ScreenshotAfterLog, Stats, Prefs, Autopilot, Vehicle, Setting, InputScript, InVehicle, RecordAudio,
            };
        }

        public RootCommand Root { get; }

        public Option<bool> Windowed { get; } = new("--windowed") { Description = "Play in a window (the default)." };

        public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Play full screen (borderless); F11 or Alt+Enter toggles." };

        /// <summary>
        /// No default is registered with the library; Parse fills in the one from LaunchOptions
        /// when the option is absent.
        /// </summary>
        public Option<(int Width, int Height)> Size { get; } = new("--size")
        {
            Description = "Window size in pixels (default: 1280x720).",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };

        public Option<string> DataDir { get; } = new("--data-dir")
        {
            Description = "Folder for preferences, settings and the log (default: $XDG_DATA_HOME/haulway).",
            HelpName = "DIR",
            CustomParser = ParseDataDir,
        };

        public Option<int> Level { get; } = new("--level")
        {
            Description = "Start straight in level N with the stored vehicle.",
            HelpName = "N",
            CustomParser = r => ParseIndex(r, "--level"),
        };

        public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window at fixed 1/60 s steps (tests, benchmarks)." };

        /// <summary>
        /// Absent and 0 both read as 0 and mean the same, so Parse needs no GetResult test for this
        /// one.
        /// </summary>
        public Option<long> Frames { get; } = new("--frames")
        {
            Description = "Quit after N frames (0: run until quit).",
            HelpName = "N",
            CustomParser = r => ParseCount(r, "--frames"),
        };

        public Option<string> Screenshot { get; } = new("--screenshot")
        {
            Description = "Save the window's picture to FILE (.png, .bmp, .jpg, .qoi).",
            HelpName = "FILE",
            CustomParser = ParseScreenshot,
        };

        /// <summary>
        /// Frames are counted from 1 here, hence the minimum that --frames does not have.
        /// </summary>
        public Option<long> ScreenshotFrame { get; } = new("--screenshot-frame")
        {
            Description = "Frame to save (default: the last of --frames, else 60).",
            HelpName = "N",
            CustomParser = r => ParseCount(r, "--screenshot-frame", min: 1),
        };

        /// <summary>
        /// Has no custom parser; Parse itself refuses blank text, after checking that --screenshot
        /// is present.
        /// </summary>
        public Option<string> ScreenshotAfterLog { get; } = new("--screenshot-after-log")
        {
            Description = "Count --screenshot-frame from the first log line containing TEXT, and quit once the picture is saved (--frames still bounds the run).",
            HelpName = "TEXT",
        };

        public Option<bool> Stats { get; } = new("--stats") { Description = "Print frame-time figures as name=value lines at exit." };

        public Option<bool> Prefs { get; } = new("--prefs") { Description = "Print every stored preference as key=value and exit." };

        public Option<bool> Autopilot { get; } = new("--autopilot") { Description = "A built-in driver plays the level." };

        public Option<int> Vehicle { get; } = new("--vehicle")
        {
            Description = "Drive vehicle K.",
            HelpName = "K",
            CustomParser = r => ParseIndex(r, "--vehicle"),
        };

        /// <summary>
        /// Only the path is taken here; the file is opened by ReadScript once the other checks have
        /// passed.
        /// </summary>
        public Option<string> InputScript { get; } = new("--input-script")
        {
            Description = "Drive the level by a script of 'time_s action value' lines (needs --level).",
            HelpName = "FILE",
        };

        public Option<bool> InVehicle { get; } = new("--in-vehicle") { Description = "Start the level with the driver in the vehicle (needs --level)." };

        public Option<string> RecordAudio { get; } = new("--record-audio")
        {
            Description = "Write the game's sound to FILE.wav (16-bit stereo; headless in simulated time).",
            HelpName = "FILE",
            CustomParser = ParseWav,
        };

        /// <summary>
        /// Each --setting takes one pair, so a second pair needs the option again: in "--setting
        /// a=1 b=2" the b=2 is an unknown argument and an error.
        /// </summary>
        public Option<KeyValuePair<string, string>[]> Setting { get; } = new("--setting")
        {
            Description = "Override a build setting (repeatable).",
            HelpName = "key=value",
            CustomParser = ParseSettings,
            AllowMultipleArgumentsPerToken = false,
        };
    }
}
