using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// Shows the weight shift on a vehicle's body: the body models lean out of a bend, dip their nose under
/// braking and squat under power, springing to the lean the acceleration asks for. Only the drawn parts
/// move (around <see cref="Pivot"/>); the physics body and the wheels stay as they are.
/// </summary>
public sealed class BodyLean : Component
{
    private const float G = 9.81f;
    private readonly List<(Transform Part, Vector3 RestPosition)> _parts = [];
    private Rigidbody? _body;
    private Vector3 _lastVelocity;
    private bool _hasLast;
    private float _roll;
    private float _rollRate;
    private float _pitch;
    private float _pitchRate;

    /// <summary>Where the body turns about, vehicle-local (about the top of the frame).</summary>
    public Vector3 Pivot { get; set; }

    /// <summary>Lean per g of cornering, degrees.</summary>
    public float RollPerG { get; set; } = 5f;

    /// <summary>Nose dip per g of braking (and squat per g of pull), degrees.</summary>
    public float PitchPerG { get; set; } = 3.5f;

    public float MaxDegrees { get; set; } = 6f;

    /// <summary>Spring of the lean, per second squared; about half critically damped, so it settles with a little sway.</summary>
    public float Stiffness { get; set; } = 70f;

    /// <summary>Lean now, degrees: positive rolls the right side up, positive pitch dips the nose.</summary>
    public float RollDegrees => _roll;

    public float PitchDegrees => _pitch;

    public void Add(Transform part) => _parts.Add((part, part.LocalPosition));

    protected internal override void OnCreated() => _body = SceneObject.GetComponent<Rigidbody>();

    protected internal override void OnLateFrame()
    {
        var dt = Time.Delta;
        if (_body is null || dt <= 0f)
        {
            return;
        }

        var velocity = _body.Velocity;
        var accel = _hasLast ? (velocity - _lastVelocity) / dt : Vector3.Zero;
        _lastVelocity = velocity;
        _hasLast = true;

        // Pulled towards the inside of a bend, the body swings to the outside; braking throws it forward.
        var lateral = Vector3.Dot(accel, Transform.Right);
        var along = Vector3.Dot(accel, Transform.Forward);
        var rollTarget = Math.Clamp(lateral / G * RollPerG, -MaxDegrees, MaxDegrees);
        var pitchTarget = Math.Clamp(-along / G * PitchPerG, -MaxDegrees, MaxDegrees);
        var damping = MathF.Sqrt(Stiffness);
        Spring(ref _roll, ref _rollRate, rollTarget, damping, dt);
        Spring(ref _pitch, ref _pitchRate, pitchTarget, damping, dt);

        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _roll * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * (MathF.PI / 180f));
        for (var i = 0; i < _parts.Count; i++)
        {
            var (part, rest) = _parts[i];
            part.LocalRotation = q;
            part.LocalPosition = Pivot + Vector3.Transform(rest - Pivot, q);
        }
    }

    private void Spring(ref float x, ref float rate, float target, float damping, float dt)
    {
        // Small steps keep the spring steady at low frame rates.
        var steps = Math.Clamp((int)MathF.Ceiling(dt / 0.01f), 1, 10);
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            rate += ((Stiffness * (target - x)) - (damping * rate)) * h;
            x += rate * h;
        }

        x = Math.Clamp(x, -MaxDegrees * 1.3f, MaxDegrees * 1.3f);
    }
}
