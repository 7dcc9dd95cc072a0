namespace Haulway.Platform.Vehicles;

/// <summary>
/// Put beside a collider the vehicles drive on: how well tyres grip it and how much it drags on them.
/// Ground without one drives as asphalt.
/// </summary>
public sealed class VehicleSurface : Component
{
    public VehicleSurfaceKind Kind { get; set; }

    /// <summary>Grip relative to asphalt.</summary>
    public float Grip { get; set; } = 1f;

    /// <summary>Rolling drag added to the tyres' own, as a share of the wheel's load (soft ground sinks in).</summary>
    public float ExtraRollingResistance { get; set; }

    /// <summary>The usual figures of a kind of ground.</summary>
    public static void Configure(VehicleSurface s, VehicleSurfaceKind kind)
    {
        s.Kind = kind;
        (s.Grip, s.ExtraRollingResistance) = kind switch
        {
            VehicleSurfaceKind.Gravel => (0.8f, 0.04f),
            VehicleSurfaceKind.Grass => (0.65f, 0.14f),
            _ => (1f, 0f),
        };
    }
}
