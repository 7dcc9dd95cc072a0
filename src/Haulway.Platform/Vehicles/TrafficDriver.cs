using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// Drives the <see cref="Vehicle"/> on its object along a lane of points at its own speed, steering
/// for a point a little ahead on the lane and braking for anything in front of it. The vehicle is
/// marked AI-driven, so player controls leave it alone.
/// </summary>
public sealed class TrafficDriver : Component
{
    private Vehicle? _vehicle;
    private IReadOnlyList<Vector3> _lane = [];
    private Func<Collider, bool>? _obstacleFilter;
    private float _wheelbase = 3f;
    private float _frontReach = 2f;
    private float _halfWidth = 0.9f;
    private bool _located;

    /// <summary>World points of the lane in driving order.</summary>
    public IReadOnlyList<Vector3> Lane
    {
        get => _lane;
        set
        {
            _lane = value ?? [];
            Segment = 0;
            _located = false;
        }
    }

    /// <summary>After the last point, carry on from the first.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Cruising speed, km/h.</summary>
    public float SpeedKmh { get; set; } = 40f;

    /// <summary>Shortest distance ahead on the lane to steer for, metres (it grows with speed).</summary>
    public float LookAhead { get; set; } = 7f;

    /// <summary>How far ahead it looks for something to brake for, at least, metres.</summary>
    public float SensorRange { get; set; } = 18f;

    /// <summary>Gap it keeps to what is in front when it stops, metres from its front.</summary>
    public float StopGap { get; set; } = 3f;

    /// <summary>Height of its look-ahead rays above its origin, metres.</summary>
    public float SensorHeight { get; set; } = 0.9f;

    /// <summary>Sideways acceleration it allows in a turn, m/s².</summary>
    public float CornerGrip { get; set; } = 2.5f;

    /// <summary>How far ahead, metres, it judges the lane's turns.</summary>
    public float CurveLookAhead { get; set; } = 24f;

    /// <summary>Comfortable braking, m/s², used to plan the stop.</summary>
    public float Deceleration { get; set; } = 4f;

    /// <summary>Index of the lane segment it is on (from point Segment to Segment + 1).</summary>
    public int Segment { get; private set; }

    /// <summary>Distance to what it brakes for, or infinity.</summary>
    public float ObstacleDistance { get; private set; } = float.PositiveInfinity;

    public bool ObstacleAhead => float.IsFinite(ObstacleDistance);

    /// <summary>Distance from the lane, metres (how well it follows).</summary>
    public float LaneError { get; private set; }

    /// <summary>True at the end of a lane that does not loop.</summary>
    public bool Finished { get; private set; }

    protected internal override void OnCreated()
    {
        _vehicle = SceneObject.GetComponent<Vehicle>();
        if (_vehicle is null)
        {
            Log.Warning($"TrafficDriver on {SceneObject.Name} has no Vehicle on its object.", this);
            return;
        }

        _vehicle.AIDriven = true;
        _vehicle.CanControl = true;
        _obstacleFilter = IsObstacle;
    }

    protected internal override void OnSceneStart() => MeasureVehicle();

