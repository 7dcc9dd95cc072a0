using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>
/// GL calls raylib does not offer, for pictures drawn off screen that must match the window pixel for
/// pixel: a depth buffer of the window's own format (24-bit depth, 8-bit stencil; raylib lets the
/// driver choose), and the clip origin. The entry points are looked up through GLX, as GL 3 and 4
/// functions must be.
/// </summary>
internal static unsafe partial class GlTargets
{
    private const uint Renderbuffer = 0x8D41;
    private const uint Depth24Stencil8 = 0x88F0;

    private static bool _looked;
    private static delegate* unmanaged<int, uint*, void> _gen;
    private static delegate* unmanaged<uint, uint, void> _bind;
    private static delegate* unmanaged<uint, uint, int, int, void> _storage;
    private static delegate* unmanaged<uint, uint, void> _clipControl;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    /// <summary>
    /// Window-space rows top first (true) or GL's usual bottom first. The driver rasterises a window top
    /// first, and the edge and depth-tie rules follow the origin, so only this (not a flipped projection)
    /// makes a texture's pixels those of the window. False when the driver lacks glClipControl (GL 4.5).
    /// </summary>
    public static bool ClipUpperLeft(bool upperLeft)
    {
        if (!Lookup() || _clipControl == null)
        {
            return false;
        }

        _clipControl(upperLeft ? 0x8CA2u : 0x8CA1u, 0x935Eu);
        return true;
    }

    /// <summary>The new renderbuffer's id, or 0 when the GL library does not offer it.</summary>
    public static uint CreateDepth(int width, int height)
    {
        if (!Lookup())
        {
            return 0;
        }

        uint id = 0;
        _gen(1, &id);
        _bind(Renderbuffer, id);
        _storage(Renderbuffer, Depth24Stencil8, width, height);
        _bind(Renderbuffer, 0);
        return id;
    }

    /// <summary>Copies the bottom-left <paramref name="width"/> x <paramref name="height"/> of the bound read buffer (the back buffer) into a 2D texture.</summary>
    public static void CopyScreenInto(uint texture, int width, int height)
    {
        const uint texture2D = 0x0DE1;
        try
        {
            glBindTexture(texture2D, texture);
            glCopyTexSubImage2D(texture2D, 0, 0, 0, 0, 0, width, height);
            glBindTexture(texture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it the copy stays as it was; the caller shows frames live after one mismatch.
        }
    }

    /// <summary>
    /// Blits the colour of the bound read framebuffer, rows turned over, onto the bound draw framebuffer at
    /// the same size; false when the GL library does not offer it.
    /// </summary>
    public static bool BlitTurnedOver(int width, int height)
    {
        if (!Lookup() || _blit == null)
        {
            return false;
        }

        _blit(0, height, width, 0, 0, 0, width, height, 0x4000u, 0x2600u);
        return true;
    }

    private static bool Lookup()
    {
        if (!_looked)
        {
            _looked = true;
            try
            {
                _gen = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
                _bind = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
                _storage = (delegate* unmanaged<uint, uint, int, int, void>)Proc("glRenderbufferStorage");
                _clipControl = (delegate* unmanaged<uint, uint, void>)Proc("glClipControl");
                _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _gen = null;
            }
        }

        return _gen != null && _bind != null && _storage != null;
    }

    private static nint Proc(string name)
    {
        var bytes = stackalloc byte[64];
        var n = System.Text.Encoding.ASCII.GetBytes(name, new Span<byte>(bytes, 63));
        bytes[n] = 0;
        return glXGetProcAddressARB(bytes);
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetProcAddressARB(byte* name);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(uint target, int level, int xoffset, int yoffset, int x, int y, int width, int height);
}
