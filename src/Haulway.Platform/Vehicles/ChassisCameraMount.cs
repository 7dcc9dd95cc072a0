namespace Haulway.Platform.Vehicles;

/// <summary>The chassis view's place on a vehicle (behind the cab, over the load).</summary>
public sealed class ChassisCameraMount : Component
{
    public float FieldOfView { get; set; } = 70f;

    /// <summary>Starts the shake fix on the vehicle's body.</summary>
    public void FixShake() => StartSequence(ShakeFix.Run(this));

    public void FixShakeDelayed() => FixShake();
}
