namespace Haulway.Platform.Vehicles;

/// <summary>
/// What a driver asks of a vehicle this frame. On-screen controls, keyboard, gamepad and an autopilot
/// all fill the same struct.
/// </summary>
public struct VehicleInput
{
    /// <summary>Gas pedal, 0..1.</summary>
    public float Throttle { get; set; }

    /// <summary>Brake pedal, 0..1; at a standstill with auto reverse it also backs the vehicle up.</summary>
    public float Brake { get; set; }

    /// <summary>Steering, -1 (full left) .. 1 (full right); values beyond are clamped.</summary>
    public float Steer { get; set; }

    /// <summary>Handbrake, 0..1; above one half the handbraked (rear) wheels lock.</summary>
    public float Handbrake { get; set; }

    /// <summary>Boost as a torque factor: 1 (or less) is none, up to 2.5.</summary>
    public float Boost { get; set; }

    /// <summary>Held for a gear up; the vehicle shifts once per press.</summary>
    public bool GearUp { get; set; }

    /// <summary>Held for a gear down; the vehicle shifts once per press.</summary>
    public bool GearDown { get; set; }

    /// <summary>
    /// The input of the on-screen driving controls: the pedals and the handbrake as they are, the
    /// steering as the right arrow minus the left plus the wheel and the tilt, the boost as given.
    /// </summary>
    public static VehicleInput FromControls(float gas, float brake, float left, float right, float wheel, float tilt, float handbrake, float boost, bool gearUp, bool gearDown) => new()
    {
        Throttle = gas,
        Brake = brake,
        Steer = 0f - left + right + wheel + tilt,
        Handbrake = handbrake,
        Boost = boost,
        GearUp = gearUp,
        GearDown = gearDown,
    };
}
