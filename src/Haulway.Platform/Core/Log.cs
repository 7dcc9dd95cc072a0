using System.Globalization;

namespace Haulway.Platform;

/// <summary>
/// The engine log: console, an optional log file, and the last lines kept in memory so tests and the
/// overlay can read them. The kept lines belong to the current engine (lines from work it started
/// included), so each engine reads its own; without an engine they go to the tail that the last
/// <see cref="ClearTail"/> of this flow of work started, or else the process's. Safe to call from any
/// thread (web fetches and loaders log from workers).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly LogTail ProcessTail = new();
    private static readonly AsyncLocal<LogTail?> FlowTail = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;

    /// <summary>A log file past this size becomes the one old copy (<c>.1</c>) and a fresh one starts.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>No single line is longer than this; whatever fed it, the log stays readable.</summary>
    public const int MaxLineChars = 2000;

    /// <summary>When false, lines are kept in memory and the file but not echoed to the console.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);

    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>Starts appending to a log file; a failing disk only costs the file, never the game.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            OpenFileLocked(path);
        }
    }

    private static void OpenFileLocked(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            if (stream.Length >= MaxFileBytes)
            {
                stream.Dispose();
                File.Move(path, path + ".1", overwrite: true);
                stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }

            _fileBytes = stream.Length;
            _filePath = path;
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _filePath = null;
            WriteConsole(LogLevel.Warning, $"Log file {path} cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>A copy of the lines still held in memory for the current engine, oldest first.</summary>
    public static IReadOnlyList<LogLine> Tail => CurrentTail.Copy();

    /// <summary>True when a line of the tail contains the given text.</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        foreach (var line in Tail)
        {
            if ((level is null || line.Level == level) && line.Text.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Empties the current engine's kept lines; without an engine, starts a fresh tail for this flow of work.</summary>
    public static void ClearTail()
    {
        if (Engine.Current is { } engine)
        {
            engine.LogTail.Clear();
        }
        else
        {
            FlowTail.Value = new LogTail();
        }
    }

    private static LogTail CurrentTail => Engine.Current?.LogTail ?? FlowTail.Value ?? ProcessTail;

    private static void Write(LogLevel level, string text, object? context)
    {
        var full = context is null ? text : $"{text} [{DescribeContext(context)}]";
        if (full.Length > MaxLineChars)
        {
            full = string.Create(CultureInfo.InvariantCulture, $"{full.AsSpan(0, MaxLineChars)}... ({full.Length - MaxLineChars} more characters)");
        }

        CurrentTail.Add(new LogLine(level, full));
        lock (Gate)
        {
            if (EchoToConsole)
            {
                WriteConsole(level, full);
            }

            if (_file is not null)
            {
                try
                {
                    var formatted = Format(level, full);
                    _file.WriteLine(formatted);
                    _fileBytes += formatted.Length + 1;
                    if (_fileBytes >= MaxFileBytes && _filePath is { } path)
                    {
                        CloseFileLocked();
                        OpenFileLocked(path);
                    }
                }
                catch (IOException)
                {
                    CloseFileLocked();
                }
            }
        }
    }

    private static string DescribeContext(object context) => context switch
    {
        Component c => $"{c.GetType().Name} on {c.SceneObject?.Name ?? "?"}",
        SceneObject o => o.Name,
        _ => context.ToString() ?? context.GetType().Name,
    };

    private static string Format(LogLevel level, string text) =>
        $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {LevelName(level)} {text}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning:",
        LogLevel.Error => "error:",
        _ => "info:",
    };

    private static void WriteConsole(LogLevel level, string text)
    {
        // stdout is kept for the machine-readable output of --prefs, --stats and the autopilot.
        var writer = Console.Error;
        writer.WriteLine(Format(level, text));
    }

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }

        _file = null;
        _fileBytes = 0;
    }
}
