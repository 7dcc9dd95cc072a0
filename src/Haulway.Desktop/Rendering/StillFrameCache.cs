namespace Haulway.Desktop.Rendering;

/// <summary>
/// Keeps the 3D picture while nothing in it changes (a paused level, a menu whose stage has come to
/// rest): when a frame's description matches the one before, that frame is drawn into a texture, and
/// the frames after it that still match copy the texture instead of drawing the scene again. The
/// description (see <see cref="FrameSignature"/>) covers everything the 3D pass reads, so any change
/// at all, a camera nudge or a material's colour, draws live again.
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
    }

    /// <summary>Off (multisampled windows: the kept picture would have no multisampling) draws every frame live.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames shown from the kept picture since the start.</summary>
    public long ReusedFrames { get; private set; }

    /// <summary>The frame's plan from its description and the screen size.</summary>
    public Plan Decide(ulong signature, int width, int height)
    {
        var same = Enabled && _previousKnown && signature == _previous;
        _previous = signature;
        _previousKnown = Enabled;
        if (!same)
        {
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

    /// <summary>Puts the kept picture on the screen, as the scene drawn live would have left it.</summary>
    public void Show() => _picture.CopyToScreen(0, 0, topFirst: true);

    public void Dispose() => _picture.Dispose();
}
