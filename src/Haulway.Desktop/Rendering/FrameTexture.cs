using Raylib_cs;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// An off-screen picture with its own depth buffer: draw into it between <see cref="Begin"/> and
/// <see cref="End"/>, then put it on screen as often as wanted. It keeps its GPU memory until its size
/// changes or it is disposed, so a picture that is drawn once and shown many times (a still 3D frame,
/// a small map) costs one full draw and then a textured quad a frame.
/// </summary>
internal sealed class FrameTexture : IDisposable
{
    private RenderTexture2D _target;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    public bool Ready => _target.Id != 0;

    /// <summary>Makes sure the picture is <paramref name="width"/> by <paramref name="height"/> pixels; false if the driver refused it.</summary>
    public bool EnsureSize(int width, int height)
    {
        if (_target.Id != 0 && Width == width && Height == height)
        {
            return true;
        }

        Release();
        if (width <= 0 || height <= 0)
        {
            return false;
        }

        _target = Create(width, height);
        if (!Raylib.IsRenderTextureValid(_target))
        {
            Release();
            return false;
        }

        // One texel to one pixel when shown at its own size: nearest keeps the copy exact.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>Draws into the picture from here on; the drawing code sees a screen of the picture's size.</summary>
    public void Begin() => Raylib.BeginTextureMode(_target);

    /// <summary>
    /// As <see cref="Begin"/>, but with the picture's rows stored top first, as the window's are: GL
    /// rasterises a window upside down relative to a texture, and which pixel an edge or a near tie of
    /// depths falls to depends on that. Drawn this way and copied with <see cref="CopyToScreen"/>, the
    /// pixels are those of drawing to the window directly. Where the driver cannot move the clip origin
    /// (<see cref="ClipFlipped"/> false), the 2D projection is flipped here and every 3D projection must
    /// be flipped by its drawer (<see cref="FlipProjection"/>, front faces swapped): the same picture but
    /// for a few pixels on edges.
    /// </summary>
    public void BeginTopFirst()
    {
        Raylib.BeginTextureMode(_target);
        if (Native.GlTargets.ClipUpperLeft(true))
        {
            ClipFlipped = true;
            return;
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, 0, Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Turns a projection upside down for drawing into a picture begun with <see cref="BeginTopFirst"/>.</summary>
    public static System.Numerics.Matrix4x4 FlipProjection(System.Numerics.Matrix4x4 projection)
    {
        projection.M21 = -projection.M21;
        projection.M22 = -projection.M22;
        projection.M23 = -projection.M23;
        projection.M24 = -projection.M24;
        return projection;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (ClipFlipped)
        {
            Native.GlTargets.ClipUpperLeft(false);
            ClipFlipped = false;
        }

        Raylib.EndTextureMode();
    }

    /// <summary>True while a picture begun top first has the driver's clip origin moved (no projection flip needed).</summary>
    public static bool ClipFlipped { get; private set; }

    /// <summary>
    /// Copies what the window's back buffer holds so far into the picture (rows bottom first, as GL
    /// stores textures): the exact pixels, whatever drew them.
    /// </summary>
    public void CopyFromScreen()
    {
        Rlgl.DrawRenderBatchActive();
        Native.GlTargets.CopyScreenInto(_target.Texture.Id, Width, Height);
    }

    /// <summary>
    /// Copies the picture onto the screen at its own size, replacing what is there (no blending, so what
    /// the picture holds in its alpha channel does not matter); <paramref name="topFirst"/>: drawn with
    /// <see cref="BeginTopFirst"/>, otherwise filled by <see cref="CopyFromScreen"/> or drawn with <see cref="Begin"/>.
    /// </summary>
    public void CopyToScreen(int x, int y, bool topFirst)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, topFirst ? Height : -Height), new System.Numerics.Vector2(x, y), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Copies a picture drawn with <see cref="BeginTopFirst"/> onto the screen at its own size by a
    /// framebuffer blit (rows turned over on the way), replacing what is there: the same pixels as
    /// <see cref="CopyToScreen"/>, which it falls back on, at about a third of its cost on software GL.
    /// </summary>
    public void BlitToScreenTopFirst()
    {
        const uint readFramebuffer = 0x8CA8;
        const uint drawFramebuffer = 0x8CA9;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(readFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        var done = Native.GlTargets.BlitTurnedOver(Width, Height);
        Rlgl.BindFramebuffer(readFramebuffer, 0);
        if (!done)
        {
            CopyToScreen(0, 0, topFirst: true);
        }
    }

    /// <summary>
    /// Draws the picture into <paramref name="destination"/> with blending and a tint, scaled as needed (a
    /// map corner, a preview); <paramref name="topFirst"/> says how it was begun.
    /// </summary>
    public void Draw(Rectangle destination, Color tint, bool topFirst)
    {
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, topFirst ? Height : -Height), destination, System.Numerics.Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Puts the part <paramref name="area"/> (window pixels, whole numbers) of a picture begun with
    /// <see cref="BeginTopFirst"/> at the same place on screen, one texel to one pixel, with the current blending.
    /// </summary>
    public void DrawPart(Haulway.Platform.UI.Rect area)
    {
        var r = new Rectangle(area.X, area.Y, area.Width, area.Height);
        Raylib.DrawTexturePro(_target.Texture, r, r, System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    /// <summary>
    /// The picture's pixels as RGBA bytes, rows in the order stored (top first for a picture begun with
    /// <see cref="BeginTopFirst"/>); free them with <c>Raylib.MemFree</c>. Null when there is no picture.
    /// </summary>
    public unsafe byte* ReadPixels() =>
        _target.Id == 0 ? null : (byte*)Rlgl.ReadTexturePixels(_target.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);

    public void Dispose() => Release();

    /// <summary>
    /// raylib's LoadRenderTexture, but with a depth buffer of the window's format, so the same draws give
    /// the same pixels here as on screen. Falls back to raylib's own where GL cannot be reached.
    /// </summary>
    private static unsafe RenderTexture2D Create(int width, int height)
    {
        var depth = Native.GlTargets.CreateDepth(width, height);
        if (depth == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        target.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return Raylib.LoadRenderTexture(width, height);
        }

        return target;
    }

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = default;
    }
}
