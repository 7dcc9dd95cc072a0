using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// The space a perspective camera shows, as six planes facing inwards, each moved outwards by a margin:
/// a box is called outside only when it is clearly so, whatever rounding the driver's clipping does.
/// </summary>
public struct ViewFrustum
{
    /// <summary>How far (world units) a box must lie beyond a plane to be called outside.</summary>
    public const float Margin = 0.5f;

    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>
    /// The view of a camera at <paramref name="position"/> looking along <paramref name="forward"/>;
    /// <paramref name="fovY"/> in degrees, <paramref name="aspect"/> width over height. The near plane is
    /// put at the camera itself: what lies between it and the near clip is left to the driver.
    /// </summary>
    public static ViewFrustum Of(Vector3 position, Vector3 forward, Vector3 up, float fovY, float aspect, float far)
    {
        // A mirrored or upside-down projection shows the same space: the view is symmetric.
        var f = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(f, up));
        var u = Vector3.Cross(right, f);
        // A little wider than asked, should the target the driver draws into be shaped a little otherwise.
        var tanY = MathF.Tan(fovY * 0.5f * MathF.PI / 180f) * 1.05f;
        var tanX = tanY * aspect;
        return new ViewFrustum
        {
            // A side plane holds the camera and the edge of the view; its normal points into the view.
            _left = Through(position, Vector3.Normalize(right + (f * tanX))),
            _right = Through(position, Vector3.Normalize((f * tanX) - right)),
            _bottom = Through(position, Vector3.Normalize(u + (f * tanY))),
            _top = Through(position, Vector3.Normalize((f * tanY) - u)),
            _near = Through(position, f),
            _far = new Plane(-f, Vector3.Dot(f, position) + far),
        };
    }

    /// <summary>Whether the box round <paramref name="centre"/> with half sizes <paramref name="extents"/> may show.</summary>
    public readonly bool MayShow(Vector3 centre, Vector3 extents) =>
        Inside(in _left, centre, extents) && Inside(in _right, centre, extents) && Inside(in _bottom, centre, extents)
        && Inside(in _top, centre, extents) && Inside(in _near, centre, extents) && Inside(in _far, centre, extents);

    /// <summary>As <see cref="MayShow(Vector3, Vector3)"/> for a box of the mesh's own space placed by <paramref name="world"/>.</summary>
    public readonly bool MayShow(Vector3 centre, Vector3 extents, in Matrix4x4 world)
    {
        var c = Vector3.Transform(centre, world);
        var e = new Vector3(
            (MathF.Abs(world.M11) * extents.X) + (MathF.Abs(world.M21) * extents.Y) + (MathF.Abs(world.M31) * extents.Z),
            (MathF.Abs(world.M12) * extents.X) + (MathF.Abs(world.M22) * extents.Y) + (MathF.Abs(world.M32) * extents.Z),
            (MathF.Abs(world.M13) * extents.X) + (MathF.Abs(world.M23) * extents.Y) + (MathF.Abs(world.M33) * extents.Z));
        return MayShow(c, e);
    }

    private static Plane Through(Vector3 point, Vector3 normal) => new(normal, -Vector3.Dot(normal, point));

    private static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        var reach = (MathF.Abs(p.Normal.X) * e.X) + (MathF.Abs(p.Normal.Y) * e.Y) + (MathF.Abs(p.Normal.Z) * e.Z);
        return Vector3.Dot(p.Normal, c) + p.D + reach >= -Margin;
    }
}
