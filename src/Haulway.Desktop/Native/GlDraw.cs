using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>Draw calls raylib does not expose; needs the window's GL context to be current.</summary>
internal static unsafe partial class GlDraw
{
    private const uint Triangles = 0x0004;
    private const uint UnsignedShort = 0x1403;

    private static bool _multiMissing;

    /// <summary>
    /// Draws <paramref name="ranges"/> ranges of the bound vertex array's 16-bit indices in one call:
    /// each a first index and a count. Falls back to a call per range where the GL library lacks it.
    /// </summary>
    public static void Ranges(ReadOnlySpan<int> firsts, ReadOnlySpan<int> counts, int ranges, Span<nint> offsets)
    {
        for (var i = 0; i < ranges; i++)
        {
            offsets[i] = firsts[i] * sizeof(ushort);
        }

        if (!_multiMissing)
        {
            try
            {
                fixed (int* c = counts)
                fixed (nint* o = offsets)
                {
                    glMultiDrawElements(Triangles, c, UnsignedShort, (void**)o, ranges);
                }

                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _multiMissing = true;
            }
        }

        for (var i = 0; i < ranges; i++)
        {
            Raylib_cs.Rlgl.DrawVertexArrayElements(firsts[i], counts[i], null);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glMultiDrawElements(uint mode, int* count, uint type, void** indices, int drawcount);
}
