using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>Driver strings raylib does not expose; needs the window's GL context to be current.</summary>
internal static unsafe partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer's name ("llvmpipe (...)" on software GL), or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            var p = glGetString(GlRenderer);
            return p is null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private static bool _flushMissing;

    /// <summary>
    /// Hands what has been drawn so far to the driver. A software rasteriser starts on it at once, on its
    /// own threads, while this thread goes on submitting the rest; without it all of the frame's
    /// rasterising waits for the buffer swap. Does nothing where the GL library cannot be reached.
    /// </summary>
    public static void Flush()
    {
        if (_flushMissing)
        {
            return;
        }

        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _flushMissing = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial byte* glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
