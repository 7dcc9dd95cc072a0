namespace Haulway.Platform.Vehicles;

/// <summary>What a vehicle's per-frame rule sees.</summary>
/// <param name="SpeedKmh">Speed, km/h, never negative.</param>
/// <param name="IsKinematic">Whether the vehicle's body is kinematic.</param>
/// <param name="RollDegrees">Rotation about its own forward axis, 0 up to 360 (90 or 270 on a side, 180 on the roof).</param>
/// <param name="DeltaTime">The frame's game time, in seconds.</param>
public readonly record struct VehicleFrameInfo(float SpeedKmh, bool IsKinematic, float RollDegrees, float DeltaTime);
