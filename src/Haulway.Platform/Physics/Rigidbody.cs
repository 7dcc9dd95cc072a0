using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// A body the physics step moves: dynamic (gravity, contacts, forces) or kinematic (moves only by
/// the velocity that is set and pushes dynamic bodies aside). Colliders on this object and its
/// children make its shape. Setting the object's transform teleports the body before the next step.
/// A new rigidbody is kinematic: set <see cref="IsKinematic"/> to false for one that falls and collides.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic = true;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _ccd;
    private bool _neverSleep;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private RigidbodyInterpolation _interpolation;
    private bool _broadphaseStale;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value)
                {
                    Body.SetMassInertia(_mass);
                }
            }
        }
    }

    /// <summary>Total mass in kilograms, spread over the colliders by their volume.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 0f ? value : 0.001f;
            if (Body is not null && !_isKinematic)
            {
                Body.SetMassInertia(_mass);
            }
        }
    }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : (Vector3)Body.Velocity;
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = value;
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : (Vector3)Body.AngularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value;
            }
        }
    }

    /// <summary>Whether the transform shows the pose blended between the last two steps (smooth at any frame rate).</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation != value)
            {
                _interpolation = value;
                InterpolationChanged = true;
            }
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by a factor 1 / (1 + drag * dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            DampingDirty = true;
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            DampingDirty = true;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Continuous collision detection, for bodies fast enough to pass through thin things in one step.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Body is not null)
            {
                Body.EnableCcd = value;
            }
        }
    }

    /// <summary>Keeps the body awake; a resting body otherwise sleeps after a second and costs nothing.</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set
        {
            _neverSleep = value;
            if (Body is not null)
            {
                Body.DeactivationTime = value ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space: the colliders' volume centre unless set. Setting it
    /// (lower for a vehicle) moves where forces turn the body; <see cref="ResetCenterOfMass"/> undoes it.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : ComLocal;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            MarkDirty();
        }
    }

    public bool HasCustomCenterOfMass => _centerOfMassSet;

    /// <summary>The centre of mass in world space, at the last step's pose.</summary>
    public Vector3 WorldCenterOfMass => Body is null ? Transform.TransformPoint(CenterOfMass) : Body.Position;

    /// <summary>Physics pose of the object's origin (the last step's, not the blended one the transform shows).</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : CurrentPosition;
        set
        {
            PoseMath.SetWorldPose(Transform, value, Body is null ? PoseMath.WorldRotation(Transform) : CurrentRotation);
            World?.TeleportFromTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? PoseMath.WorldRotation(Transform) : CurrentRotation;
        set
        {
            PoseMath.SetWorldPose(Transform, Body is null ? Transform.Position : CurrentPosition, Quaternion.Normalize(value));
            World?.TeleportFromTransform(this);
        }
    }

    /// <summary>True while the physics world lets the body rest.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>The colliders that make this body, triggers included; filled by the physics world.</summary>
    public IReadOnlyList<Collider> Colliders => OwnedColliders;

    internal RigidBody? Body { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal bool Registered { get; set; }

    internal bool Dirty { get; set; }

    internal bool DampingDirty { get; set; } = true;

    internal bool InterpolationChanged { get; set; }

    internal List<Collider> OwnedColliders { get; } = [];

    /// <summary>The centre of mass the body was built with, object-local.</summary>
    internal Vector3 ComLocal { get; set; }

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    internal Vector3 LastGoodPosition { get; set; }

    internal Quaternion LastGoodRotation { get; set; } = Quaternion.Identity;

    internal Vector3 WrittenLocalPosition { get; set; }

    internal Quaternion WrittenLocalRotation { get; set; }

    internal bool HasWritten { get; set; }

    internal Vector3 PendingLinearImpulse { get; set; }

    internal Vector3 PendingAngularImpulse { get; set; }

    internal Vector3 PendingVelocityChange { get; set; }

    internal Vector3 PendingAngularVelocityChange { get; set; }

    internal bool HasPendingForces { get; set; }

    /// <summary>The box round this body within which the ground built near bodies is in the world, and the layout it was made for.</summary>
    internal Vector3 GroundMin { get; set; }

    internal Vector3 GroundMax { get; set; }

    internal int GroundVersion { get; set; } = -1;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        MarkDirty();
    }

    /// <summary>Adds a force through the centre of mass; it acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingLinearImpulse += force * FixedDelta;
                break;
            case ForceMode.Impulse:
                PendingLinearImpulse += force;
                break;
            case ForceMode.Acceleration:
                PendingVelocityChange += force * FixedDelta;
                break;
            case ForceMode.VelocityChange:
                PendingVelocityChange += force;
                break;
        }

        HasPendingForces = true;
    }

    /// <summary>Adds a force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }

        var impulse = mode switch
        {
            ForceMode.Force => force * FixedDelta,
            ForceMode.Acceleration => force * FixedDelta * _mass,
            ForceMode.VelocityChange => force * _mass,
            _ => force,
        };
        PendingLinearImpulse += impulse;
        PendingAngularImpulse += Vector3.Cross(position - WorldCenterOfMass, impulse);
        HasPendingForces = true;
    }

    /// <summary>Adds a torque (world axes); Acceleration and VelocityChange give the angular velocity change directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAngularImpulse += torque * FixedDelta;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularVelocityChange += torque * FixedDelta;
                break;
            case ForceMode.VelocityChange:
                PendingAngularVelocityChange += torque;
                break;
        }

        HasPendingForces = true;
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 position) => AddForceAtPosition(impulse, position, ForceMode.Impulse);

    /// <summary>Velocity of the body at a world point (linear plus the turn).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>An impulse at a world point that changes the velocity at once (for code that runs just before the step).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 worldPoint, bool wake)
    {
        if (Body is null || _isKinematic)
        {
            return;
        }

        JVector j = impulse;
        JVector p = worldPoint;
        Body.ApplyImpulse(in j, in p, wake);
    }

    /// <summary>
    /// <see cref="ApplyImpulseNow"/> without refreshing a continuous-collision body's swept bounds each
    /// time: a vehicle pushes its body a dozen times before every step, and each refresh moves its shapes
    /// in the broad phase. The velocity math is Jitter's own; <see cref="RefreshBroadphase"/> once after the batch.
    /// </summary>
    internal void ApplyImpulseBatched(Vector3 impulse, Vector3 worldPoint, bool wake)
    {
        var body = Body;
        if (body is null || _isKinematic)
        {
            return;
        }

        JVector j = impulse;
        JVector p = worldPoint;
        if (!body.EnableCcd || JitterInternals.UpdateBroadphase is null)
        {
            body.ApplyImpulse(in j, in p, wake);
            return;
        }

        if (body.MotionType != MotionType.Dynamic || MathHelper.CloseToZero(in j, 1e-16f) || (!wake && !body.IsActive))
        {
            return;
        }

        body.SetActivationState(true);
        ref var data = ref body.Data;
        JVector.Subtract(in p, in data.Position, out var arm);
        JVector.Cross(in arm, in j, out var torque);
        var v0 = data.Velocity;
        var w0 = data.AngularVelocity;
        var dv = JVector.Multiply(in j, in data.InverseMassVector);
        data.Velocity = data.Velocity + dv;
        var dw = JVector.Transform(in torque, in data.InverseInertiaWorld);
        data.AngularVelocity = data.AngularVelocity + dw;
        if (v0 != data.Velocity || w0 != data.AngularVelocity)
        {
            _broadphaseStale = true;
        }
    }

    /// <summary>Brings the swept bounds up to date after <see cref="ApplyImpulseBatched"/>, as the last single impulse would have.</summary>
    internal void RefreshBroadphase()
    {
        if (_broadphaseStale)
        {
            _broadphaseStale = false;
            if (Body is { } body)
            {
                JitterInternals.RefreshSweptBounds(body);
            }
        }
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void ClearStoredVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    internal void MarkDirty()
    {
        if (Registered)
        {
            World?.MarkDirty(this);
        }
    }

    protected internal override void OnActivated() => Engine.Physics.Add(this);

    protected internal override void OnDeactivated()
    {
        // A disabled rigidbody is still the body of its colliders; only leaving the hierarchy removes it.
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Engine.Physics.Remove(this);
        }
    }

    protected internal override void OnDestroyed() => Engine.Physics.Remove(this);

    private static float FixedDelta => Engine.Current?.Time.FixedDelta ?? (1f / 60f);
}
