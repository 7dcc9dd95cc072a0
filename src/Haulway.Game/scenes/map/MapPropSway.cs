using System.Numerics;
using Haulway.Platform;

namespace Haulway.Game.scenes.map;

/// <summary>Moves a prop of the map: a flag swaying in the wind, or a sign turning about its post.</summary>
public sealed class MapPropSway : Component
{
    public float amplitudeDegrees = 25f;
    public float speed = 1.6f;
    public float phase;

    /// <summary>When true the prop turns all the way round at <see cref="speed"/> radians per second.</summary>
    public bool spin;

    private Quaternion _rest = Quaternion.Identity;
    private float _t;

    protected override void OnCreated() => _rest = Transform.LocalRotation;

    protected override void OnFrame()
    {
        _t += Platform.Time.Delta;
        var angle = spin ? _t * speed : amplitudeDegrees * MathF.PI / 180f * MathF.Sin((_t * speed) + phase);
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }
}
