namespace Haulway.Platform.Controls;

/// <summary>What one line of an <see cref="InputScript"/> does.</summary>
public enum InputScriptAction
{
    /// <summary>Gas pedal held at the value, 0..1.</summary>
    Throttle,

    /// <summary>Brake pedal held at the value, 0..1.</summary>
    Brake,

    /// <summary>Steering held at the value, -1 (left) .. 1 (right).</summary>
    Steer,

    Handbrake,

    Boost,

    /// <summary>Horn held while the value is 1.</summary>
    Horn,

    /// <summary>A keyboard key held while the value is 1 (<see cref="InputScriptEvent.Key"/>).</summary>
    Key,

    /// <summary>One press of the get-in / get-out key.</summary>
    Enter,

    GearUp,

    GearDown,

    Camera,

    /// <summary>The scripted run ends here.</summary>
    End,
}
