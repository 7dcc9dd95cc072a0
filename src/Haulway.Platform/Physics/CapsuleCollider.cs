/*
 * Gives a collider a capsule shape along one local axis. Each setter calls ShapeChanged only when
 * its value differs, so repeated assignments cause no rebuild. WorldBounds works from the unscaled
 * sizes and the world matrix, while CreateConvexShape applies the scale to the radius and height
 * itself and may return a sphere.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Haulway.Platform.Physics;

/// <summary>A capsule: <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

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

    public float Height
    {
        get => _height;
        set
        {
            if (_height != value)
            {
                _height = value;
                ShapeChanged();
            }
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction != value)
            {
                _direction = value;
                ShapeChanged();
            }
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var axis = Direction switch
            {
                CapsuleDirection.X => Vector3.UnitX,
                CapsuleDirection.Z => Vector3.UnitZ,
                _ => Vector3.UnitY,
            };
            // Half size: the radius on each axis, plus half the straight part along the capsule's
            // own. Radius 0.5 and height 2 along Y give (0.5, 1, 0.5); a height below the diameter
            // adds nothing.
            var ext = new Vector3(Radius) + (axis * MathF.Max(0f, (Height * 0.5f) - Radius));
            return new Bounds(Center, ext).Transformed(Transform.WorldMatrix);
        }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Center * scale;
        var a = Abs(scale);
        float along;
        float across;
        switch (Direction)
        {
            case CapsuleDirection.X:
                along = a.X;
                // The caps must stay round, so the larger of the two cross scales sets the radius.
                across = MathF.Max(a.Y, a.Z);
                // Jitter's capsule lies along Y; a quarter turn about Z lays it along X.
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                along = a.Z;
                across = MathF.Max(a.X, a.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = a.Y;
                across = MathF.Max(a.X, a.Z);
                rotation = Quaternion.Identity;
                break;
        }

        var r = MathF.Max(0.001f, Radius * across);
        // Length between the cap centres, not the full height: radius 0.5 and height 2 give 1 at
        // unit scale. With X scaled by 2, the radius becomes 1 and the length 0, so a sphere is
        // used.
        var length = (Height * along) - (2f * r);
        return length > 0.001f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}
