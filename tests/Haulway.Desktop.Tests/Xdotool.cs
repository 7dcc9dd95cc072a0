using System.Diagnostics;

namespace Haulway.Desktop.Tests;

/// <summary>Runs xdotool against a private display: keys, clicks and window sizes the way a player's window system would.</summary>
internal static class Xdotool
{
    /// <summary>Whether it ran and exited 0, and what it printed; false with the reason when xdotool is missing.</summary>
    public static (bool Ok, string Output) Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in environment)
        {
            psi.Environment[k] = v;
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return (p.ExitCode == 0, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, e.Message);
        }
    }

    /// <summary>The game's window on that display (the last one by its title), failing the test when there is none.</summary>
    public static string GameWindow(IReadOnlyDictionary<string, string?> environment)
    {
        var search = Run(environment, "search", "--name", "^Haulway$");
        Xunit.Assert.True(search.Ok, search.Output);
        return search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
    }
}
