namespace Haulway.Desktop.Rendering;

/// <summary>
/// The whole window's picture, 3D view and UI, kept while neither changes: a paused level under its
/// menu, a menu dialog over a still stage. The frame after two matching ones is copied from the back
/// buffer once it is complete; the frames after that put the copy on screen and draw nothing else.
/// </summary>
internal sealed class KeptScreen : IDisposable
{
    private readonly FrameTexture _picture = new();
    private ulong _previousUi;
    private bool _previousKnown;
    private bool _uiSame;
    private bool _held;
    private bool _shownLast;
    private int _unpresented;

    /// <summary>
    /// Frames in a row that may leave the window as it is: the picture on screen is the kept one, so
    /// presenting it again only copies the same pixels to the display. Every so often it is presented
    /// anyway, in case the window system lost the window's contents.
    /// </summary>
    public const int MaxUnpresented = 14;

    public bool Enabled { get; set; } = true;

    /// <summary>Frames shown whole from the copy since the start.</summary>
    public long ShownFrames { get; private set; }

    /// <summary>Frames that presented nothing because the window already showed the kept picture.</summary>
    public long UnpresentedFrames { get; private set; }

    /// <summary>
    /// True if this frame would show the kept copy that the last frame showed too, so nothing need be
    /// drawn or presented (<paramref name="mustPresent"/>: a screenshot is due). Changes nothing otherwise.
    /// </summary>
    public bool MaySkipPresent(bool sceneStill, ulong ui, int width, int height, bool mustPresent)
    {
        if (!Enabled || mustPresent || !sceneStill || !_shownLast || !_held || _unpresented >= MaxUnpresented
            || !_previousKnown || ui != _previousUi || _picture.Width != width || _picture.Height != height)
        {
            return false;
        }

        _unpresented++;
        UnpresentedFrames++;
        return true;
    }

    /// <summary>
    /// Before the frame is drawn: shows the copy and returns true if the 3D view is still
    /// (<paramref name="sceneStill"/>), the UI is what it was (<paramref name="ui"/>, see
    /// <see cref="UI.UISignature"/>) and a copy of that picture is held.
    /// </summary>
    public bool TryShow(bool sceneStill, ulong ui, int width, int height)
    {
        _uiSame = Enabled && _previousKnown && ui == _previousUi;
        _previousUi = ui;
        _previousKnown = Enabled;
        _unpresented = 0;
        _shownLast = false;
        if (!sceneStill || !_uiSame)
        {
            _held = false;
            return false;
        }

        if (_held && _picture.Width == width && _picture.Height == height)
        {
            _picture.CopyToScreen(0, 0, topFirst: false);
            ShownFrames++;
            _shownLast = true;
            return true;
        }

        return false;
    }

    /// <summary>After the UI has been drawn on a frame that did not show the copy: keeps the picture if it will stay.</summary>
    public void AfterDrawing(bool sceneStill, int width, int height)
    {
        if (sceneStill && _uiSame && !_held && _picture.EnsureSize(width, height))
        {
            _picture.CopyFromScreen();
            _held = true;
        }
    }

    public void Dispose() => _picture.Dispose();
}
