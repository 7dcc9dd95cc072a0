namespace Haulway.Platform.Vehicles;

/// <summary>The hood view's place on a vehicle (a child object); a camera hangs itself here.</summary>
public sealed class HoodCameraMount : Component
{
    /// <summary>Field of view the mount suggests for its view.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>Starts the shake fix: the vehicle body's interpolation off for one physics step, then on.</summary>
    public void FixShake() => StartSequence(ShakeFix.Run(this));

    /// <summary>The same, under the name cameras call it by.</summary>
    public void FixShakeDelayed() => FixShake();
}
