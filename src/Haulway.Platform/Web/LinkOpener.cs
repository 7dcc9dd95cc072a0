using System.ComponentModel;
using System.Diagnostics;

namespace Haulway.Platform.Web;

/// <summary>
/// Opens a web page in the player's browser. Only absolute http and https addresses are opened, and the
/// address goes to the desktop's opener (xdg-open on Linux) as one argument of a process started
/// without a shell, so nothing in it can become a command. Anything else is refused with a log line.
/// </summary>
public static class LinkOpener
{
    private static readonly object LauncherKey = new();

    /// <summary>
    /// What actually starts the browser for the current engine; null means the desktop's opener. Tests
    /// put a recorder here once their engine runs, so that no browser ever opens.
    /// </summary>
    public static Func<Uri, bool>? Launcher
    {
        get => Engine.Current?.Services.Find<Func<Uri, bool>>(LauncherKey);
        set => Engine.Require().Services.Set(LauncherKey, value);
    }

    /// <summary>True when the address was handed on; false (with a log line) when it was refused or the opener failed.</summary>
    public static bool Open(string? url)
    {
        if (!WebFetch.TryParseHttpUrl(url, out var uri))
        {
            Log.Warning($"Refused to open \"{Printable(url)}\": only http and https addresses are opened.");
            return false;
        }

        var launcher = Launcher ?? StartOpener;
        try
        {
            return launcher(uri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"The browser could not be opened for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The program that opens a link on this desktop.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How the opener is started: the program itself, no shell, the address as its only argument.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri uri)
    {
        var psi = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,

            // Standard output carries the program's machine-readable lines; keep the opener's chatter out of it.
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    private static bool StartOpener(Uri uri)
    {
        var process = Process.Start(StartInfoFor(uri));
        if (process is null)
        {
            Log.Error($"The browser could not be opened for {uri.AbsoluteUri}: {OpenerProgram} did not start.");
            return false;
        }

        process.OutputDataReceived += static (_, _) => { };
        process.EnableRaisingEvents = true;
        process.Exited += static (sender, _) => (sender as Process)?.Dispose();
        process.BeginOutputReadLine();
        Log.Info($"Opened {uri.AbsoluteUri} in the browser.");
        return true;
    }

    private static string Printable(string? url)
    {
        if (url is null)
        {
            return "";
        }

        Span<char> buffer = stackalloc char[Math.Min(url.Length, 200)];
        for (var i = 0; i < buffer.Length; i++)
        {
            var c = url[i];
            buffer[i] = char.IsControl(c) ? '?' : c;
        }

        return url.Length > 200 ? new string(buffer) + "..." : new string(buffer);
    }
}
