using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// One ray-cast wheel: a spring and damper along the vehicle's down axis and a tyre on the ground.
/// The setup fields are read every step; the state is what the visuals (and skid effects) show.
/// </summary>
public sealed class VehicleWheel
{
    internal VehicleWheel(Vector3 localPosition, float radius)
    {
        LocalPosition = localPosition;
        Radius = radius;
    }

    /// <summary>Wheel centre with the spring fully extended, in the vehicle's local space.</summary>
    public Vector3 LocalPosition { get; set; }

    public float Radius { get; set; }

    /// <summary>How far the wheel can move up from <see cref="LocalPosition"/>, metres.</summary>
    public float SuspensionTravel { get; set; } = 0.3f;

    /// <summary>Spring rate, N/m; 0 picks one that carries the vehicle with the spring a little under half compressed.</summary>
    public float SpringStiffness { get; set; }

    /// <summary>Damper rate, N·s/m; 0 picks about half the critical damping of the spring.</summary>
    public float Damper { get; set; }

    /// <summary>Turns with the steering.</summary>
    public bool Steers { get; set; }

    /// <summary>Gets the engine's torque.</summary>
    public bool Driven { get; set; }

    /// <summary>Locks under the handbrake.</summary>
    public bool Handbraked { get; set; }

    /// <summary>Grip relative to the vehicle's tyre grip.</summary>
    public float GripFactor { get; set; } = 1f;

    /// <summary>The wheel model, a child of the vehicle; placed, steered and spun each frame when set.</summary>
    public Transform? Visual { get; set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Where the tyre touches, world space (the ray's end when in the air).</summary>
    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    /// <summary>What the tyre stands on (its tag tells the surface).</summary>
    public Collider? ContactCollider { get; internal set; }

    /// <summary>How far the spring is pressed in, 0..<see cref="SuspensionTravel"/>.</summary>
    public float Compression { get; internal set; }

    /// <summary>Load on the tyre, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Spin in radians per second, positive rolling forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Accumulated spin angle in radians, for the model.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Speed at which the tyre slides over the ground, m/s (0 while it grips).</summary>
    public float Slip { get; internal set; }

    /// <summary>True while the tyre has lost grip (skids, smoke).</summary>
    public bool IsSliding => Slip > 1f;

    /// <summary>Wheel centre now, vehicle-local.</summary>
    public Vector3 CenterLocal => LocalPosition + (Vector3.UnitY * Compression);

    /// <summary>The ground's kind under the tyre (asphalt in the air and where nothing says otherwise).</summary>
    public VehicleSurfaceKind SurfaceKind => Surface?.Kind ?? VehicleSurfaceKind.Asphalt;

    internal VehicleSurface? Surface { get; set; }

    internal Collider? SurfaceCollider { get; set; }

    internal int Partner { get; set; } = -1;

    internal float SpringForce { get; set; }

    internal float Stiffness { get; set; }

    internal float Damping { get; set; }

    internal Rigidbody? ContactBody { get; set; }

    internal float TravelDistance { get; set; }
}
