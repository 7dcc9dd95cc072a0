using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// Keeps traffic off the spot a continued level starts again from. The van that caused the crash is
/// usually still standing there, and a continuation that puts the truck back beside it would cost the
/// new lives at once: vans on the spot are sent on along their lane, and vans heading for it wait a
/// few seconds while the player gets going.
/// </summary>
public sealed class RespawnClearance : Component
{
    /// <summary>Vans nearer than this, metres, are sent on.</summary>
    public const float ClearRadius = 25f;

    /// <summary>Vans nearer than this and heading for the spot wait.</summary>
    public const float HoldRadius = 70f;

    /// <summary>How long the waiting vans wait, seconds of game time.</summary>
    public const float HoldSeconds = 4f;

    // Where a van that is sent on may stand: this far from the spot and from any other van.
    private const float SendBeyond = ClearRadius + 15f;
    private const float VanSpacing = 10f;

    private readonly List<SceneObject> _vans = [];
    private readonly List<(TrafficDriver Driver, float SpeedKmh)> _held = [];
    private float _holdLeft;

    /// <summary>The clearance of the level's lives, made on first use.</summary>
    public static RespawnClearance For(SceneObject owner) =>
        owner.GetComponent<RespawnClearance>() ?? owner.AddComponent<RespawnClearance>();

    /// <summary>Seconds the current hold still lasts; 0 when no van is held.</summary>
    public float HoldLeft => _holdLeft;

    public void ClearAround(Vector3 spot)
    {
        Release();
        SceneObject.FindWithTag("TrafficCar", _vans);
        foreach (var van in _vans)
        {
            if (!van.ActiveInHierarchy || van.GetComponent<TrafficDriver>() is not { } driver)
            {
                continue;
            }

            var position = van.Transform.Position;
            var distance = Flat(position - spot).Length();
            if (distance < ClearRadius)
            {
                SendOn(van, driver, spot);
            }
            else if (distance < HoldRadius && Vector3.Dot(Flat(van.Transform.Forward), Flat(spot - position)) > 0f)
            {
                _held.Add((driver, driver.SpeedKmh));
                driver.SpeedKmh = 0f;
            }
        }

        _holdLeft = _held.Count > 0 ? HoldSeconds : 0f;
    }

    protected override void OnFrame()
    {
        if (_holdLeft <= 0f)
        {
            return;
        }

        _holdLeft -= Platform.Time.Delta;
        if (_holdLeft <= 0f)
        {
            Release();
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Release()
    {
        foreach (var (driver, speed) in _held)
        {
            if (!driver.IsDestroyed)
            {
                driver.SpeedKmh = speed;
            }
        }

        _held.Clear();
        _holdLeft = 0f;
    }

    /// <summary>Moves the van ahead along its lane to the first free point well away from the spot.</summary>
    private void SendOn(SceneObject van, TrafficDriver driver, Vector3 spot)
    {
        var lane = driver.Lane;
        var body = van.GetComponent<Rigidbody>();
        if (lane.Count < 2 || body is null)
        {
            van.SetActive(false);
            return;
        }

        var count = lane.Count;
        for (var step = 1; step <= count; step++)
        {
            var k = driver.Segment + step;
            if (!driver.Loop && k >= count - 1)
            {
                break;
            }

            var at = lane[k % count];
            if (Flat(at - spot).Length() < SendBeyond || !FreeOfVans(van, at))
            {
                continue;
            }

            var next = lane[(k + 1) % count];
            var dir = next - at;
            body.Position = at + new Vector3(0f, 0.05f, 0f);
            body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;

            // It finds its place on the lane again from where it now stands.
            driver.Lane = lane;
            return;
        }

        // No room ahead on its lane: it leaves the road for good.
        van.SetActive(false);
    }

    private bool FreeOfVans(SceneObject self, Vector3 at)
    {
        foreach (var other in _vans)
        {
            if (other != self && other.ActiveInHierarchy && Flat(other.Transform.Position - at).Length() < VanSpacing)
            {
                return false;
            }
        }

        return true;
    }
}
