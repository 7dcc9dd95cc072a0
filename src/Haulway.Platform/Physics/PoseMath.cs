using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>
/// World poses for the physics sync. Rotations are chained here from the local rotations, parent
/// outermost, so a body under a rotated parent gets exactly the pose its matrices describe.
/// </summary>
internal static class PoseMath
{
    public static Quaternion WorldRotation(Transform t)
    {
        var q = t.LocalRotation;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            q = p.LocalRotation * q;
        }

        return Quaternion.Normalize(q);
    }

    public static void GetWorldPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, t.Parent.WorldMatrix);
        rotation = WorldRotation(t);
    }

    /// <summary>Product of the scales down the hierarchy (shear from rotated parents is ignored).</summary>
    public static Vector3 LossyScale(Transform t)
    {
        var s = t.LocalScale;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            s *= p.LocalScale;
        }

        return s;
    }

    public static void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        var parent = t.Parent;
        if (parent is null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }

        Matrix4x4.Invert(parent.WorldMatrix, out var inv);
        t.LocalPosition = Vector3.Transform(position, inv);
        t.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(WorldRotation(parent)) * rotation);
    }

    /// <summary>
    /// The pose of <paramref name="child"/> in the unscaled frame of <paramref name="root"/> (position,
    /// rotation and the scale the child's shapes must carry, the root's own scale included).
    /// </summary>
    public static void RelativePose(Transform root, Transform child, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        scale = LossyScale(child);
        if (child == root)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        GetWorldPose(root, out var rootPos, out var rootRot);
        GetWorldPose(child, out var childPos, out var childRot);
        var inv = Quaternion.Inverse(rootRot);
        position = Vector3.Transform(childPos - rootPos, inv);
        rotation = Quaternion.Normalize(inv * childRot);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
