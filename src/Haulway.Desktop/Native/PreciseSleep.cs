using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>
/// Waits until a <see cref="Stopwatch"/> timestamp. On Linux the stopwatch reads CLOCK_MONOTONIC in
/// nanoseconds, so the thread sleeps to an absolute deadline on that clock and wakes within tens of
/// microseconds; only the last <see cref="SpinMs"/> is spun, so pacing costs no core while it waits.
/// Elsewhere it falls back to whole-millisecond sleeps and a longer spin.
/// </summary>
internal static partial class PreciseSleep
{
    /// <summary>What is left to spin after the sleep: the wake-up latency of a loaded machine.</summary>
    public const double SpinMs = 0.2;

    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4;

    private static readonly bool Absolute = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && SameClock();
    private static bool _missing;

    public static void Until(long deadline)
    {
        var spinFrom = deadline - (long)(SpinMs * Stopwatch.Frequency / 1000.0);
        if (Absolute && !_missing)
        {
            try
            {
                var ts = new TimeSpec { Seconds = spinFrom / 1_000_000_000, Nanoseconds = spinFrom % 1_000_000_000 };

                // A signal wakes it early (EINTR); going round again sleeps the rest of the way.
                while (clock_nanosleep(ClockMonotonic, TimerAbsolute, in ts, 0) == Interrupted)
                {
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _missing = true;
            }
        }

        var remaining = (spinFrom - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
        if (remaining > 1.0)
        {
            // Thread.Sleep may overshoot by up to a millisecond: stop short of the deadline and spin.
            Thread.Sleep(TimeSpan.FromMilliseconds(remaining - 1.0));
        }

        while (Stopwatch.GetTimestamp() < deadline)
        {
            Thread.SpinWait(32);
        }
    }

    /// <summary>
    /// True when the stopwatch reads CLOCK_MONOTONIC: a deadline on another clock could put the thread to
    /// sleep for hours, so the absolute sleep is used only after checking.
    /// </summary>
    private static bool SameClock()
    {
        try
        {
            var before = Stopwatch.GetTimestamp();
            if (clock_gettime(ClockMonotonic, out var ts) != 0)
            {
                return false;
            }

            var after = Stopwatch.GetTimestamp();
            var mono = (ts.Seconds * 1_000_000_000) + ts.Nanoseconds;
            return mono >= before - 1_000_000 && mono <= after + 1_000_000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec now);

    /// <summary>Returns 0, or the error number itself (not through errno).</summary>
    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, in TimeSpec request, nint remain);
}
