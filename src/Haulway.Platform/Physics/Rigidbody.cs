using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>A body the physics step moves. Kinematic bodies move only by the velocity that is set.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;

    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public RigidbodyInterpolation Interpolation { get; set; } = RigidbodyInterpolation.None;

    protected internal override void OnActivated() => Engine.Require().Physics.Add(this);

    protected internal override void OnDeactivated() => Engine.Require().Physics.Remove(this);

    protected internal override void OnDestroyed() => Engine.Require().Physics.Remove(this);
}
