using System.Diagnostics;
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Uploads what the scene may draw before it is first drawn: every known renderer's mesh and the
/// meshes components will swap in, nearest to the camera first, a few milliseconds a frame. Without
/// it, ground coming into view or a tile changing its detail uploads in the frame that shows it.
/// </summary>
internal sealed class MeshPreloader
{
    /// <summary>Frames between two looks at a changed scene: a scene that makes renderers every frame must not pay a full look each time.</summary>
    private const int RescanFrames = 30;

    private readonly GpuMeshCache _cache;
    private long _scannedFrame = -RescanFrames;
    private (float Distance, Mesh Mesh, string? Shader)[] _pending = new (float, Mesh, string?)[256];
    private int _count;
    private int _next;
    private int _seenVersion = -1;
    private RenderWorld? _seenWorld;

    public MeshPreloader(GpuMeshCache cache)
    {
        _cache = cache;
    }

    /// <summary>Meshes uploaded ahead since the start.</summary>
    public long Uploaded { get; private set; }

    /// <summary>Told of each mesh uploaded ahead, with the program its renderer names (null: lit), so a draw's other first-use work can come ahead too.</summary>
    public Action<GpuMesh, Mesh, string?>? AfterUpload { get; set; }

    /// <summary>Milliseconds spent uploading ahead, all frames together.</summary>
    public double Milliseconds { get; private set; }

    /// <summary>Uploads waiting meshes until <paramref name="budgetMs"/> is spent.</summary>
    public void Run(Engine engine, long frame, double budgetMs)
    {
        var world = engine.Render;
        if ((world.DrawableVersion != _seenVersion && frame - _scannedFrame >= RescanFrames) || !ReferenceEquals(world, _seenWorld))
        {
            _scannedFrame = frame;
            Collect(world);
            _seenVersion = world.DrawableVersion;
            _seenWorld = world;
        }

        if (_next >= _count)
        {
            return;
        }

        var start = Stopwatch.GetTimestamp();
        var budget = (long)(budgetMs * Stopwatch.Frequency / 1000.0);
        while (_next < _count && Stopwatch.GetTimestamp() - start < budget)
        {
            var (_, mesh, shader) = _pending[_next];
            _pending[_next++] = default;
            if (!mesh.IsDestroyed && !_cache.Has(mesh))
            {
                var gpu = _cache.Get(mesh, frame, shader);
                AfterUpload?.Invoke(gpu, mesh, shader);
                Uploaded++;
            }
        }

        Milliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Uploads the meshes workers hand over in <paramref name="offered"/> until their preparation is over,
    /// waiting up to <paramref name="waitMs"/> for each next one: the time the window's thread would spend
    /// waiting for that preparation anyway. Returns how many it uploaded.
    /// </summary>
    public int UploadOffered(UploadAhead offered, int waitMs)
    {
        var start = Stopwatch.GetTimestamp();
        var uploaded = 0;
        while (offered.TryTake(waitMs, out var mesh, out var shader))
        {
            if (!mesh.IsDestroyed && !_cache.Has(mesh))
            {
                var gpu = _cache.Get(mesh, 0, shader);
                AfterUpload?.Invoke(gpu, mesh, shader);
                uploaded++;
            }
        }

        Uploaded += uploaded;
        Milliseconds += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return uploaded;
    }

    private void Collect(RenderWorld world)
    {
        Array.Clear(_pending, 0, _count);
        _count = 0;
        _next = 0;
        var viewer = world.MainCamera?.Transform.Position ?? Vector3.Zero;
        var known = world.EnumerateKnown();
        while (known.MoveNext())
        {
            var r = known.Current;
            if (r.Mesh is { IsDestroyed: false } mesh && !_cache.Has(mesh))
            {
                Add(r.WorldBounds.DistanceTo(viewer), mesh, r.Material?.Shader);
            }
        }

        // Swapped-in meshes are laid out in the world already (terrain detail levels), drawn lit.
        var upcoming = world.EnumerateUpcoming();
        while (upcoming.MoveNext())
        {
            var mesh = upcoming.Current;
            if (!mesh.IsDestroyed && !_cache.Has(mesh))
            {
                Add(mesh.Bounds.DistanceTo(viewer), mesh, null);
            }
        }

        _pending.AsSpan(0, _count).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private void Add(float distance, Mesh mesh, string? shader)
    {
        if (_count == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        _pending[_count++] = (distance, mesh, shader);
    }
}
