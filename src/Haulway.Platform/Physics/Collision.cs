using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>A new contact: the other collider, the relative velocity and the first contact normal.</summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 relativeVelocity, Vector3 normal)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Normal = normal;
    }

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public string Tag => Collider.SceneObject.Tag;

    public Vector3 RelativeVelocity { get; }

    public Vector3 Normal { get; }
}
