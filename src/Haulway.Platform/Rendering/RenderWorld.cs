using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// Everything drawable, and the culling pass that decides what the main camera sees. Culling runs here,
/// not in the host, so headless runs see the same visibility.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _visible = [];
    private readonly Plane[] _planes = new Plane[6];
    private readonly HashSet<MeshRenderer> _known = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _upcoming = new(ReferenceEqualityComparer.Instance);

    // World bounds of _renderers by index, with what they were worked out from.
    private KeptBounds[] _bounds = new KeptBounds[256];
    private bool _boundsStale = true;
    private int _boundsMeshChanges;

    public RenderSettings Settings { get; } = new();

    public QualitySettings Quality { get; } = new();

    /// <summary>The graphics device's name as the driver reports it ("" headless).</summary>
    public string GraphicsDeviceName { get; set; } = "";

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>
    /// Renderers that have been created and not destroyed, switched off or not: what the scene may
    /// draw. A host uploads their meshes ahead so the frame that first shows one does not pay for it.
    /// </summary>
    public int KnownCount => _known.Count;

    /// <summary>Walks <see cref="KnownCount"/>'s renderers without allocating.</summary>
    public HashSet<MeshRenderer>.Enumerator EnumerateKnown() => _known.GetEnumerator();

    /// <summary>Meshes no renderer holds yet that a component will swap in later (detail levels).</summary>
    public int UpcomingCount => _upcoming.Count;

    public HashSet<Mesh>.Enumerator EnumerateUpcoming() => _upcoming.GetEnumerator();

    /// <summary>Goes up whenever the known renderers or the upcoming meshes change.</summary>
    public int DrawableVersion { get; private set; }

    /// <summary>A mesh a component will swap in later; the component takes it back with <see cref="WithdrawUpcoming"/>.</summary>
    public void AddUpcoming(Mesh mesh)
    {
        if (_upcoming.Add(mesh))
        {
            DrawableVersion++;
        }
    }

    public void WithdrawUpcoming(Mesh mesh)
    {
        if (_upcoming.Remove(mesh))
        {
            DrawableVersion++;
        }
    }

    /// <summary>Renderers the last culling pass found in view, in registration order.</summary>
    public IReadOnlyList<MeshRenderer> Visible => _visible;

    /// <summary>The enabled camera with the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.IsActiveAndEnabled && (best is null || c.Depth >= best.Depth))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal void Know(MeshRenderer r)
    {
        if (_known.Add(r))
        {
            DrawableVersion++;
        }
    }

    internal void Forget(MeshRenderer r)
    {
        if (_known.Remove(r))
        {
            DrawableVersion++;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (!_renderers.Contains(r))
        {
            _renderers.Add(r);
            _boundsStale = true;
        }
    }

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r))
        {
            _boundsStale = true;
            r.SetVisible(false);
        }
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Cull(Engine engine)
    {
        _visible.Clear();
        var cam = MainCamera;
        if (cam is null)
        {
            foreach (var r in _renderers)
            {
                r.SetVisible(false);
            }

            return;
        }

        var aspect = engine.Screen.Width / (float)Math.Max(1, engine.Screen.Height);
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(aspect);
        ExtractPlanes(vp);
        var viewer = cam.Transform.Position;
        var changes = Mesh.Changes;
        if (_bounds.Length < _renderers.Count)
        {
            _bounds = new KeptBounds[Math.Max(_renderers.Count, _bounds.Length * 2)];
            _boundsStale = true;
        }

        if (_boundsStale || changes != _boundsMeshChanges)
        {
            // Read first: a mesh changing during the pass is looked at again next frame.
            _boundsMeshChanges = changes;
            _boundsStale = false;
            Array.Clear(_bounds);
        }

        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var visible = r.Enabled && Bounds(r, ref _bounds[i], out var bounds) && InRange(r, bounds, viewer) && InFrustum(bounds);
            r.SetVisible(visible);
            if (visible)
            {
                _visible.Add(r);
            }
        }
    }

    /// <summary>
    /// The renderer's world bounds, kept from the last frame while no mesh anywhere changed and its world
    /// matrix is the same: most of the scenery never moves, and working its bounds out again each frame
    /// meant reaching into its filter and mesh, scattered in memory. False when it has no mesh.
    /// </summary>
    private static bool Bounds(MeshRenderer r, ref KeptBounds kept, out Bounds bounds)
    {
        if (kept.Transform is null)
        {
            kept.Transform = r.Transform;
            kept.Mesh = r.Mesh;
            kept.WorldVersion = kept.Transform.CurrentWorldVersion;
            kept.Bounds = kept.Mesh is { } mesh ? mesh.Bounds.Transformed(kept.Transform.WorldMatrix) : default;
        }
        else if (kept.Mesh is { } mesh)
        {
            var version = kept.Transform.CurrentWorldVersion;
            if (version != kept.WorldVersion)
            {
                kept.WorldVersion = version;
                kept.Bounds = mesh.Bounds.Transformed(kept.Transform.WorldMatrix);
            }
        }

        bounds = kept.Bounds;
        return kept.Mesh is not null;
    }

    private static bool InRange(MeshRenderer r, in Bounds bounds, Vector3 viewer) =>
        r.CullDistance <= 0f || bounds.DistanceTo(viewer) <= r.CullDistance;

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector clip space: planes from the columns of the view-projection matrix.
        _planes[0] = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _planes[1] = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _planes[2] = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _planes[3] = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _planes[4] = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _planes[5] = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    private bool InFrustum(in Bounds b)
    {
        foreach (var p in _planes)
        {
            var r = (b.Extents.X * MathF.Abs(p.Normal.X)) + (b.Extents.Y * MathF.Abs(p.Normal.Y)) + (b.Extents.Z * MathF.Abs(p.Normal.Z));
            if (Vector3.Dot(p.Normal, b.Center) + p.D < -r)
            {
                return false;
            }
        }

        return true;
    }

    private struct KeptBounds
    {
        public Transform? Transform;
        public Mesh? Mesh;
        public int WorldVersion;
        public Bounds Bounds;
    }
}
