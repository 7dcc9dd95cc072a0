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

    [LibraryImport("libGL.so.1")]
    private static partial byte* glGetString(uint name);
}
