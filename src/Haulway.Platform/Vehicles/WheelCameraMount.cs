namespace Haulway.Platform.Vehicles;

/// <summary>The wheel view's place on a vehicle (low at a front wheel, looking ahead).</summary>
public sealed class WheelCameraMount : Component
{
    public float FieldOfView { get; set; } = 60f;
}