    protected internal override void OnFrame()
    {
        var v = _vehicle;
        if (v is null || v.Body is null || _lane.Count < 2)
        {
            return;
        }

        var pos = Transform.Position;
        var forward = Transform.Forward;
        if (!_located)
        {
            Segment = NearestSegment(pos);
            _located = true;
        }

        AdvanceSegment(pos);
        var speed = MathF.Max(0f, v.ForwardSpeedKmh / 3.6f);
        var reach = MathF.Max(LookAhead, speed * 0.8f);
        var aim = PointAhead(pos, reach);

        // Pure pursuit: the steering angle whose arc passes through the aim point.
        var toAim = aim - pos;
        var localX = Vector3.Dot(toAim, Transform.Right);
        var localZ = Vector3.Dot(toAim, forward);
        var distance = MathF.Max(1f, MathF.Sqrt((localX * localX) + (localZ * localZ)));
        var alpha = MathF.Atan2(localX, localZ);
        var wheelAngle = MathF.Atan(2f * _wheelbase * MathF.Sin(alpha) / distance) * (180f / MathF.PI);
        var fullLock = MathF.Max(1f, v.MaxSteerAngleAt(v.SpeedKmh));
        var steer = Math.Clamp(wheelAngle / fullLock, -1f, 1f);

        // Speed: cruise, but slow for what is ahead so it stops short of it.
        ObstacleDistance = Look(pos, forward, speed);
        var wanted = Finished ? 0f : SpeedKmh / 3.6f;
        if (ObstacleAhead)
        {
            var room = MathF.Max(0f, ObstacleDistance - StopGap);
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * Deceleration * room) * 0.9f);
        }

        // Take sharp bends a little slower, and tight turns ahead (a turning place) at a speed the
        // tyres hold: the radius is judged from how far the lane turns over the next stretch.
        wanted *= Math.Clamp(1.2f - (MathF.Abs(alpha) * 0.8f), 0.45f, 1f);
        var turn = TurnAhead(CurveLookAhead);
        if (turn > 0.05f)
        {
            wanted = MathF.Min(wanted, MathF.Max(2f, MathF.Sqrt(CornerGrip * CurveLookAhead / turn)));
        }

        var error = wanted - speed;
        float throttle = 0f, brake = 0f;
        if (wanted < 0.3f)
        {
            brake = speed > 0.2f ? 1f : 0.6f;
        }
        else if (error > 0f)
        {
            throttle = Math.Clamp(error * 0.5f, 0.15f, 1f);
        }
        else if (error < -1f)
        {
            brake = Math.Clamp(-error * 0.25f, 0f, 1f);
        }

        v.Input = new VehicleInput { Throttle = throttle, Brake = brake, Steer = steer, Boost = 1f };
    }

    private void MeasureVehicle()
    {
        var v = _vehicle;
        if (v is null)
        {
            return;
        }

        var minZ = float.MaxValue;
        var maxZ = float.MinValue;
        foreach (var w in v.Wheels)
        {
            minZ = MathF.Min(minZ, w.LocalPosition.Z);
            maxZ = MathF.Max(maxZ, w.LocalPosition.Z);
            _halfWidth = MathF.Max(_halfWidth, MathF.Abs(w.LocalPosition.X));
        }

        if (maxZ > minZ)
        {
            _wheelbase = maxZ - minZ;
        }

        // Its front: the farthest solid collider corner ahead of the origin.
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            var b = c.WorldBounds;
            var local = Transform.InverseTransformPoint(b.Center);
            var extent = MathF.Abs(Vector3.Dot(b.Extents, Abs(Transform.Forward)));
            _frontReach = MathF.Max(_frontReach, local.Z + extent);
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Three rays forward (middle and both front corners); the nearest solid thing that is not the ground.</summary>
    private float Look(Vector3 pos, Vector3 forward, float speed)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            return float.PositiveInfinity;
        }

        flat = Vector3.Normalize(flat);
        var side = Vector3.Cross(Vector3.UnitY, flat);
        var range = MathF.Max(SensorRange, StopGap + ((speed * speed) / (2f * Deceleration)) + (speed * 0.5f));
        var front = pos + (forward * _frontReach) + (Vector3.UnitY * SensorHeight);
        var nearest = float.PositiveInfinity;
        for (var k = -1; k <= 1; k++)
        {
            var origin = front + (side * (k * _halfWidth * 0.8f));
            if (Physics.Physics.Raycast(origin, flat, range, out var hit, Physics.Physics.AllLayers, _vehicle!.Body, _obstacleFilter))
            {
                nearest = MathF.Min(nearest, hit.Distance);
            }
        }

        return nearest;
    }

    private bool IsObstacle(Collider c)
    {
        // Ground and road under and ahead are not in the way, nor the roadside scenery the lane bends
        // past (a ray straight on at a bend meets the fences and trees beside it); anything else is.
        return c is not (MeshCollider or StaticShapeSet) || c.AttachedRigidbody is not null;
    }

    private int NearestSegment(Vector3 pos)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        var count = Loop ? _lane.Count : _lane.Count - 1;
        for (var i = 0; i < count; i++)
        {
            var d = Vector3.DistanceSquared(pos, Closest(i, pos, out _));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private void AdvanceSegment(Vector3 pos)
    {
        var count = Loop ? _lane.Count : _lane.Count - 1;
        for (var guard = 0; guard < _lane.Count; guard++)
        {
            var closest = Closest(Segment, pos, out var t);
            LaneError = Horizontal(closest - pos).Length();
            if (t < 1f)
            {
                break;
            }

            if (!Loop && Segment >= count - 1)
            {
                Finished = true;
                break;
            }

            Segment = (Segment + 1) % count;
        }
    }

    /// <summary>The lane's total change of heading, radians, from the current segment over about <paramref name="distance"/> metres.</summary>
    private float TurnAhead(float distance)
    {
        var count = Loop ? _lane.Count : _lane.Count - 1;
        var segment = Segment;
        var total = 0f;
        Vector2? previous = null;
        for (var guard = 0; guard < _lane.Count && distance > 0f; guard++)
        {
            var a = _lane[segment];
            var b = _lane[(segment + 1) % _lane.Count];
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            var length = d.Length();
            if (length > 1e-3f)
            {
                d /= length;
                if (previous is { } p)
                {
                    total += MathF.Abs(MathF.Atan2((p.X * d.Y) - (p.Y * d.X), Vector2.Dot(p, d)));
                }

                previous = d;
                distance -= length;
            }

            if (!Loop && segment >= count - 1)
            {
                break;
            }

            segment = (segment + 1) % count;
        }

        return total;
    }

    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        var count = Loop ? _lane.Count : _lane.Count - 1;
        var segment = Segment;
        var from = Closest(segment, pos, out _);
        for (var guard = 0; guard <= _lane.Count; guard++)
        {
            var end = _lane[(segment + 1) % _lane.Count];
            var left = Vector3.Distance(from, end);
            if (left >= distance)
            {
                return from + ((end - from) * (distance / MathF.Max(left, 1e-4f)));
            }

            distance -= left;
            if (!Loop && segment >= count - 1)
            {
                return end;
            }

            segment = (segment + 1) % count;
            from = end;
        }

        return from;
    }

    private Vector3 Closest(int segment, Vector3 pos, out float t)
    {
        var a = _lane[segment];
        var b = _lane[(segment + 1) % _lane.Count];
        var ab = Horizontal(b - a);
        var len2 = ab.LengthSquared();
        t = len2 > 1e-6f ? Vector3.Dot(Horizontal(pos - a), ab) / len2 : 1f;
        return a + ((b - a) * Math.Clamp(t, 0f, 1f));
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);
}
