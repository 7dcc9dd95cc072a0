using Raylib_cs;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Keeps the 3D picture while nothing in it changes (a paused level, a menu whose stage has come to
/// rest): when a frame's description matches the one before, that frame is drawn into a texture, and
/// the frames after it that still match copy the texture instead of drawing the scene again. The
/// description (see <see cref="FrameSignature"/>) covers everything the 3D pass reads, so any change
/// at all, a camera nudge or a material's colour, draws live again, unless only some renderers changed
/// under a camera at rest (see <see cref="ChangedArea"/>): then the kept picture is drawn again inside
/// the part of the screen they cover, and shown.
/// </summary>
internal sealed class StillFrameCache : IDisposable
{
    private readonly FrameTexture _picture = new();
    private ulong _previous;
    private bool _previousKnown;
    private bool _held;

    public enum Plan
    {
        /// <summary>Draw the scene straight to the screen.</summary>
        Live,

        /// <summary>Draw the scene into the kept picture, then show it.</summary>
        Capture,

        /// <summary>Show the kept picture; the scene is not drawn.</summary>
        Reuse,

        /// <summary>Draw the scene into the kept picture inside <see cref="PatchX"/>.. only, then show it.</summary>
        Patch,
    }

    /// <summary>Off (multisampled windows: the kept picture would have no multisampling) draws every frame live.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames shown from the kept picture since the start.</summary>
    public long ReusedFrames { get; private set; }

    /// <summary>Frames whose kept picture was drawn again in part only, since the start.</summary>
    public long PatchedFrames { get; private set; }

    /// <summary>The part a <see cref="Plan.Patch"/> frame draws: window pixels, top row first.</summary>
    public int PatchX { get; private set; }

    public int PatchY { get; private set; }

    public int PatchWidth { get; private set; }

    public int PatchHeight { get; private set; }

    /// <summary>
    /// The frame's plan from its description and the screen size; <paramref name="changes"/> says whether the
    /// frame differs from the last in some renderers only, and where.
    /// </summary>
    public Plan Decide(ulong signature, int width, int height, ChangedArea changes)
    {
        var patchable = changes.TryEnd(out var x, out var y, out var w, out var h);
        var same = Enabled && _previousKnown && signature == _previous;
        _previous = signature;
        _previousKnown = Enabled;
        if (!same)
        {
            if (Enabled && patchable)
            {
                if (_held && _picture.Width == width && _picture.Height == height)
                {
                    (PatchX, PatchY, PatchWidth, PatchHeight) = (x, y, w, h);
                    PatchedFrames++;
                    return Plan.Patch;
                }

                // Drawn whole into the picture now, the frames after it can be drawn in part.
                _held = false;
                return _picture.EnsureSize(width, height) ? Plan.Capture : Plan.Live;
            }

            _held = false;
            return Plan.Live;
        }

        if (_held && _picture.Width == width && _picture.Height == height)
        {
            ReusedFrames++;
            return Plan.Reuse;
        }

        _held = false;
        return _picture.EnsureSize(width, height) ? Plan.Capture : Plan.Live;
    }

    /// <summary>Starts drawing into the kept picture; the 3D pass must flip its projection (<see cref="FrameTexture.FlipProjection"/>).</summary>
    public void BeginCapture() => _picture.BeginTopFirst();

    public void EndCapture()
    {
        _picture.End();
        _held = true;
    }

    /// <summary>Starts drawing a <see cref="Plan.Patch"/> frame into the kept picture: only its part is touched.</summary>
    public void BeginPatch()
    {
        _picture.BeginTopFirst();

        // The picture's rows are stored top first, so window rows are the scissor's rows as they are.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(PatchX, PatchY, PatchWidth, PatchHeight);
    }

    public void EndPatch()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        EndCapture();
    }

    /// <summary>
    /// Pixels (colour only) in which the kept picture differs from <paramref name="other"/>, a picture of the
    /// same size drawn top first; -1 if either cannot be read.
    /// </summary>
    public unsafe long CountDifferences(FrameTexture other)
    {
        if (other.Width != _picture.Width || other.Height != _picture.Height)
        {
            return -1;
        }

        var a = _picture.ReadPixels();
        var b = other.ReadPixels();
        try
        {
            if (a is null || b is null)
            {
                return -1;
            }

            long differing = 0;
            var pixels = (long)_picture.Width * _picture.Height;
            for (long i = 0; i < pixels; i++)
            {
                var p = a + (i * 4);
                var q = b + (i * 4);
                if (p[0] != q[0] || p[1] != q[1] || p[2] != q[2])
                {
                    differing++;
                }
            }

            return differing;
        }
        finally
        {
            if (a is not null)
            {
                Raylib.MemFree(a);
            }

            if (b is not null)
            {
                Raylib.MemFree(b);
            }
        }
    }

    /// <summary>
    /// Puts the kept picture on the screen, as the scene drawn live would have left it: a framebuffer blit,
    /// on software GL much cheaper than drawing the picture as a textured quad.
    /// </summary>
    public void Show() => _picture.BlitToScreenTopFirst();

    public void Dispose() => _picture.Dispose();
}
