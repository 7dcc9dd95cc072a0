using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// The game's rule in every vehicle's frame: lying on its side or roof while nearly stopped adds up,
/// and past three seconds in all each such frame costs a life.
/// </summary>
public static class RolloverRule
{
    public const float SlowKmh = 5f;
    public const float LowDegrees = 60f;
    public const float HighDegrees = 300f;
    public const float AllowedSeconds = 3f;

    /// <summary>Hands the rule to the kit, for every vehicle of the running engine.</summary>
    public static void Install() => VehicleSettings.Instance.FrameRule = Apply;

    public static void Apply(Vehicle vehicle, in VehicleFrameInfo info)
    {
        if (info.SpeedKmh >= SlowKmh || info.IsKinematic)
        {
            return;
        }

        if (!(info.RollDegrees > LowDegrees && info.RollDegrees < HighDegrees))
        {
            return;
        }

        vehicle.RolloverTime += info.DeltaTime;
        if (vehicle.RolloverTime > AllowedSeconds)
        {
            if (InGameCanvasManager.instance is { } menus)
            {
                menus.crashReason = InGameCanvasManager.RolloverReason;
            }

            LifeManager.instance?.collisionDetected();
        }
    }
}
