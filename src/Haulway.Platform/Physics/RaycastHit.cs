using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the hit, unit length (zero when the ray started inside the shape).</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray's origin, in metres.</summary>
    public float Distance { get; internal set; }

    public Collider? Collider { get; internal set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
