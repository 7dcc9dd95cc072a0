using Haulway.Platform.Input;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// Settings every vehicle and the driving controls share: the controller type, the steering source,
/// the gearbox, and the rule the game runs on each vehicle each frame. One object per running engine.
/// </summary>
public sealed class VehicleSettings
{
    // Used while no engine runs.
    private static readonly VehicleSettings WithoutEngine = new();

    /// <summary>The running engine's settings (a fresh object for each new engine).</summary>
    public static VehicleSettings Instance => Engine.Current?.Services.Get<VehicleSettings>() ?? WithoutEngine;

    /// <summary>How vehicles are driven: 1 means the on-screen touch controls (on the desktop the keys and gamepad press them).</summary>
    public int ControllerType { get; set; } = 1;

    /// <summary>Steer by tilting the device.</summary>
    public bool UseAccelerometer { get; set; }

    /// <summary>Steer with the on-screen wheel (otherwise the left and right arrows).</summary>
    public bool UseSteeringWheel { get; set; }

    /// <summary>Braking at a standstill engages reverse, and the brake then drives backwards.</summary>
    public bool AutoReverse { get; set; } = true;

    /// <summary>Steer per unit of device tilt.</summary>
    public float AccelerometerSensitivity { get; set; } = 1.5f;

    /// <summary>Gearbox of the vehicles the player drives; AI drivers always shift automatically.</summary>
    public GearboxMode Gearbox { get; set; } = GearboxMode.Automatic;

    /// <summary>The keyboard key that steps through the camera views.</summary>
    public Key ChangeCameraKey { get; set; } = Key.C;

    /// <summary>Runs on every vehicle each frame after its driving work (for example a rollover rule).</summary>
    public VehicleFrameRule? FrameRule { get; set; }

    /// <summary>Vehicles active in the running engine, in the order they became active.</summary>
    internal List<Vehicle> ActiveVehicles { get; } = [];

    internal List<FixedCameraRig> ActiveRigs { get; } = [];
}
