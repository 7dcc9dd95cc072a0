/*
 * Runs a one-way sequence of phases, one step per frame, and acts on the game only through
 * on-screen controls, button clicks and tilt input. Each phase method reads the world, writes
 * control values and sets the next phase itself. While driving, AdvanceIndex first settles which
 * route segment the vehicle is on. The look-ahead point, the distance left and the bend check all
 * read that index, and their results become one steering value and one wanted speed. Steer and
 * Pedals then turn these into control values.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// Plays the level as a player would, through the same on-screen controls: walks to the vehicle, gets
/// in, drives the route past the checkpoint to the end area gently enough to keep the cargo on, stops,
/// gets out and runs to the house.
/// </summary>
public sealed class Autopilot : Component
{
    public PLayerToCarSwitcher? switcher;
    public WalkingCharacter? walker;
    public StickControl? stick;
    public HoldControl? gas;
    public HoldControl? brake;
    public HoldControl? left;
    public HoldControl? right;
    public HoldControl? handbrake;
    public SteeringWheelControl? wheel;
    public Button? enterButton;
    public Button? exitButton;

    /// <summary>Points of the lane to drive, in order; the last is where it stops.</summary>
    public List<Vector3> route = [];

    /// <summary>Where the driver runs after getting out.</summary>
    public Vector3 housePoint;

    public float cruiseKmh = 64f;
    public float cornerKmh = 42f;

    /// <summary>Braking it plans with, m/s² (well below what slides the cargo).</summary>
    public float comfortDeceleration = 1.8f;

    /// <summary>
    /// Start of the current segment, which runs from route[_index] to route[_index + 1]. It only
    /// goes up, and stops at the last point.
    /// </summary>
    private int _index;
    /// <summary>
    /// Seconds spent at or below 1 km/h in the Stop phase; any faster movement sets it back to
    /// zero.
    /// </summary>
    private float _stillTime;
    private Func<Collider, bool>? _trafficOnly;

    public AutopilotPhase Phase { get; private set; } = AutopilotPhase.WalkToVehicle;

    /// <summary>Distance left along the route, metres (for tests and the log).</summary>
    public float RemainingDistance { get; private set; } = float.PositiveInfinity;

    protected override void OnCreated()
    {
        // The ray in Drive uses this filter, so only colliders tagged TrafficCar slow the pilot,
        // not scenery or the ground.
        _trafficOnly = static c => c.SceneObject.Tag == "TrafficCar";
        Log.Info("Autopilot: playing the level.", this);
    }

    protected override void OnFrame()
    {
        if (Platform.Time.Scale == 0f)
        {
            return;
        }

        switch (Phase)
        {
            case AutopilotPhase.WalkToVehicle:
                Walk();
                break;
            case AutopilotPhase.Drive:
                Drive();
                break;
            case AutopilotPhase.Stop:
                Stop();
                break;
            case AutopilotPhase.RunToHouse:
                RunHome();
                break;
        }
    }

    private void Walk()
    {
        var vehicle = switcher?.ChosenVehicle;
        if (vehicle is null || walker is null)
        {
            return;
        }

        // An active enter button is the sign that the walker is close enough, so no distance is
        // measured here. The stick is centred before the click so that no push is left over from
        // the walk.
        if (enterButton is { IsActiveAndEnabled: true })
        {
            Push(Vector3.Zero, false);
            enterButton.Click();
            Phase = AutopilotPhase.Drive;
            Log.Info("Autopilot: in the vehicle, driving.", this);
            return;
        }

        var marker = switcher!.selectedVehicle == 5 ? switcher.getOutPositionRedCar : switcher.getOutPositionTruck;
        var target = marker?.Transform.Position ?? vehicle.Transform.Position;
        Push(target - walker.Transform.Position, false);
    }

    private void Drive()
    {
        var v = switcher?.ChosenVehicle;
        // PointAhead reads the last two points to extend the route, so fewer than two cannot be
        // driven.
        if (v is null || route.Count < 2)
        {
            return;
        }

        var pos = v.Transform.Position;
        var forward = v.Transform.Forward;
        var speed = MathF.Max(0f, v.ForwardSpeedKmh / 3.6f);
        // Must come before Remaining, PointAhead and BendAhead, which would otherwise measure from
        // a segment already passed.
        AdvanceIndex(pos);
        RemainingDistance = Remaining(pos);

        // Steer for a point ahead on the route (pure pursuit).
        var reach = MathF.Max(8f, (speed * 0.9f) + 4f);
        var aim = PointAhead(pos, reach);
        var to = aim - pos;
        var lx = Vector3.Dot(to, v.Transform.Right);
        var lz = Vector3.Dot(to, forward);
        var alpha = MathF.Atan2(lx, lz);
        var wheelbase = 5f;
        // The angle of the arc that passes through the aim point. For a point 20 m away and 30
        // degrees to the right it is atan(2 * 5 * 0.5 / 20), about 14 degrees. Dividing by the
        // current steering limit below turns this into a share of full lock.
        var wheelAngle = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(1f, to.Length())) * (180f / MathF.PI);
        var steer = Math.Clamp(wheelAngle / MathF.Max(1f, v.CurrentMaxSteerAngle), -1f, 1f);
        Steer(steer);

        // Speed: cruise, slower for bends ahead, for traffic in the way and for the stop.
        var wanted = cruiseKmh / 3.6f;
        // Looks further ahead the faster it goes, to leave room for slowing. The threshold of 0.35
        // radians is about 20 degrees.
        var bend = BendAhead(40f + (speed * 2f));
        if (bend > 0.35f)
        {
            wanted = MathF.Min(wanted, cornerKmh / 3.6f);
        }

        var stopRoom = MathF.Max(0f, RemainingDistance - 3f);
        // The highest speed from which the planned braking still stops in the room left, v =
        // sqrt(2as). With 50 m to go the room is 47 m, giving about 13 m/s; cruise speed starts to
        // be cut at roughly 91 m.
        wanted = MathF.Min(wanted, MathF.Sqrt(2f * comfortDeceleration * stopRoom));
        var front = pos + (forward * 4f) + (Vector3.UnitY * 1.2f);
        // The ray starts 4 m ahead of the vehicle's position and grows with speed, to about 56 m
        // at cruise. The wanted speed falls to zero when traffic is 6 m from the ray's start.
        if (Physics.Raycast(front, forward, 12f + (speed * 2.5f), out var hit, Physics.AllLayers, v.Body, _trafficOnly))
        {
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * comfortDeceleration * MathF.Max(0f, hit.Distance - 6f)));
        }

        Pedals(wanted, speed);
        // The wanted speed reaches zero only 3 m from the end, so the 3.5 m limit hands over to
        // Stop while the vehicle may still be creeping.
        if (RemainingDistance < 3.5f || (_index >= route.Count - 2 && speed < 0.5f))
        {
            Phase = AutopilotPhase.Stop;
            _stillTime = 0f;
        }
    }

    private void Stop()
    {
        var v = switcher?.ChosenVehicle;
        if (v is null)
        {
            return;
        }

        Steer(0f);
        SetPedals(0f, 0f);
        if (v.SpeedKmh > 1f)
        {
            SetPedals(0f, 0.5f);
            _stillTime = 0f;
            return;
        }

        // At a standstill the brake would back up: hold the handbrake instead.
        if (handbrake is not null)
        {
            handbrake.CodeValue = 1f;
        }

        _stillTime += Platform.Time.Delta;
        if (_stillTime > 0.4f && exitButton is { IsActiveAndEnabled: true })
        {
            // Let go before the click, so the control is not left held once the driver is out.
            if (handbrake is not null)
            {
                handbrake.CodeValue = 0f;
            }

            exitButton.Click();
            Phase = AutopilotPhase.RunToHouse;
            Log.Info("Autopilot: stopped and out, running to the house.", this);
        }
    }

    private void RunHome()
    {
        if (walker is null)
        {
            return;
        }

        // The game's own finish flag ends the run, not the distance to the house. Done has no case
        // in OnFrame, so nothing is pushed afterwards.
        if (GameManager.instance is { finish: true })
        {
            Push(Vector3.Zero, false);
            Phase = AutopilotPhase.Done;
            return;
        }

        Push(housePoint - walker.Transform.Position, true);
    }

    /// <summary>Pushes the stick towards a world direction, as seen from the camera the walker steers by.</summary>
    private void Push(Vector3 worldDirection, bool run)
    {
        if (walker is not null)
        {
            walker.Run = run;
        }

        if (stick is null)
        {
            return;
        }

        var flat = new Vector3(worldDirection.X, 0f, worldDirection.Z);
        // Within 0.2 m of the target (0.04 is the square) the stick is centred, which also avoids
        // normalising a zero vector.
        if (flat.LengthSquared() < 0.04f)
        {
            stick.CodeVector = Vector2.Zero;
            return;
        }

        flat = Vector3.Normalize(flat);
        var view = walker?.View;
        var f = view is not null ? new Vector3(view.Forward.X, 0f, view.Forward.Z) : Vector3.UnitZ;
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        // The camera's right on the ground: a view along +Z gives +X. As both axes and the
        // direction have unit length, the stick gets a full push whatever the distance.
        var r = new Vector3(f.Z, 0f, -f.X);
        stick.CodeVector = new Vector2(Vector3.Dot(flat, r), Vector3.Dot(flat, f));
    }

    // The player's own tilt comes back once the pilot is gone.
    protected override void OnDestroyed()
    {
        if (Engine.Current is { } engine)
        {
            engine.Input.CodeTilt = null;
        }
    }

    private void Steer(float steer)
    {
        // With tilt steering the arrows and the wheel are hidden: the pilot tilts, as a player would.
        var kit = VehicleSettings.Instance;
        var input = Engine.Input;
        if (kit.UseAccelerometer && kit.AccelerometerSensitivity > 0f)
        {
            var x = Math.Clamp(steer / kit.AccelerometerSensitivity, -1f, 1f);
            input.CodeTilt = x;
            // Completes a gravity vector of length one: a tilt of 0.6 gives a Y of -0.8.
            input.Acceleration = new Vector3(x, -MathF.Sqrt(MathF.Max(0f, 1f - (x * x))), 0f);
            return;
        }

        input.CodeTilt = null;
        if (wheel is { IsActiveAndEnabled: true })
        {
            wheel.SetInput(steer);
            return;
        }

        // Both arrows are written each time, so changing sides releases the other one: -0.4 gives
        // left 0.4 and right 0.
        if (left is not null)
        {
            left.CodeValue = MathF.Max(0f, -steer);
        }

        if (right is not null)
        {
            right.CodeValue = MathF.Max(0f, steer);
        }
    }

    private void Pedals(float wanted, float speed)
    {
        // Speeds are in m/s. Between 0.8 too fast and 0.3 too slow a light throttle holds the
        // pace, which keeps the pedals from flickering. Being 1 m/s too slow gives 0.4 throttle; 2
        // m/s too fast gives 0.2 brake. When a stop is wanted, the brake is let go at 0.3 m/s.
        var error = wanted - speed;
        if (wanted < 0.3f)
        {
            SetPedals(0f, speed > 0.3f ? 0.45f : 0f);
        }
        else if (error > 0.3f)
        {
            SetPedals(Math.Clamp(error * 0.4f, 0.25f, 1f), 0f);
        }
        else if (error < -0.8f)
        {
            SetPedals(0f, Math.Clamp(-error * 0.1f, 0.06f, 0.3f));
        }
        else
        {
            SetPedals(0.15f, 0f);
        }
    }

    private void SetPedals(float throttle, float brakePedal)
    {
        if (gas is not null)
        {
            gas.CodeValue = throttle;
        }

        if (brake is not null)
        {
            brake.CodeValue = brakePedal;
        }
    }

    private void AdvanceIndex(Vector3 pos)
    {
        while (_index < route.Count - 1)
        {
            var a = route[_index];
            var b = route[_index + 1];
            var ab = Flat(b - a);
            // How far along the segment the vehicle is, ignoring sideways offset: 4 m along a 10 m
            // segment gives 0.4. Coinciding points count as passed, which avoids dividing by zero,
            // and the loop can pass several points in one frame.
            var t = ab.LengthSquared() > 1e-6f ? Vector3.Dot(Flat(pos - a), ab) / ab.LengthSquared() : 1f;
            if (t < 1f)
            {
                break;
            }

            _index++;
        }
    }

    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        var from = pos;
        for (var i = _index + 1; i < route.Count; i++)
        {
            // Spends the distance leg by leg, starting from the vehicle itself. With 20 m to go
            // and the next point 12 m away, the aim lies 8 m into the following leg.
            var d = Vector3.Distance(Flat(from), Flat(route[i]));
            if (d >= distance)
            {
                return from + ((route[i] - from) * (distance / MathF.Max(d, 1e-4f)));
            }

            distance -= d;
            from = route[i];
        }

        // The route is shorter than the reach, so the last leg is extended in a straight line to
        // keep the aim ahead of the vehicle.
        var last = route[^1];
        var dir = route[^1] - route[^2];
        return last + (Vector3.Normalize(dir) * distance);
    }

    private float Remaining(Vector3 pos)
    {
        var d = Vector3.Distance(Flat(pos), Flat(route[Math.Min(_index + 1, route.Count - 1)]));
        for (var i = _index + 1; i < route.Count - 1; i++)
        {
            d += Vector3.Distance(Flat(route[i]), Flat(route[i + 1]));
        }

        return d;
    }

    /// <summary>The largest turn of the route within a distance ahead, radians.</summary>
    private float BendAhead(float distance)
    {
        if (_index + 1 >= route.Count)
        {
            return 0f;
        }

        var start = Flat(route[Math.Min(_index + 1, route.Count - 1)] - route[_index]);
        var a0 = MathF.Atan2(start.X, start.Z);
        var most = 0f;
        var gone = 0f;
        // The distance is counted from the next route point, and the segment that crosses the
        // limit is still included.
        for (var i = _index + 1; i < route.Count - 1 && gone < distance; i++)
        {
            var seg = Flat(route[i + 1] - route[i]);
            gone += seg.Length();
            var d = MathF.Atan2(seg.X, seg.Z) - a0;
            // Wraps the difference into half a turn either way, so headings on both sides of due
            // south compare correctly: 6.0 radians becomes about -0.28.
            d -= MathF.Tau * MathF.Round(d / MathF.Tau);
            most = MathF.Max(most, MathF.Abs(d));
        }

        return most;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
