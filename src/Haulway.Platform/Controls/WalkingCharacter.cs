using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Controls;

/// <summary>
/// A person on foot: a dynamic capsule body that walks or runs where the stick points (seen from the
/// camera), turns to face where it goes, and swings its legs and arms while it moves. Walls stop it
/// because the physics step does; it never tips over because it sets its own upright turn each step.
/// </summary>
public sealed class WalkingCharacter : Component
{
    private Rigidbody? _body;
    private float _phase;
    private Vector3 _wanted;

    public float WalkSpeed { get; set; } = 2.2f;

    public float RunSpeed { get; set; } = 6.5f;

    /// <summary>How fast it turns to its heading, degrees per second.</summary>
    public float TurnSpeed { get; set; } = 540f;

    /// <summary>How fast it gets up to speed, m/s².</summary>
    public float Acceleration { get; set; } = 20f;

    /// <summary>The stick that moves it; without one, <see cref="MoveInput"/> does.</summary>
    public StickControl? Stick { get; set; }

    /// <summary>The view the stick's directions are taken from (the camera); without one, the world axes.</summary>
    public Transform? View { get; set; }

    /// <summary>x right, y forward, length up to 1; read when there is no stick.</summary>
    public Vector2 MoveInput { get; set; }

    /// <summary>Runs instead of walking (when there is no stick; the stick has its own run key).</summary>
    public bool Run { get; set; }

    /// <summary>Facing, degrees about the vertical axis (0 along +Z).</summary>
    public float Heading { get; set; }

    /// <summary>Ground speed now, m/s.</summary>
    public float Speed { get; private set; }

    public Transform? LeftLeg { get; set; }

    public Transform? RightLeg { get; set; }

    public Transform? LeftArm { get; set; }

    public Transform? RightArm { get; set; }

    /// <summary>Swing of the limbs at a run, degrees.</summary>
    public float SwingDegrees { get; set; } = 38f;

    public Rigidbody? Body => _body;

    protected internal override void OnCreated()
    {
        _body = SceneObject.GetComponent<Rigidbody>();
        if (_body is null)
        {
            Log.Warning($"WalkingCharacter on {SceneObject.Name} has no Rigidbody; it cannot walk.", this);
        }

        var f = Transform.Forward;
        Heading = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    protected internal override void OnActivated()
    {
        // Put back on its feet facing where it stands (getting out of a vehicle places it).
        var f = Transform.Forward;
        if (new Vector2(f.X, f.Z).LengthSquared() > 1e-4f)
        {
            Heading = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        }

        Speed = 0f;
    }

    protected internal override void OnFrame()
    {
        var move = Stick is not null ? Stick.Value : MoveInput;
        var run = Stick is not null ? Stick.RunHeld || Run : Run;
        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }

        Vector3 forward = Vector3.UnitZ;
        Vector3 right = Vector3.UnitX;
        if (View is not null)
        {
            var vf = View.Forward;
            var flat = new Vector3(vf.X, 0f, vf.Z);
            if (flat.LengthSquared() > 1e-4f)
            {
                forward = Vector3.Normalize(flat);
                right = new Vector3(forward.Z, 0f, -forward.X);
            }
        }

        _wanted = ((right * move.X) + (forward * move.Y)) * (run ? RunSpeed : WalkSpeed);
        if (_wanted.LengthSquared() > 0.01f)
        {
            var target = MathF.Atan2(_wanted.X, _wanted.Z) * (180f / MathF.PI);
            var d = target - Heading;
            d -= 360f * MathF.Round(d / 360f);
            var step = TurnSpeed * Time.Delta;
            Heading += Math.Clamp(d, -step, step);
        }

        Animate();
    }

    protected internal override void OnPhysicsStep()
    {
        var rb = _body;
        if (rb is null || rb.IsKinematic || !IsActiveAndEnabled)
        {
            return;
        }

        var dt = Time.FixedDelta;
        var v = rb.Velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        var change = _wanted - flat;
        var max = Acceleration * dt;
        if (change.LengthSquared() > max * max)
        {
            change = Vector3.Normalize(change) * max;
        }

        flat += change;
        rb.Velocity = new Vector3(flat.X, MathF.Min(v.Y, 4f), flat.Z);
        rb.AngularVelocity = Vector3.Zero;
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * (MathF.PI / 180f));
        if (flat.LengthSquared() > 0.0001f)
        {
            rb.WakeUp();
        }

        Speed = flat.Length();
    }

    private void Animate()
    {
        var share = Math.Clamp(Speed / MathF.Max(0.1f, RunSpeed), 0f, 1f);
        _phase += Speed * Time.Delta * 2.6f;
        _phase %= MathF.Tau;
        var swing = MathF.Sin(_phase) * SwingDegrees * MathF.Min(1f, share * 1.6f) * (MathF.PI / 180f);
        SetSwing(LeftLeg, swing);
        SetSwing(RightLeg, -swing);
        SetSwing(LeftArm, -swing * 0.8f);
        SetSwing(RightArm, swing * 0.8f);
    }

    private static void SetSwing(Transform? limb, float radians)
    {
        if (limb is not null)
        {
            limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
        }
    }
}
