using System.Diagnostics;
using Haulway.Platform;
using Haulway.Platform.Hosting;

namespace Haulway.Desktop;

/// <summary>The desktop program: parse the command line, then run the game with or without a window.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var started = ProcessStart();
        StartupClock.Begin(started);
        StartupClock.Mark("main");
        var options = LaunchCommand.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
        {
            return exitCode;
        }

        try
        {
            return GameLauncher.Run(options, started);
        }
        catch (Exception e)
        {
            // Last line of defence: a clear log line and a failing exit code, never a crash dialog.
            Log.Error($"Haulway stopped on an unexpected fault: {e}");
            return 1;
        }
    }

    private static DateTime ProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }
}
