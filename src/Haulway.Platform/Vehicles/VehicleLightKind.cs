namespace Haulway.Platform.Vehicles;

public enum VehicleLightKind
{
    /// <summary>Headlight, on with the low-beam switch.</summary>
    LowBeam,

    /// <summary>Rear position light, on with the low-beam switch.</summary>
    Tail,

    /// <summary>On while the brakes are applied.</summary>
    Brake,

    /// <summary>On while reverse is engaged.</summary>
    Reverse,
}
