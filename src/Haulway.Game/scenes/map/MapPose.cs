using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>A place on the map: a world position and a heading (yaw in radians, 0 = facing +Z).</summary>
public readonly record struct MapPose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw);

    public Vector3 Forward => new(MathF.Sin(Yaw), 0f, MathF.Cos(Yaw));
}
