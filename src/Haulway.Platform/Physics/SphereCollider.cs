using System.Numerics;

namespace Haulway.Platform.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override Bounds WorldBounds
    {
        get
        {
            var s = Transform.LocalScale;
            var r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return new Bounds(Transform.TransformPoint(Center), new Vector3(r));
        }
    }
}
