using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>
/// Keeps the chase views' camera in front of whatever stands between it and what it follows: five rays
/// (the middle and four around it, a rough sphere) from the look-at point towards where the rig put
/// the camera, against walls, houses, trunks, vans and the ground, and the tree crowns besides. It pulls
/// in at once and lets out slowly, so passing a post does not make it jump back and forth. It moves
/// only the camera under the rig, after the rig has done its own work: the views, their cycling and
/// the knock wobble keep their rules.
/// </summary>
public sealed class CameraClearance : Component
{
    /// <summary>How far in front of an obstacle the camera stays, metres.</summary>
    public const float Margin = 0.45f;

    /// <summary>The rough sphere's radius (the near plane's half size and a little).</summary>
    public const float Radius = 0.3f;

    /// <summary>How fast the camera lets out again once the way is clear, per second (exponential).</summary>
    public const float EaseOut = 2.5f;

    /// <summary>Nearest the camera comes to the look-at point, metres.</summary>
    public const float Closest = 1.2f;

    public FollowCamera? follow;

    /// <summary>Tree crowns to keep out of; null where the level has none.</summary>
    public CrownIndex? crowns;

    /// <summary>The trees' solid counterpart: while it is switched off (no trees drawn) the crowns are not in the way.</summary>
    public SceneObject? trees;

    private readonly Func<Collider, bool> _filter;
    private Vector3 _base;
    private Vector3 _written;
    private bool _haveWritten;
    private float _allowed = float.PositiveInfinity;

    public CameraClearance()
    {
        _filter = Blocks;
    }

    /// <summary>True while the camera stands nearer than the rig wanted.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>Where the look-at point was this frame (the rays start there).</summary>
    public Vector3 LookPoint { get; private set; }

    protected override void OnLateFrame()
    {
        // Someone else (getting in or out) set the camera's place under the rig: that is the new base.
        if (!_haveWritten || Transform.LocalPosition != _written)
        {
            _base = Transform.LocalPosition;
        }

        if (crowns is not null && trees is not null)
        {
            crowns.Enabled = trees.ActiveInHierarchy;
        }

        var parent = Transform.Parent;
        if (follow is null || parent is null || !TryLookPoint(out var look))
        {
            Restore();
            return;
        }

        LookPoint = look;
        var wanted = parent.TransformPoint(_base);
        var offset = wanted - look;
        var full = offset.Length();
        if (full < Closest + 0.01f)
        {
            Restore();
            return;
        }

        var dir = offset / full;
        var free = Free(look, dir, full);

        // In at once, out gently.
        var dt = Time.UnscaledDelta;
        _allowed = free < _allowed ? free : _allowed + ((full - _allowed) * (1f - MathF.Exp(-EaseOut * dt)));
        _allowed = MathF.Min(_allowed, free);
        if (_allowed >= full - 0.01f)
        {
            _allowed = float.PositiveInfinity;
            Restore();
            return;
        }

        var at = look + (dir * MathF.Max(Closest, _allowed));
        _written = parent.InverseTransformPoint(at);
        Transform.LocalPosition = _written;
        _haveWritten = true;
        PulledIn = true;
    }

    /// <summary>How far from the look-at point along the ray the camera may stand.</summary>
    private float Free(Vector3 look, Vector3 dir, float full)
    {
        var free = full;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        var ignore = follow!.cameraMode == CameraMode.CHARACTER ? null : follow.playerRigid;
        for (var k = 0; k < 5; k++)
        {
            var o = k switch
            {
                1 => side * Radius,
                2 => -side * Radius,
                3 => up * Radius,
                4 => -up * Radius,
                _ => Vector3.Zero,
            };
            if (Physics.Raycast(look + o, dir, full + Radius, out var hit, Physics.AllLayers, ignore, _filter))
            {
                free = MathF.Min(free, hit.Distance - Margin);
            }
        }

        if (crowns is not null && crowns.FirstHit(look, dir, full + Radius, out var crown))
        {
            free = MathF.Min(free, crown - Margin);
        }

        return MathF.Max(0f, free);
    }

    private bool TryLookPoint(out Vector3 look)
    {
        look = default;
        var f = follow!;
        switch (f.cameraMode)
        {
            case CameraMode.TPS when f.playerCar is not null:
                look = f.playerCar.Position + Vector3.UnitY;
                return true;
            case CameraMode.CHARACTER when f.targetCharacter is { } driver && driver.SceneObject.ActiveInHierarchy:
                look = driver.Position + new Vector3(0, 1.3f, 0);
                return true;
            default:
                return false;
        }
    }

    private void Restore()
    {
        if (_haveWritten)
        {
            Transform.LocalPosition = _base;
            _haveWritten = false;
        }

        _allowed = float.PositiveInfinity;
        PulledIn = false;
    }

    /// <summary>What the camera must stay in front of: anything solid but the followed vehicle's load and the driver.</summary>
    private bool Blocks(Collider c)
    {
        if (c.SceneObject.Tag == "Cargo")
        {
            return false;
        }

        var body = c.AttachedRigidbody;
        if (body is null)
        {
            return true;
        }

        var f = follow!;
        if (f.targetCharacter is { } driver && body.SceneObject == driver.SceneObject)
        {
            return false;
        }

        // The followed vehicle's own parts (its rack) ride on its body.
        return f.playerRigid is null || body != f.playerRigid;
    }
}
