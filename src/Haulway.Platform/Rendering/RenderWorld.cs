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
        }
    }

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r))
        {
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
        foreach (var r in _renderers)
        {
            var visible = r.Enabled && r.Mesh is not null && InRange(r, viewer, out var bounds) && InFrustum(bounds);
            r.SetVisible(visible);
            if (visible)
            {
                _visible.Add(r);
            }
        }
    }

    private static bool InRange(MeshRenderer r, Vector3 viewer, out Bounds bounds)
    {
        bounds = r.WorldBounds;
        if (r.CullDistance <= 0f)
        {
            return true;
        }

        return bounds.DistanceTo(viewer) <= r.CullDistance;
    }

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
}
