namespace Haulway.Platform.Controls;

/// <summary>What a key or gamepad input does in the on-screen controls.</summary>
public enum ControlAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Boost,
    Camera,
    EnterExit,
    GearUp,
    GearDown,
    Horn,
    Count,
}
