/*
 * Gives a collider a box shape, reporting a changed size through ShapeChanged and applying the
 * object's scale when the physics shape is made.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulway.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full side lengths in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                ShapeChanged();
            }
        }
    }

    public override Bounds WorldBounds => new Bounds(Center, Size * 0.5f).Transformed(Transform.WorldMatrix);

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        // Abs accepts mirrored scales and the floor keeps flat boxes solid: size (2, 0, 1) at
        // scale (-1, 1, 1) gives (2, 0.001, 1).
        var s = Vector3.Max(Abs(Size * scale), new Vector3(0.001f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
