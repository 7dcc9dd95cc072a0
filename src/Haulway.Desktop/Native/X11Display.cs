using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>
/// Whether the X display can actually be reached. raylib crashes the process when its window library
/// cannot open the display, so the host asks first and fails with a clear message instead.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when the display opens; otherwise why not.</summary>
    public static string? Problem()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set";
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return $"the display \"{name}\" cannot be opened";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let the window library try.
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
