using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>A shape on an object. A trigger pushes nothing and reports enters and leaves.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre from the object's origin, in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigidbody this collider moves with: its own object's, or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<Rigidbody>();
                if (rb is not null)
                {
                    return rb;
                }
            }

            return null;
        }
    }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnActivated() => Engine.Require().Physics.Add(this);

    protected internal override void OnDeactivated() => Engine.Require().Physics.Remove(this);

    protected internal override void OnDestroyed() => Engine.Require().Physics.Remove(this);
}
