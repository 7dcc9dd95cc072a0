/*
 * Each late frame eases the object towards a point behind and above the target, then turns it to
 * face a point lookHeight above the target. The turn uses the position just written, so the target
 * stays centred while the position still lags.
 */
using System.Numerics;
using Haulway.Platform;

namespace Haulway.Game.level;

/// <summary>Keeps the camera behind and above its target, easing into place so turns feel smooth.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float distance = 13f;
    public float height = 5.5f;
    public float lookHeight = 1.8f;
    public float stiffness = 4f;

    private bool _placed;

    protected override void OnLateFrame()
    {
        if (target is null)
        {
            return;
        }

        var behind = target.Position - (target.Forward * distance) + new Vector3(0, height, 0);
        var dt = Platform.Time.UnscaledDelta;
        // The exponential keeps the easing independent of frame rate: stiffness 4 and a 0.02 s
        // step give about 0.077. The first placement uses 1 and jumps straight there.
        var t = _placed ? 1f - MathF.Exp(-stiffness * dt) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, behind, t);
        var look = target.Position + new Vector3(0, lookHeight, 0) - Transform.Position;
        if (look.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = LookRotation(Vector3.Normalize(look));
        }
    }

    /// <summary>A rotation whose +Z points along <paramref name="forward"/> with +Y kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        // System.Numerics transforms row vectors, so the three axes go in as rows.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
