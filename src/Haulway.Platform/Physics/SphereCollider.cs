/*
 * Supplies a sphere as a collider's physics shape, and calls ShapeChanged only when the radius
 * takes a different value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulway.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = value;
                ShapeChanged();
            }
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = Transform.LocalScale;
            var r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return new Bounds(Transform.TransformPoint(Center), new Vector3(r));
        }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        var a = Abs(scale);
        // A sphere can't stretch, so the largest absolute axis scales it: radius 0.5 at scale (1,
        // -3, 2) gives 1.5. The floor keeps the radius above zero when the scale or radius is
        // zero.
        return new SphereShape(MathF.Max(0.001f, Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}
