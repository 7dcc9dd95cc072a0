using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>
/// Whether the X display can actually be reached. raylib crashes the process when its window library
/// cannot open the display, so the host asks first and fails with a clear message instead. The asking
/// connection stays open until the window is up: an X server whose last client leaves resets itself
/// (Xvfb does unless started with -noreset), and a window library connecting during that reset is
/// refused, which crashed the process after the check had passed.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private nint _display;

    private X11Display(nint display)
    {
        _display = display;
    }

    /// <summary>
    /// An open connection to the display (<paramref name="problem"/> null), or null with why not. A
    /// machine without Xlib to ask gives neither: the window library tries on its own.
    /// </summary>
    public static X11Display? Open(out string? problem)
    {
        problem = null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "DISPLAY is not set";
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                problem = $"the display \"{name}\" cannot be opened";
                return null;
            }

            return new X11Display(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
