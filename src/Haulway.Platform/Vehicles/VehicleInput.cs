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
}
