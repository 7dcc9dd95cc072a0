using System.Numerics;
using Haulway.Platform;

namespace Haulway.Game.rendering;

/// <summary>Turns its object slowly about the vertical axis: a vehicle on show.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 12f;

    protected override void OnFrame()
    {
        var step = degreesPerSecond * MathF.PI / 180f * Platform.Time.UnscaledDelta;
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, step) * Transform.LocalRotation);
    }
}
