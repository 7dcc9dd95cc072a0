using System.Collections.Concurrent;
using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// Meshes finished on workers before the scene that draws them exists, handed to the window's thread
/// to upload while it would otherwise only wait: at start-up the window is up well before the map a
/// level needs, and the level's first frame used to upload every mesh it showed. Once the place the first
/// frame looks at is known (<see cref="LookFrom"/>), the nearest meshes go first and those beyond
/// <see cref="Reach"/> are left for later. One thread takes; any number offer.
/// </summary>
public sealed class UploadAhead
{
    /// <summary>Metres from the first view beyond which a mesh is not uploaded ahead: past the fog's end it does not show.</summary>
    public const float Reach = 600f;

    private static volatile UploadAhead? s_current;

    private readonly ConcurrentQueue<Offered> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly List<Offered> _held = [];
    private volatile StrongBox? _view;
    private volatile bool _done;

    /// <summary>
    /// The hand-over of the preparation under way at start-up (<see cref="Open"/>), or null: with none,
    /// offers are dropped and meshes go up at their first draw as usual.
    /// </summary>
    public static UploadAhead? Current => s_current;

    /// <summary>Whether offers are still coming.</summary>
    public bool Pending => !_done;

    /// <summary>Starts the start-up's hand-over: its preparation calls <see cref="Finish"/> on it when it is over.</summary>
    public static UploadAhead Open()
    {
        var ahead = new UploadAhead();
        s_current = ahead;
        return ahead;
    }

    /// <summary>Offers a finished mesh to the start-up's hand-over, if one is open (see <see cref="Add"/>).</summary>
    public static void Offer(Mesh mesh, string? shader, Vector3 origin = default) => s_current?.Add(mesh, shader, origin);

    /// <summary>Tells the start-up's hand-over, if one is open, where the first frame looks from.</summary>
    public static void LookFrom(Vector3 point) => s_current?.SetView(point);

    /// <summary>
    /// A finished mesh, to be drawn by the program of <paramref name="shader"/> (null: lit), its vertices
    /// placed from <paramref name="origin"/>. The mesh must not change after this; if it does, its version
    /// tells the upload to run again.
    /// </summary>
    public void Add(Mesh mesh, string? shader, Vector3 origin = default)
    {
        if (_done)
        {
            return;
        }

        _queue.Enqueue(new Offered(mesh, shader, origin));
        _signal.Release();
    }

    /// <summary>Where the first frame will look from: until this is known nothing is handed out.</summary>
    public void SetView(Vector3 point)
    {
        _view = new StrongBox(point);
        _signal.Release();
    }

    /// <summary>The preparation is over (done or failed): nothing more comes, and the taking side stops.</summary>
    public void Finish()
    {
        _done = true;
        Interlocked.CompareExchange(ref s_current, null, this);
        _queue.Clear();
        _signal.Release();
    }

    /// <summary>
    /// The offered mesh nearest the first view, within <see cref="Reach"/>; waits up to
    /// <paramref name="timeoutMs"/> for one while the preparation runs. False when the preparation is over
    /// (what is left goes up as usual, at its first draw or by the preloader) or the wait ran out.
    /// </summary>
    public bool TryTake(int timeoutMs, out Mesh mesh, out string? shader)
    {
        // Once the preparation is over the taking side has its own work to do: nothing more is handed out.
        while (!_done)
        {
            while (_queue.TryDequeue(out var item))
            {
                _held.Add(item);
            }

            if (_view is { } view && Nearest(view.Value) is var at and >= 0)
            {
                (mesh, shader) = (_held[at].Mesh, _held[at].Shader);
                _held.RemoveAt(at);
                return true;
            }

            if (!_signal.Wait(timeoutMs))
            {
                break;
            }
        }

        _held.Clear();
        (mesh, shader) = (null!, null);
        return false;
    }

    private int Nearest(Vector3 view)
    {
        var best = -1;
        var bestDistance = Reach;
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            var o = _held[i];
            var d = o.Mesh.Bounds.DistanceTo(view - o.Origin);
            if (d > Reach)
            {
                // Out of the first view: left for the preloader.
                _held.RemoveAt(i);
                best = best > i ? best - 1 : best;
                continue;
            }

            if (d <= bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    private readonly record struct Offered(Mesh Mesh, string? Shader, Vector3 Origin);

    private sealed class StrongBox(Vector3 value)
    {
        public Vector3 Value { get; } = value;
    }
}
