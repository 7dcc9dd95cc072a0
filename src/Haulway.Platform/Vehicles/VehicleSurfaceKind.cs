namespace Haulway.Platform.Vehicles;

/// <summary>What a tyre rolls on: it sets the grip, the rolling drag and the rumble heard.</summary>
public enum VehicleSurfaceKind
{
    Asphalt,
    Gravel,
    Grass,
}
