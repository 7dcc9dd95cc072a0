using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// A roadside camera post that follows a vehicle: while it may track, it stands at a point ahead of
/// the vehicle beside the road and turns to watch it; once the vehicle has driven past and away it
/// moves to a new point ahead. A camera made its child sees that view.
/// </summary>
public sealed class FixedCameraRig : Component
{
    private bool _placed;

    /// <summary>The vehicle watched.</summary>
    public Transform? Target { get; set; }

    /// <summary>The may-track-now switch; off, the rig stays where it is.</summary>
    public bool CanTrack { get; set; }

    /// <summary>How far ahead of the vehicle a new post is set, metres.</summary>
    public float LeadDistance { get; set; } = 30f;

    /// <summary>How far to the side of the vehicle's path, metres.</summary>
    public float SideOffset { get; set; } = 7f;

    /// <summary>Height above the ground, metres.</summary>
    public float Height { get; set; } = 3f;

    /// <summary>Beyond this distance from the vehicle the post moves on.</summary>
    public float MoveOnDistance { get; set; } = 45f;

    /// <summary>How many times the post has moved to a new point.</summary>
    public int Moves { get; private set; }

    /// <summary>The first active rig of the running engine, or null.</summary>
    public static FixedCameraRig? FindActive()
    {
        var rigs = VehicleSettings.Instance.ActiveRigs;
        return rigs.Count > 0 ? rigs[0] : null;
    }

    protected internal override void OnActivated()
    {
        var rigs = VehicleSettings.Instance.ActiveRigs;
        if (!rigs.Contains(this))
        {
            rigs.Add(this);
        }
    }

    protected internal override void OnDeactivated() => VehicleSettings.Instance.ActiveRigs.Remove(this);

    protected internal override void OnDestroyed() => VehicleSettings.Instance.ActiveRigs.Remove(this);

    protected internal override void OnLateFrame()
    {
        if (!CanTrack || Target is null || Target.SceneObject.IsDestroyed)
        {
            return;
        }

        var target = Target.Position;
        if (!_placed || Vector3.Distance(Transform.Position, target) > MoveOnDistance)
        {
            Place(target);
        }

        var look = target + new Vector3(0, 1f, 0) - Transform.Position;
        if (look.LengthSquared() > 1e-4f)
        {
            Transform.Rotation = LookRotation(look, Vector3.UnitY);
        }
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/>, right side to <c>up × forward</c>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-8f)
        {
            x = Vector3.Cross(Vector3.UnitZ, z);
            if (x.LengthSquared() < 1e-8f)
            {
                x = Vector3.UnitX;
            }
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void Place(Vector3 target)
    {
        var body = Target!.SceneObject.GetComponent<Rigidbody>();
        var heading = body is not null ? body.Velocity : Vector3.Zero;
        heading.Y = 0f;
        if (heading.LengthSquared() < 1f)
        {
            heading = Target.Forward;
            heading.Y = 0f;
        }

        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, heading);

        // Alternate sides so consecutive posts do not all stand on one verge.
        var sign = (Moves % 2 == 0) ? 1f : -1f;
        var spot = target + (heading * LeadDistance) + (side * (SideOffset * sign));
        var groundY = target.Y;
        if (Physics.Physics.Raycast(spot + new Vector3(0, 50f, 0), -Vector3.UnitY, 200f, out var hit, Physics.Physics.AllLayers, body))
        {
            groundY = hit.Point.Y;
        }

        Transform.Position = new Vector3(spot.X, groundY + Height, spot.Z);
        _placed = true;
        Moves++;
    }
}
