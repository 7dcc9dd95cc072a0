namespace Haulway.Platform.Vehicles;

public enum GearboxMode
{
    /// <summary>Shifts by itself; reverse by braking at a standstill when auto reverse is on.</summary>
    Automatic,

    /// <summary>The driver shifts with gear up and down; the clutch is still automatic.</summary>
    SemiAutomatic,
}
