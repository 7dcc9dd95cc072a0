using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>
/// A new contact as one side sees it: the other collider, the other's velocity relative to this
/// object's at the contact point, and the first contact normal, pointing from the other object
/// towards this one.
/// </summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 relativeVelocity, Vector3 normal)
        : this(other, relativeVelocity, normal, Vector3.Zero)
    {
    }

    public Collision(Collider other, Vector3 relativeVelocity, Vector3 normal, Vector3 point)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Normal = normal;
        Point = point;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's object's tag.</summary>
    public string Tag => Collider.SceneObject.Tag;

    /// <summary>The other's rigidbody, or null for static scenery.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other object minus this one's, at the contact, when the contact began.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The first contact's normal, unit length, from the other object towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>The first contact point in world space.</summary>
    public Vector3 Point { get; }
}
