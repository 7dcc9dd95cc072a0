using System.Numerics;

namespace Haulway.Platform.Vehicles;

/// <summary>A lamp on a vehicle, as data: where it is and whether it shines; the renderer shows it.</summary>
public sealed class VehicleLight
{
    internal VehicleLight(VehicleLightKind kind, Vector3 localPosition)
    {
        Kind = kind;
        LocalPosition = localPosition;
    }

    public VehicleLightKind Kind { get; }

    /// <summary>Position in the vehicle's local space.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Direction it points, vehicle-local (forward for headlights, backward for the rest).</summary>
    public Vector3 LocalDirection { get; set; } = Vector3.UnitZ;

    public bool IsOn { get; internal set; }
}
