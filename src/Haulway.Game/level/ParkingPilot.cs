using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// Plays a parking mission through the on-screen controls: drives the car it has been handed along its
/// way (round the yard, up its ramp, along the deck) at a walking pace, and stops it once its place
/// has taken it; then waits for the next car.
/// </summary>
public sealed class ParkingPilot : Component
{
    public ParkingManager? mission;
    public HoldControl? gas;
    public HoldControl? brake;
    public HoldControl? left;
    public HoldControl? right;
    public HoldControl? handbrake;
    public SteeringWheelControl? wheel;

    /// <summary>Each car's way in world points; the second-to-last is its place, the last lies beyond it.</summary>
    public List<Vector3>[] routes = [[], [], []];

    public float yardKmh = 14f;
    public float rampKmh = 7f;

    /// <summary>Braking it plans the stop with, m/s².</summary>
    public float stopDeceleration = 1.5f;

    private readonly int[] _index = new int[3];

    /// <summary>The car it drives now, 1 to 3, or 0 between cars.</summary>
    public int Driving { get; private set; }

    /// <summary>Metres of a way, along the ground.</summary>
    public static float Length(List<Vector3> route)
    {
        var d = 0f;
        for (var i = 0; i + 2 < route.Count; i++)
        {
            d += Vector3.Distance(route[i], route[i + 1]);
        }

        return d;
    }

    protected override void OnCreated() => Log.Info("Autopilot: parking the cars.", this);

    protected override void OnFrame()
    {
        if (Platform.Time.Scale == 0f || mission is null)
        {
            return;
        }

        var n = CarNumber(mission.CurrentCar);
        var v = mission.CurrentCar?.GetComponent<Vehicle>();
        if (n == 0 || v is null || !v.CanControl)
        {
            Driving = 0;
            Hold();
            return;
        }

        Driving = n;
        var route = routes[n - 1];
        if (route.Count < 3 || !MarkerShown(n))
        {
            // Its place took it: stand still until the next car is handed over.
            Hold(v);
            return;
        }

        if (handbrake is not null)
        {
            handbrake.CodeValue = 0f;
        }

        var pos = v.Transform.Position;
        var speed = v.ForwardSpeedKmh / 3.6f;
        ref var index = ref _index[n - 1];
        Advance(route, ref index, pos);

        var reach = MathF.Max(3f, (MathF.Abs(speed) * 0.6f) + 2.5f);
        var aim = PointAhead(route, index, pos, reach);
        var to = aim - pos;
        var lx = Vector3.Dot(to, v.Transform.Right);
        var lz = Vector3.Dot(to, v.Transform.Forward);
        var alpha = MathF.Atan2(lx, lz);
        const float wheelbase = 2.7f;
        var wheelAngle = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / MathF.Max(1f, to.Length())) * (180f / MathF.PI);
        Steer(Math.Clamp(wheelAngle / MathF.Max(1f, v.CurrentMaxSteerAngle), -1f, 1f));

        // Walking pace round the yard, slower on the ramp and the deck, creeping onto the place.
        var toPlace = Remaining(route, index, pos);
        var wanted = (toPlace < 22f ? rampKmh : yardKmh) / 3.6f;
        wanted = MathF.Min(wanted, MathF.Max(0.6f, MathF.Sqrt(2f * stopDeceleration * MathF.Max(0f, toPlace + 0.6f))));
        Pedals(wanted, speed);
    }

    private int CarNumber(SceneObject? car)
    {
        if (car is null || mission is null)
        {
            return 0;
        }

        return car == mission.car1 ? 1 : car == mission.car2 ? 2 : car == mission.car3 ? 3 : 0;
    }

    private bool MarkerShown(int n) => (n switch
    {
        1 => mission!.parkPosition1,
        2 => mission!.parkPosition2,
        _ => mission!.parkPosition3,
    }) is { ActiveSelf: true };

    private void Hold(Vehicle? v = null)
    {
        Steer(0f);
        var moving = v is not null && v.SpeedKmh > 1f;
        SetPedals(0f, moving ? 0.8f : 0f);

        // At a standstill the brake would back up: the handbrake holds it.
        if (handbrake is not null)
        {
            handbrake.CodeValue = moving ? 0f : 1f;
        }
    }

    private void Steer(float steer)
    {
        if (wheel is { IsActiveAndEnabled: true })
        {
            wheel.SetInput(steer);
            return;
        }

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
        var error = wanted - speed;
        if (error > 0.15f)
        {
            SetPedals(Math.Clamp(error * 0.6f, 0.2f, 0.8f), 0f);
        }
        else if (error < -0.5f)
        {
            SetPedals(0f, Math.Clamp(-error * 0.25f, 0.08f, 0.6f));
        }
        else
        {
            SetPedals(0.12f, 0f);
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

    private static void Advance(List<Vector3> route, ref int index, Vector3 pos)
    {
        while (index < route.Count - 2)
        {
            var a = Flat(route[index]);
            var ab = Flat(route[index + 1]) - a;
            var t = ab.LengthSquared() > 1e-6f ? Vector3.Dot(Flat(pos) - a, ab) / ab.LengthSquared() : 1f;
            if (t < 1f)
            {
                break;
            }

            index++;
        }
    }

    private static Vector3 PointAhead(List<Vector3> route, int index, Vector3 pos, float distance)
    {
        var from = pos;
        for (var i = index + 1; i < route.Count; i++)
        {
            var d = Vector3.Distance(Flat(from), Flat(route[i]));
            if (d >= distance)
            {
                return from + ((route[i] - from) * (distance / MathF.Max(d, 1e-4f)));
            }

            distance -= d;
            from = route[i];
        }

        return route[^1];
    }

    /// <summary>Metres along the way to the place (the second-to-last point).</summary>
    private static float Remaining(List<Vector3> route, int index, Vector3 pos)
    {
        var place = route.Count - 2;
        if (index >= place)
        {
            return -Vector3.Dot(Flat(pos - route[place]), Vector3.Normalize(Flat(route[^1] - route[place])));
        }

        var d = Vector3.Distance(Flat(pos), Flat(route[index + 1]));
        for (var i = index + 1; i < place; i++)
        {
            d += Vector3.Distance(Flat(route[i]), Flat(route[i + 1]));
        }

        return d;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
