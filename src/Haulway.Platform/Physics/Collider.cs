using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Haulway.Platform.Physics;

/// <summary>
/// A shape on an object. Solid colliders under a <see cref="Rigidbody"/> (on its object or its
/// children) make one compound body; the others are static scenery. A trigger pushes nothing and
/// reports enters and leaves of bodies.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.5f;
    private float _restitution;

    /// <summary>True for a volume that only reports overlaps; changing it rebuilds the shape.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center != value)
            {
                _center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Layer 0..31, tested against the ray casts' layer mask.</summary>
    public int Layer { get; set; }

    /// <summary>Friction coefficient; a body takes the largest of its colliders, a contact the larger of its two bodies.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Bounciness 0..1, combined like <see cref="Friction"/>.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            ShapeChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with: its own object's, or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => Owner ?? FindRigidbody();

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    // Physics-world bookkeeping; only PhysicsWorld touches these.
    internal bool Registered { get; set; }

    internal bool Dirty { get; set; }

    internal Rigidbody? Owner { get; set; }

    internal RigidBody? StaticBody { get; set; }

    /// <summary>A ground mesh built chunk by chunk near the bodies (instead of <see cref="StaticBody"/>).</summary>
    internal GroundChunks? Ground { get; set; }

    internal TriggerSensor? Sensor { get; set; }

    internal Vector3 PushedPosition { get; set; }

    internal Quaternion PushedRotation { get; set; }

    internal Vector3 PushedScale { get; set; }

    /// <summary>Triangle meshes make many shapes and only static bodies.</summary>
    internal virtual bool IsMesh => false;

    /// <summary>The convex shape in the object's frame, <paramref name="scale"/> applied, and where it sits.</summary>
    internal abstract RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    internal virtual void CreateMeshShapes(Vector3 scale, List<RigidBodyShape> into)
    {
    }

    internal Rigidbody? FindRigidbody()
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

    /// <summary>Subclasses call this when a size changes, so the body is rebuilt before the next step.</summary>
    protected void ShapeChanged()
    {
        if (Registered)
        {
            Engine.Current?.Physics.MarkChanged(this);
        }
    }

    protected internal override void OnActivated() => Engine.Physics.Add(this);

    protected internal override void OnDeactivated() => Engine.Physics.Remove(this);

    protected internal override void OnDestroyed() => Engine.Physics.Remove(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
