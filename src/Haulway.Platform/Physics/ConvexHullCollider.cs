/*
 * Gives a collider the convex hull of a point set. New points go through ShapeChanged, and
 * CreateConvexShape then scales them and builds a point cloud shape, sampling large sets first. It
 * returns null with a logged warning when the points can't form a solid, so callers must handle a
 * collider without a shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>The convex hull of a set of local points (a low-poly cab, a rock). Large sets are sampled down.</summary>
public sealed class ConvexHullCollider : Collider
{
    // The hull's support search walks every point, so big clouds are reduced to their outline first.
    private const int MaxPoints = 300;

    private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set
        {
            // Keeps the caller's array, and null becomes empty. Edits made inside the array later
            // go unnoticed until it is assigned again, which reports a change even for the same
            // array.
            _points = value ?? [];
            ShapeChanged();
        }
    }

    /// <summary>Uses the vertices of a mesh as the point set.</summary>
    public void SetPoints(Rendering.Mesh mesh) => Points = (Vector3[])mesh.Positions.Clone();

    public override Bounds WorldBounds
    {
        get
        {
            if (_points.Length == 0)
            {
                // Without points there is nothing to measure, so the bounds shrink to the
                // transformed centre.
                return new Bounds(Transform.TransformPoint(Center), Vector3.Zero);
            }

            var min = _points[0];
            var max = _points[0];
            foreach (var p in _points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            var local = Bounds.FromMinMax(min + Center, max + Center);
            return local.Transformed(Transform.WorldMatrix);
        }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        // Fewer than four points can't enclose a volume.
        if (_points.Length < 4)
        {
            Log.Warning($"ConvexHullCollider on {SceneObject.Name} needs at least four points; it has no shape.", this);
            return null;
        }

        var scaled = new JVector[_points.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            // Scale goes into the points themselves; Center is left out here because the offset
            // carries it.
            scaled[i] = _points[i] * scale;
        }

        try
        {
            if (scaled.Length > MaxPoints)
            {
                var sampled = ShapeHelper.SampleHull((ReadOnlySpan<JVector>)scaled, 3);
                return new PointCloudShape(sampled);
            }

            return new PointCloudShape((ReadOnlySpan<JVector>)scaled);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"ConvexHullCollider on {SceneObject.Name}: the points enclose no volume ({e.Message}); it has no shape.", this);
            return null;
        }
    }
}
