using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>
/// Drives the placeholder truck with the arrow keys (or WASD, or the left stick): throttle and brake
/// along its heading, steering that narrows with speed. Moves a kinematic body so zones see it.
/// </summary>
public sealed class ArrowKeyDriver : Component
{
    public float maxSpeed = 22f;
    public float acceleration = 7f;
    public float braking = 14f;
    public float turnRate = 1.2f;
    public float speed;

    private Rigidbody? _body;
    private float _heading;

    /// <summary>Speed in km/h, for the HUD.</summary>
    public float SpeedKmh => MathF.Abs(speed) * 3.6f;

    protected override void OnCreated()
    {
        _body = SceneObject.GetComponent<Rigidbody>();
        var f = Transform.Forward;
        _heading = MathF.Atan2(f.X, f.Z);
    }

    protected override void OnFrame()
    {
        var input = Engine.Require().Input;
        var dt = Platform.Time.Delta;
        var throttle = Axis(input, Key.Up, Key.W, -input.Axis(GamepadAxis.LeftY), input.Axis(GamepadAxis.RightTrigger));
        var brake = Axis(input, Key.Down, Key.S, 0f, input.Axis(GamepadAxis.LeftTrigger));
        var steer = (input.IsDown(Key.Right) || input.IsDown(Key.D) ? 1f : 0f) - (input.IsDown(Key.Left) || input.IsDown(Key.A) ? 1f : 0f);
        if (MathF.Abs(input.Axis(GamepadAxis.LeftX)) > 0.15f)
        {
            steer = input.Axis(GamepadAxis.LeftX);
        }

        if (throttle > 0f)
        {
            speed += acceleration * throttle * dt;
        }
        else if (brake > 0f)
        {
            speed -= (speed > 0.5f ? braking : acceleration * 0.6f) * brake * dt;
        }
        else
        {
            // Rolling resistance brings the truck to rest on its own.
            speed -= MathF.Sign(speed) * MathF.Min(MathF.Abs(speed), 2.5f * dt);
        }

        speed = Math.Clamp(speed, -maxSpeed * 0.3f, maxSpeed);
        var lockAtSpeed = 1f / (1f + (MathF.Abs(speed) * 0.06f));
        _heading += steer * turnRate * lockAtSpeed * dt * Math.Clamp(speed / 4f, -1f, 1f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading);
        var velocity = new Vector3(MathF.Sin(_heading), 0, MathF.Cos(_heading)) * speed;
        if (_body is not null)
        {
            _body.Velocity = velocity;
        }
        else
        {
            Transform.Position += velocity * dt;
        }
    }

    private static float Axis(InputState input, Key a, Key b, float stick, float trigger)
    {
        var v = input.IsDown(a) || input.IsDown(b) ? 1f : 0f;
        return MathF.Max(v, MathF.Max(stick, trigger));
    }
}
