using System.Globalization;

namespace Haulway.Desktop.Native;

/// <summary>
/// CPU time of this process's threads from /proc, in two groups: the frame loop's thread and the software
/// rasteriser's workers (Mesa names them "llvmpipe-N"; they live as long as the window). A frame's wall time hides
/// how much of it the rasteriser burnt on other cores; these figures show it. Reading walks /proc and
/// allocates: take a sample at the start and at the end of a measurement, never per frame.
/// </summary>
internal static class ThreadCpu
{
    /// <summary>Nanoseconds on a CPU so far per group; zeros where /proc cannot be read.</summary>
    public readonly record struct Sample(long MainNs, long RasterNs)
    {
        public static Sample operator -(Sample a, Sample b) => new(a.MainNs - b.MainNs, a.RasterNs - b.RasterNs);
    }

    /// <summary>The calling thread's id as the kernel knows it, or -1.</summary>
    public static int CurrentThreadId()
    {
        try
        {
            // "/proc/thread-self" links to "<pid>/task/<tid>".
            var target = new FileInfo("/proc/thread-self").LinkTarget;
            return target is not null && int.TryParse(Path.GetFileName(target), NumberStyles.None, CultureInfo.InvariantCulture, out var tid) ? tid : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    public static Sample Take(int mainThreadId)
    {
        long main = 0, raster = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var tid))
                {
                    continue;
                }

                if (tid == mainThreadId)
                {
                    main += OnCpuNs(dir);
                }
                else if (Name(dir).StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    raster += OnCpuNs(dir);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        return new Sample(main, raster);
    }

    // schedstat: time on a CPU (ns), time waiting to run (ns), timeslices. A thread may end between listing and reading.
    private static long OnCpuNs(string dir)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(dir, "schedstat"));
            var end = text.IndexOf(' ', StringComparison.Ordinal);
            return long.TryParse(end < 0 ? text : text[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var ns) ? ns : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string Name(string dir)
    {
        try
        {
            return File.ReadAllText(Path.Combine(dir, "comm")).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
