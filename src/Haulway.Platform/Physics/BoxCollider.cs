using System.Numerics;

namespace Haulway.Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full side lengths in local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center, Size * 0.5f).Transformed(Transform.WorldMatrix);
}
