namespace Haulway.Platform.Vehicles;

/// <summary>A rule the game hands to vehicles; it runs once per frame per vehicle, after its driving work.</summary>
public delegate void VehicleFrameRule(Vehicle vehicle, in VehicleFrameInfo info);
