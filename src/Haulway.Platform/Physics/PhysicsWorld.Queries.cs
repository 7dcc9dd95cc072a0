using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

// Queries: rays against the broad phase, and from a Jitter shape back to its collider.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/> metres. Triggers are
    /// never hit; <paramref name="ignore"/> skips one body; <paramref name="filter"/> must accept the collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Physics.AllLayers, Rigidbody? ignore = null, Func<Collider, bool>? filter = null)
    {
        if (_engine.Profile is not { } profile)
        {
            return RaycastCore(origin, direction, maxDistance, out hit, layerMask, ignore, filter);
        }

        var start = FrameProfile.Now;
        var found = RaycastCore(origin, direction, maxDistance, out hit, layerMask, ignore, filter);
        profile.AddPart(filter is null ? "ray casts" : "ray casts, filtered", start);
        return found;
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, Rigidbody? ignore, Func<Collider, bool>? filter)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-9f) || !float.IsFinite(length) || !(maxDistance > 0f) || !PoseMath.IsFinite(origin))
        {
            return false;
        }

        Flush();
        var dir = direction / length;
        var reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        _rayIgnore = ignore?.Body;
        _rayMask = layerMask;
        _rayFilter = filter;
        _rayCandidates = 0;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            BuildGroundAlongRay(origin, dir, reach, ignore);
            found = CastRay(origin, dir, reach, out proxy, out normal, out lambda);
            // A ray that no shape's bounds took in cannot have slipped between triangles, so only
            // a near miss on some candidate is worth the two rays aside (misses are common: the
            // drivers look ahead over open road every step).
            if (!found && _rayCandidates > 0)
            {
                // A ray exactly along a shared triangle edge or through a vertex slips between the
                // triangles; a millimetre aside it lands on one of them.
                var aside = EdgeNudge(dir);
                found = CastRay(origin + aside, dir, reach, out proxy, out normal, out lambda)
                    || CastRay(origin - aside, dir, reach, out proxy, out normal, out lambda);
            }
        }
        finally
        {
            _rayIgnore = null;
            _rayFilter = null;
        }

        if (!found || proxy is not RigidBodyShape shape)
        {
            return false;
        }

        var collider = ResolveCollider(shape);
        if (collider is null)
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = origin + (dir * lambda),
            Normal = normal,
            Distance = lambda,
            Collider = collider,
        };
        return true;
    }

    /// <summary>Rays go through the broad phase's tree instead of the scenery grid (for comparing the two; same hits, slower).</summary>
    public bool RaysThroughTree { get; set; }

    private bool CastRay(Vector3 origin, Vector3 dir, float reach, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (RaysThroughTree)
        {
            return JitterWorld.DynamicTree.RayCast(origin, dir, reach, _rayPre, null, out proxy, out normal, out lambda);
        }

        var found = _rayGrid.RayCast(origin, dir, reach, _bodies, _gridPre, _gridBodyPre, out var shape, out normal, out lambda, out var triangles);
        _rayCandidates += triangles;
        proxy = shape;
        return found;
    }

    /// <summary><see cref="RayPreFilter"/> for a static body's shapes, which all share its verdict.</summary>
    private bool RayPreFilterStatic(RigidBody body)
    {
        if (body == _rayIgnore)
        {
            return false;
        }

        if (_rayMask != Physics.AllLayers || _rayFilter is not null)
        {
            var c = body.Tag as Collider;
            if (c is null || (_rayMask & (1 << (c.Layer & 31))) == 0 || (_rayFilter is not null && !_rayFilter(c)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A millimetre sideways to the ray, in a direction no grid edge runs along.</summary>
    private static Vector3 EdgeNudge(Vector3 dir)
    {
        var side = Vector3.Cross(dir, new Vector3(0.3713907f, 0.5570860f, 0.7427813f));
        if (side.LengthSquared() < 1e-6f)
        {
            side = Vector3.Cross(dir, Vector3.UnitX);
        }

        return Vector3.Normalize(side) * 0.001f;
    }

    private Collider? ResolveCollider(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body?.Tag is Collider c)
        {
            return c;
        }

        return _bodyShapes.TryGetValue(shape.ShapeId, out var owned) ? owned : null;
    }

    private Collider? ResolveCollider(RigidBody body, ulong shapeId)
    {
        if (body.Tag is Collider c)
        {
            return c;
        }

        return _bodyShapes.TryGetValue(shapeId, out var owned) ? owned : null;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body || body == _rayIgnore)
        {
            return false;
        }

        if (_rayMask != Physics.AllLayers || _rayFilter is not null)
        {
            var c = ResolveCollider(shape);
            if (c is null || (_rayMask & (1 << (c.Layer & 31))) == 0 || (_rayFilter is not null && !_rayFilter(c)))
            {
                return false;
            }
        }

        // Only triangles have the shared edges a ray can slip between.
        if (shape is TriangleShape)
        {
            _rayCandidates++;
        }

        return true;
    }
}
