using System.Runtime.InteropServices;

namespace Haulway.Bench;

/// <summary>glFlush, which raylib does not expose: hands the queued triangles to the software rasteriser.</summary>
internal static partial class GlFlush
{
    private static bool _missing;

    public static void Flush()
    {
        if (_missing)
        {
            return;
        }

        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
