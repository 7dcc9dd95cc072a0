using Haulway.Platform;
using Camera = Haulway.Platform.Rendering.Camera;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// For checking the frames drawn in part (desktop.check_patch=1): every few such frames the whole 3D
/// view is drawn as well, into a picture of its own, and the two pictures are compared pixel by pixel.
/// </summary>
internal sealed class PatchCheck : IDisposable
{
    private readonly FrameTexture _whole = new();
    private long _seen;

    /// <summary>One patched frame in this many is checked (reading two pictures back is slow).</summary>
    public int Every { get; init; } = 5;

    /// <summary>Patched frames compared with a whole draw.</summary>
    public long Checked { get; private set; }

    /// <summary>Pixels that differed, summed over the checked frames.</summary>
    public long Differing { get; private set; }

    /// <summary>Frames that could not be compared (a picture the driver refused or could not read back).</summary>
    public long Unreadable { get; private set; }

    public void Compare(SceneRenderer renderer, Engine engine, Camera camera, long frame, int width, int height)
    {
        if (_seen++ % Every != 0)
        {
            return;
        }

        if (!_whole.EnsureSize(width, height))
        {
            Unreadable++;
            return;
        }

        renderer.DrawWhole(_whole, engine, camera, frame, width, height);
        var differing = renderer.Still.CountDifferences(_whole);
        if (differing < 0)
        {
            Unreadable++;
            return;
        }

        Checked++;
        Differing += differing;
    }

    public void Dispose() => _whole.Dispose();
}
