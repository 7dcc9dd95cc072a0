using System.Numerics;
using Haulway.Platform;

namespace Haulway.Game.rendering;

/// <summary>A prop that spins about its own local Z axis at 32 degrees per second of smoothed game time.</summary>
public sealed class Rotator : Component
{
    public const float DegreesPerSecond = 32f;

    protected override void OnFrame()
    {
        var angle = DegreesPerSecond * Platform.Time.SmoothDelta * MathF.PI / 180f;
        if (angle != 0f)
        {
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        }
    }
}
