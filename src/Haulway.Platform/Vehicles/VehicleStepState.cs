using System.Numerics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// What one physics step of a <see cref="Vehicle"/> knows: the driver's pedals, the body's pose and
/// motion at the step's start, and what each stage hands to the next (loads, torque). Filled in order by
/// the steps: driver, steering, suspension, anti-roll, drivetrain, tyres, air drag.
/// </summary>
internal struct VehicleStepState
{
    public float Dt;

    // Driver.
    public bool Automatic;
    public bool AutoReverse;
    public float Throttle;
    public float Brake;
    public float Steer;
    public float Handbrake;
    public float Boost;
    public bool WantsToMove;

    // Body at the step's start.
    public float Mass;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Up;
    public Vector3 Forward;
    public Vector3 CenterOfMass;
    public Vector3 Velocity;
    public Vector3 Angular;
    public float ForwardSpeed;
    public float SpeedKmh;

    // Handed on between steps.
    public float TotalLoad;
    public int DrivenGrounded;
    public float DrivePedal;
    public float BrakePedal;
    public float WheelTorque;
    public float EngineBrakeWheelTorque;
}
