using System.Diagnostics;

namespace Haulway.Platform.Hosting;

/// <summary>
/// Milliseconds since the process started, for the start-up figures (--stats prints them as
/// <c>startup_NAME_ms=</c>). The program sets the origin from the process's start time; until then
/// marks are ignored, so tests and tools that never start the clock note nothing.
/// </summary>
public static class StartupClock
{
    private static long s_origin;
    private static volatile bool s_started;

    /// <summary>Anchors the clock at the process's start (wall time, as the system reports it).</summary>
    public static void Begin(DateTime processStart)
    {
        var since = DateTime.Now - processStart;
        if (since < TimeSpan.Zero || since > TimeSpan.FromMinutes(10))
        {
            // A start time from another clock (or none): count from here rather than report nonsense.
            since = TimeSpan.Zero;
        }

        s_origin = Stopwatch.GetTimestamp() - (long)(since.TotalSeconds * Stopwatch.Frequency);
        s_started = true;
    }

    public static bool Started => s_started;

    /// <summary>Milliseconds since the process started (0 before <see cref="Begin"/>).</summary>
    public static double Milliseconds => s_started ? (Stopwatch.GetTimestamp() - s_origin) * 1000.0 / Stopwatch.Frequency : 0;

    /// <summary>Notes the first time the run reached <paramref name="name"/>; later calls keep that first figure.</summary>
    public static void Mark(string name)
    {
        if (!s_started)
        {
            return;
        }

        var figure = "startup_" + name + "_ms";
        if (!RunFigures.TryGet(figure, out _))
        {
            RunFigures.Note(figure, Milliseconds);
        }
    }
}
