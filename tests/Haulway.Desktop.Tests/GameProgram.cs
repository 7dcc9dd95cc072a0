using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// Starts the built desktop program (Haulway.dll of the same configuration as these tests) with
/// <c>dotnet exec</c>, its arguments passed one by one, never through a shell, and kills it when it
/// outlives its time.
/// </summary>
internal static class GameProgram
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    private static readonly Lazy<string> Dll = new(FindDll);

    public static string DllPath => Dll.Value;

    /// <summary>True when a window can be opened: on a private Xvfb display, or on the one the tests run under (xvfb-run).</summary>
    public static bool HasDisplay => PrivateDisplay.Available || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Fails the calling test with a clear reason when there is no display, instead of hanging.</summary>
    public static void RequireDisplay()
    {
        Assert.True(HasDisplay, "DISPLAY is not set: the window tests need a display. Run them as `xvfb-run -a dotnet test`.");
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/> in <paramref name="home"/>: the XDG folders point
    /// inside it, so nothing of the machine's own player is read or written. A run that opens a window
    /// gets a display of its own, unless <paramref name="environment"/> names one; the time-out starts
    /// once it has it.
    /// </summary>
    public static RunResult Run(TempDir home, IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var list = args.ToArray();
        var result = RunOnce(home, list, timeout, environment);

        // An X server that went away under the run (seen when other programs on the machine come and go
        // with their own servers) is the machine's fault, not the game's: one more run on a fresh display.
        // A game that cannot open a display it was given fails again.
        return result.ExitCode != 0 && result.Stderr.Contains("Failed to open display", StringComparison.Ordinal)
            ? RunOnce(home, list, timeout, environment)
            : result;
    }

    private static RunResult RunOnce(TempDir home, string[] list, TimeSpan? timeout, IReadOnlyDictionary<string, string?>? environment)
    {
        using var display = OpensWindow(list, environment) ? PrivateDisplay.Open() : null;
        using var process = Start(home, list, display is null ? environment : With(environment, display.Environment));
        return Finish(process, timeout ?? DefaultTimeout);
    }

    /// <summary><paramref name="environment"/> with <paramref name="more"/> added (a key in both takes the added value).</summary>
    public static Dictionary<string, string?> With(IReadOnlyDictionary<string, string?>? environment, IReadOnlyDictionary<string, string?> more)
    {
        var all = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>());
        foreach (var (k, v) in more)
        {
            all[k] = v;
        }

        return all;
    }

    private static bool OpensWindow(string[] args, IReadOnlyDictionary<string, string?>? environment) =>
        environment?.ContainsKey("DISPLAY") != true
        && !args.Any(a => a is "--headless" or "--prefs" or "--help" or "--version");

    public static Process Start(TempDir home, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = home.Path,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["HOME"] = home.Path;
        psi.Environment["XDG_DATA_HOME"] = home.Combine("data");
        psi.Environment["XDG_STATE_HOME"] = home.Combine("state");
        psi.Environment["XDG_CACHE_HOME"] = home.Combine("cache");
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                {
                    psi.Environment.Remove(k);
                }
                else
                {
                    psi.Environment[k] = v;
                }
            }
        }

        var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started.");
        process.StandardInput.Close();
        return process;
    }

    public static RunResult Finish(Process process, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExit(timeout);
        if (!exited)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }

            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        else
        {
            // The parameterless wait also drains the redirected streams.
            process.WaitForExit();
        }

        Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(10));
        return new RunResult(
            exited ? process.ExitCode : -1,
            stdout.IsCompletedSuccessfully ? stdout.Result : "",
            stderr.IsCompletedSuccessfully ? stderr.Result : "",
            !exited,
            watch.Elapsed);
    }

    private static string DotnetHost()
    {
        // dotnet test names the host it runs under; any other runner has dotnet on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string FindDll()
    {
        var configuration = typeof(GameProgram).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Haulway.slnx")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Haulway.Desktop", "bin", configuration, "net10.0", "Haulway.dll");
                if (!File.Exists(dll))
                {
                    throw new FileNotFoundException($"The desktop program is not built for {configuration}: {dll} is missing.", dll);
                }

                return dll;
            }
        }

        throw new DirectoryNotFoundException($"No Haulway.slnx above {AppContext.BaseDirectory}.");
    }
}
