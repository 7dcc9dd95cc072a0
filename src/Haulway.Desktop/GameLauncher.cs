using System.Globalization;
using System.Text;
using Haulway.Desktop.Audio;
using Haulway.Game;
using Haulway.Platform;
using Haulway.Platform.Hosting;
using Haulway.Platform.Physics;
using Haulway.Platform.Storage;

namespace Haulway.Desktop;

/// <summary>Opens the log, the settings and the preference store, starts the game and runs it with or without a window.</summary>
internal static class GameLauncher
{
    public static int Run(LaunchOptions options, DateTime processStart)
    {
        var dataDirectory = options.DataDirectory ?? DataPaths.DefaultDataDirectory();

        // Only reads: no log file, no folder, no store is made for printing what is stored.
        if (options.PrintPrefs)
        {
            return PrintPrefs(dataDirectory, Console.Out, Console.Error);
        }

        Log.OpenFile(DataPaths.LogFile(options.DataDirectory));
        try
        {
            // The physics world is made and warmed up while the settings load, the store opens and the
            // engine is made, rather than in the engine's making, where the window waited for it.
            var physics = PhysicsWorld.PrepareAhead();
            var settings = new GameSettings();
            settings.LoadFile(DataPaths.SettingsFile(dataDirectory));
            DropBadFileSettings(settings, DataPaths.SettingsFile(dataDirectory));
            foreach (var (key, value) in options.Settings)
            {
                settings.Set(key, value);
            }

            // A level opened from the command line needs the map before its first frame: it is made while
            // the store opens and the window comes up rather than after.
            if (GameBoot.OpensLevel(options.Level, settings))
            {
                StartupCollections.Hold(StartupCollections.DefaultMegabytes);
                GameBoot.PrepareLevelAhead();
            }

            // One running copy per data folder: two would overwrite each other's progress.
            using var instance = InstanceLock.TryAcquire(dataDirectory, out var holder);
            if (instance is null)
            {
                Console.Error.WriteLine($"haulway: error: {holder}");
                Log.Error(holder);
                return InstanceLock.RefusedExitCode;
            }

            using var stop = new StopSignal();
            var prefs = SqlitePreferenceStore.Open(dataDirectory);
            Engine engine;
            try
            {
                engine = new Engine(new EngineOptions
                {
                    Prefs = prefs,
                    Windowed = !options.Headless,
                    ScreenWidth = options.Width,
                    ScreenHeight = options.Height,
                    Settings = settings,
                    Physics = physics,
                });
            }
            catch
            {
                prefs.Dispose();
                throw;
            }

            StartupClock.Mark("engine");

            // Disposing the engine flushes and closes the store, on every way out of here.
            using (engine)
            {
                var launch = new GameLaunch
                {
                    Level = options.Level,
                    Vehicle = options.Vehicle,
                    Autopilot = options.Autopilot,
                    InputScript = options.InputScript,
                    InVehicle = options.InVehicle,
                    DriveStats = options.Stats ? Console.Out : null,
                };
                if (GameBoot.Launch(engine, launch) is { } refused)
                {
                    return LaunchCommand.UsageError(refused, Console.Error);
                }

                return options.Headless ? RunHeadless(engine, options, stop) : RunWindowed(engine, options, stop, processStart);
            }
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Exit code of an autopilot run whose finish could not be stored.</summary>
    public const int UnsavedExitCode = 4;

    /// <summary>
    /// A bad value of a known setting in the settings file is left out, so its default holds; a key the
    /// game does not know is named and kept, as the file may come from another version. Only a few are
    /// quoted, whatever the file holds.
    /// </summary>
    private static void DropBadFileSettings(GameSettings settings, string path)
    {
        var bad = new List<string>();
        var reported = 0;
        foreach (var (key, value) in settings.All)
        {
            if (SettingRules.Check(key, value) is not { } problem)
            {
                continue;
            }

            var known = SettingRules.IsKnown(key);
            if (reported++ < GameSettings.MaxReportedLines)
            {
                var said = known ? problem : $"there is no setting {key}.";
                Log.Warning($"Settings file {path}: {(said.Length > 200 ? said[..200] + "..." : said)}{(known ? " The line is ignored." : "")}");
            }

            if (known)
            {
                bad.Add(key);
            }
        }

        foreach (var key in bad)
        {
            settings.Remove(key);
        }

        if (reported > GameSettings.MaxReportedLines)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Settings file {path}: {reported} settings in all are unknown or have bad values."));
        }
    }

    private static int RunHeadless(Engine engine, LaunchOptions options, StopSignal stop)
    {
        var host = new HeadlessHost(engine);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Running headless at {1 / host.Step:0} steps per second{(options.Frames > 0 ? $" for {options.Frames} frames" : "")}."));

        // The autopilot's run ends with the level: the first end menu stops it.
        var watchEnd = options.Autopilot && options.Level is not null;
        using var recorder = options.RecordAudioPath is { } wav ? new WavRecorder(wav) : null;
        host.Run(
            options.Frames,
            watchEnd ? () => stop.Requested || GameBoot.Outcome(engine).Ended : () => stop.Requested,
            frame =>
            {
                // The level was made in the first frame: garbage is collected as usual from here.
                if (frame == 1)
                {
                    StartupCollections.Release();
                }

                recorder?.Drain(engine.Audio);
            });
        if (options.Stats)
        {
            PrintLines(host.Stats.Lines(headless: true, host.Step), Console.Out);
            PrintRunFigures(Console.Out);
            PrintLevelKind(options, Console.Out);
        }

        if (!watchEnd)
        {
            return 0;
        }

        var outcome = GameBoot.Outcome(engine);
        if (!outcome.Ended)
        {
            Log.Warning("Autopilot: the run stopped before the level ended.");
            return 1;
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level_end={outcome.End} time_left={outcome.TimeLeft:0.0} frames={engine.Time.FrameCount}"));
        if (!outcome.Finished)
        {
            return 1;
        }

        // A finish that never reached the disk is no success: the player would lose it.
        if (!engine.Prefs.Flush(TimeSpan.FromSeconds(5)))
        {
            Log.Error("Autopilot: the level was finished but the progress could not be saved.");
            return UnsavedExitCode;
        }

        return 0;
    }

    private static int RunWindowed(Engine engine, LaunchOptions options, StopSignal stop, DateTime processStart)
    {
        var host = new DesktopHost(engine, options, stop, processStart);
        var exitCode = host.Run();
        if (options.Stats && host.Stats is { } stats)
        {
            PrintLines(stats.Lines(headless: false, 0), Console.Out);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={host.FirstFrameMs:0.0}"));
            PrintLines(host.CpuLines().ToList(), Console.Out);
            PrintRunFigures(Console.Out);
            PrintLevelKind(options, Console.Out);
        }

        return exitCode;
    }

    /// <summary>The figures noted during the run (map preparation and build), then the process's peak memory.</summary>
    private static void PrintRunFigures(TextWriter output)
    {
        PrintLines(RunFigures.Lines(), output);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_working_set_mb={self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0}"));
    }

    private static void PrintLevelKind(LaunchOptions options, TextWriter output)
    {
        if (options.Level is { } level && GameBoot.LevelKindLine(level) is { } line)
        {
            output.WriteLine(line);
        }
    }

    private static void PrintLines(IReadOnlyList<string> lines, TextWriter output)
    {
        foreach (var line in lines)
        {
            output.WriteLine(line);
        }
    }

    /// <summary>Every stored key and value, one key=value a line, sorted by key; nothing else is started.</summary>
    private static int PrintPrefs(string dataDirectory, TextWriter output, TextWriter error)
    {
        var snapshot = SqlitePreferenceStore.ReadSnapshot(dataDirectory, out var problem);
        if (snapshot is null)
        {
            error.WriteLine($"haulway: error: the preferences cannot be read: {problem}");
            return 1;
        }

        var all = new List<KeyValuePair<string, string>>(snapshot);
        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (key, value) in all)
        {
            output.WriteLine($"{Escape(key)}={Escape(value)}");
        }

        return 0;
    }

    /// <summary>Keeps one entry on one line whatever a stored string holds.</summary>
    private static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny('\\', '\n', '\r') < 0)
        {
            return s;
        }

        var sb = new StringBuilder(s.Length + 8);
        foreach (var ch in s)
        {
            sb.Append(ch switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                _ => ch.ToString(),
            });
        }

        return sb.ToString();
    }
}
