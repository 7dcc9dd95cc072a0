/*
 * Keeps the Jitter world in step with the scene's colliders and rigidbodies. Adding or changing
 * one only sets flags and fills two dirty lists, while removing one tears its Jitter body down at
 * once. Flush then does the building in a fixed order: owners are resolved, colliders become
 * sensors or static bodies, and rigidbodies get the shapes of the solid colliders they own. A
 * solid collider therefore lives either in its owner's body or in scenery of its own, never in
 * both. ApplyForces turns queued impulses into velocity and discards them where there is no Jitter
 * body yet, so a new rigidbody needs a flush before it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

// Bodies: colliders and rigidbodies coming and going, their Jitter bodies and shapes rebuilt at the flush, queued forces.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Only enrols the collider; its shape waits for the flush, when its owner is known. A second
    /// call does nothing, because Registered is already set.
    /// </summary>
    internal void Add(Collider c)
    {
        if (_disposed || c.Registered)
        {
            return;
        }

        c.Registered = true;
        _colliders.Add(c);
        _topologyDirty = true;
        MarkColliderDirty(c);
    }

    /// <summary>
    /// A collider still queued as dirty stays in the list, and RebuildCollider passes over it
    /// because Registered is false. If it is added again before the flush, its Dirty flag is still
    /// set, so it is not queued twice and is built once.
    /// </summary>
    internal void Remove(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        _colliders.Remove(c);
        if (c.Sensor is not null)
        {
            DropSensor(c);
        }

        // A collider that goes leaves every trigger it was reported in.
        ForgetInSensors(c, static (o, key) => ReferenceEquals(o.Collider, key));
        if (c.StaticBody is not null || c.Ground is not null)
        {
            RemoveStaticBody(c);
        }

        if (c.Owner is not null)
        {
            c.Owner.OwnedColliders.Remove(c);
            // The owner's body still holds this collider's shape; the rebuild makes its shapes,
            // mass centre and friction anew without it.
            MarkDirty(c.Owner);
            c.Owner = null;
        }
    }

    internal void Add(Rigidbody rb)
    {
        if (_disposed || rb.Registered)
        {
            return;
        }

        rb.Registered = true;
        rb.World = this;
        _bodies.Add(rb);
        _topologyDirty = true;
        MarkDirty(rb);
    }

    /// <summary>
    /// Takes the Jitter body away at once but leaves the colliders registered, without an owner,
    /// for the next flush to place.
    /// </summary>
    internal void Remove(Rigidbody rb)
    {
        if (!rb.Registered)
        {
            return;
        }

        rb.Registered = false;
        _bodies.Remove(rb);
        if (rb.Body is not null)
        {
            // Keep its motion for when the object comes back.
            rb.Velocity = rb.Body.Velocity;
            rb.AngularVelocity = rb.Body.AngularVelocity;
            DestroyBody(rb.Body);
            rb.Body = null;
        }

        ForgetInSensors(rb, static (o, key) => ReferenceEquals(o.Key, key));

        // Its colliders become scenery, or join a rigidbody further up, at the next flush.
        foreach (var c in rb.OwnedColliders)
        {
            c.Owner = null;
            // This mark is needed even though the owners are resolved again: with no rigidbody
            // further up, ResolveOwners finds null equal to the Owner just cleared and skips the
            // collider, so it would never get its static body.
            MarkColliderDirty(c);
        }

        rb.OwnedColliders.Clear();
        _topologyDirty = true;
    }

    /// <summary>
    /// The flag keeps each rigidbody in the list once however often it is marked; RebuildBody
    /// clears it.
    /// </summary>
    internal void MarkDirty(Rigidbody rb)
    {
        if (!rb.Dirty)
        {
            rb.Dirty = true;
            _dirtyBodies.Add(rb);
        }
    }

    /// <summary>
    /// Both sides are marked because the work is split: RebuildCollider handles a sensor or a
    /// static body, while an owned solid collider's shape is made only in its owner's RebuildBody.
    /// </summary>
    internal void MarkChanged(Collider c)
    {
        MarkColliderDirty(c);
        if (c.Owner is not null)
        {
            MarkDirty(c.Owner);
        }
    }

    /// <summary>
    /// Gives the shape a pose inside its body, and wraps it only when the pose matters. The
    /// absolute value of W is used because a quaternion and its negative are the same turn; the
    /// limit treats turns under about 0.16 degrees as none, and shifts under a millionth of a unit
    /// count as none when there is no turn.
    /// </summary>
    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (!turned && translation.LengthSquared() < 1e-12f)
        {
            return shape;
        }

        JVector t = translation;
        var m = turned ? JMatrix.CreateFromQuaternion(rotation) : JMatrix.Identity;
        // The wrapper is a shape of its own, so callers must take ids from the returned shape and
        // not from the one passed in.
        return new TransformedShape(shape, t, m);
    }

    /// <summary>
    /// Turns a world-space angular impulse into a change of angular velocity: into the body's
    /// frame, through the inverse inertia, and back. The matrix is symmetric, so only its upper
    /// half is read. With no rotation, an impulse of (0, 3, 0) and a diagonal M22 of 0.5 give (0,
    /// 1.5, 0).
    /// </summary>
    private static Vector3 TurnByInverseInertia(RigidBody body, Vector3 angularImpulse)
    {
        // Local inverse inertia applied in the body's frame: valid for sleeping bodies too.
        Quaternion rot = body.Orientation;
        var local = Vector3.Transform(angularImpulse, Quaternion.Inverse(rot));
        var m = body.InverseInertia;
        var w = new Vector3(
            (m.M11 * local.X) + (m.M12 * local.Y) + (m.M13 * local.Z),
            (m.M12 * local.X) + (m.M22 * local.Y) + (m.M23 * local.Z),
            (m.M13 * local.X) + (m.M23 * local.Y) + (m.M33 * local.Z));
        return Vector3.Transform(w, rot);
    }

    private void Flush()
    {
        // A world made ahead is ready before any shape is made here.
        _ = JitterWorld;
        // Comes before both lists are worked through, because resolving owners adds colliders and
        // rigidbodies to them.
        if (_topologyDirty)
        {
            ResolveOwners();
        }

        // Colliders first: a change there can make its rigidbody dirty.
        if (_dirtyColliders.Count > 0)
        {
            for (var i = 0; i < _dirtyColliders.Count; i++)
            {
                RebuildCollider(_dirtyColliders[i]);
            }

            _dirtyColliders.Clear();
        }

        if (_dirtyBodies.Count > 0)
        {
            for (var i = 0; i < _dirtyBodies.Count; i++)
            {
                RebuildBody(_dirtyBodies[i]);
            }

            _dirtyBodies.Clear();
        }
    }

    private void ResolveOwners()
    {
        _topologyDirty = false;
        foreach (var c in _colliders)
        {
            var found = c.FindRigidbody();
            // A rigidbody that is not registered has no body here, so its colliders count as
            // scenery until it is added.
            var owner = found is not null && found.Registered ? found : null;
            if (owner == c.Owner)
            {
                continue;
            }

            // Undoes whichever home the collider had. When it moves from one rigidbody to another,
            // both are marked: the old one to lose the shape, the new one to gain it.
            if (c.Owner is not null)
            {
                c.Owner.OwnedColliders.Remove(c);
                MarkDirty(c.Owner);
            }
            else if (c.StaticBody is not null || c.Ground is not null)
            {
                RemoveStaticBody(c);
            }

            c.Owner = owner;
            if (owner is not null)
            {
                owner.OwnedColliders.Add(c);
                MarkDirty(owner);
            }

            MarkColliderDirty(c);
        }
    }

    private void MarkColliderDirty(Collider c)
    {
        if (!c.Dirty)
        {
            c.Dirty = true;
            _dirtyColliders.Add(c);
        }
    }

    /// <summary>
    /// Brings one collider to what its settings now ask for: a trigger gets a sensor and no static
    /// body, a solid collider without an owner gets a static body, and an owned solid one gets
    /// nothing here. The Dirty flag is cleared before the Registered check, so that a removed
    /// collider can be queued again later.
    /// </summary>
    private void RebuildCollider(Collider c)
    {
        c.Dirty = false;
        if (!c.Registered)
        {
            return;
        }

        if (c.IsTrigger)
        {
            if (c.StaticBody is not null || c.Ground is not null)
            {
                RemoveStaticBody(c);
            }

            // The sensor is kept through rebuilds and only its shape is replaced.
            if (c.Sensor is null)
            {
                c.Sensor = new TriggerSensor(c);
                _sensors.Add(c.Sensor);
            }

            var sensor = c.Sensor;
            if (c.IsMesh)
            {
                Log.Warning($"Physics: the mesh trigger on {c.SceneObject.Name} cannot report overlaps; use a box, sphere, capsule or hull.", c);
                sensor.Shape = null;
                return;
            }

            var shape = c.CreateConvexShape(PoseMath.LossyScale(c.Transform), out var offset, out var rotation);
            sensor.Shape = shape is null ? null : Place(shape, offset, rotation);
            if (c.Owner is not null)
            {
                // The scale is thrown away here because the shape was already made at the
                // collider's full scale; only the pose relative to the rigidbody is still needed.
                PoseMath.RelativePose(c.Owner.Transform, c.Transform, out var rp, out var rr, out _);
                sensor.RelativePosition = rp;
                sensor.RelativeRotation = rr;
            }

            return;
        }

        if (c.Sensor is not null)
        {
            DropSensor(c);
        }

        if (c.Owner is null)
        {
            BuildStaticBody(c);
        }
    }

    /// <summary>
    /// Builds scenery for a collider without an owner, dropping what it had first so that it never
    /// has two bodies. The scale is baked into the shapes, as a Jitter body carries only a position
    /// and a rotation.
    /// </summary>
    private void BuildStaticBody(Collider c)
    {
        PoseMath.GetWorldPose(c.Transform, out var pos, out var rot);
        var scale = PoseMath.LossyScale(c.Transform);
        if (c.StaticBody is not null || c.Ground is not null)
        {
            RemoveStaticBody(c);
        }

        if (c is MeshCollider { BuildNearBodies: true } ground)
        {
            BuildGround(ground, pos, rot, scale);
            return;
        }

        // A list shared between builds; NewStaticBody empties it once the body has the shapes.
        _shapes.Clear();
        if (c.IsMesh)
        {
            c.CreateMeshShapes(scale, _shapes);
        }
        else
        {
            var shape = c.CreateConvexShape(scale, out var offset, out var rotation);
            if (shape is not null)
            {
                _shapes.Add(Place(shape, offset, rotation));
            }
        }

        // No triangles or no convex shape means no body: StaticBody stays null and the collider is
        // not listed among the statics.
        if (_shapes.Count == 0)
        {
            return;
        }

        var body = NewStaticBody(c, pos, rot, _shapes);
        c.StaticBody = body;
        c.PushedPosition = pos;
        c.PushedRotation = rot;
        c.PushedScale = scale;
        c.Transform.MarkCarriesScenery();
        _statics.Add(c);
    }

    /// <summary>
    /// A static body of scenery with <paramref name="shapes"/> (emptied), filed for rays. Static before the
    /// shapes go in, so that the broad phase's filter sees scenery and makes no pairs of it with the scenery
    /// already there; then its shapes leave the tree's active set, where a new body would keep them until the
    /// next step put it to sleep, and that first step would refresh the bounds of them all.
    /// </summary>
    private RigidBody NewStaticBody(Collider c, Vector3 pos, Quaternion rot, List<RigidBodyShape> shapes)
    {
        var body = JitterWorld.CreateRigidBody();
        body.Tag = c;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        body.Position = pos;
        body.Orientation = rot;
        body.MotionType = MotionType.Static;
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        var tree = JitterWorld.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            tree.DeactivateProxy(shape);
        }

        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        shapes.Clear();
        _rayGrid.Add(body);
        return body;
    }

    /// <summary>
    /// Clears either form of scenery, chunked ground or a single body, and does nothing when there
    /// is neither. The body leaves the ray grid before it is destroyed, so that the grid does not
    /// keep a body the world has dropped.
    /// </summary>
    private void RemoveStaticBody(Collider c)
    {
        if (c.Ground is not null)
        {
            RemoveGround(c);
        }

        if (c.StaticBody is null)
        {
            return;
        }

        _rayGrid.Remove(c.StaticBody);
        DestroyBody(c.StaticBody);
        c.StaticBody = null;
        _statics.Remove(c);
    }

    /// <summary>
    /// Makes the Jitter body on the first call and afterwards keeps it, replacing only its shapes
    /// and settings, so its velocity and event handlers survive a change of colliders.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        rb.Dirty = false;
        if (!rb.Registered)
        {
            return;
        }

        var fresh = rb.Body is null;
        var body = rb.Body ?? JitterWorld.CreateRigidBody();
        if (fresh)
        {
            body.Tag = rb;
            body.BeginCollide += _onBegin;
            body.EndCollide += _onEnd;
            rb.Body = body;
        }
        else
        {
            ClearBodyShapes(body);
        }

        PoseMath.GetWorldPose(rb.Transform, out var pos, out var rot);
        if (!PoseMath.IsFinite(pos) || !PoseMath.IsFinite(rot))
        {
            Log.Warning($"Physics: {rb.SceneObject.Name} starts at an invalid pose; it is put at the origin.", rb);
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            PoseMath.SetWorldPose(rb.Transform, pos, rot);
        }

        rot = Quaternion.Normalize(rot);

        // Shapes in the body's frame, and their volume-weighted centre.
        _placements.Clear();
        var comSum = Vector3.Zero;
        var volume = 0f;
        var friction = 0f;
        var restitution = 0f;
        foreach (var c in rb.OwnedColliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }

            if (c.IsMesh)
            {
                Log.Warning($"Physics: the triangle mesh on {c.SceneObject.Name} moves with a rigidbody; only static meshes collide. Use a ConvexHullCollider.", c);
                continue;
            }

            PoseMath.RelativePose(rb.Transform, c.Transform, out var p, out var q, out var s);
            var shape = c.CreateConvexShape(s, out var offset, out var lr);
            if (shape is null)
            {
                continue;
            }

            // Chains two poses, the shape within its collider and the collider within the
            // rigidbody. The product applies the shape's own turn first, then the collider's.
            var at = p + Vector3.Transform(offset, q);
            var turn = Quaternion.Normalize(q * lr);
            shape.CalculateMassInertia(out _, out var shapeCom, out var mass);
            // The floor gives a shape without volume a tiny weight, so the total is above zero
            // whenever there is a placement and the division below holds.
            mass = MathF.Max(mass, 1e-9f);
            comSum += (at + Vector3.Transform((Vector3)shapeCom, turn)) * mass;
            volume += mass;
            // The body has a single friction and restitution, so the highest value among its
            // colliders wins.
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Restitution);
            _placements.Add(new Placement(c, shape, at, turn));
        }

        // With volumes 1 at x = 0 and 3 at x = 4, the sum is 12 over 4, so the centre is x = 3.
        // Jitter turns a body about its position, so the body is put at this centre and each shape
        // is shifted back by it, here to -3 and 1, which leaves them where they were in the world.
        var com = rb.HasCustomCenterOfMass ? rb.CenterOfMass : (volume > 0f ? comSum / volume : Vector3.Zero);
        rb.ComLocal = com;
        body.Position = pos + Vector3.Transform(com, rot);
        body.Orientation = rot;
        foreach (var pl in _placements)
        {
            var placed = Place(pl.Shape, pl.Position - com, pl.Rotation);
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            // Lets a shape be traced to its collider, since the body's tag names only the
            // rigidbody. ClearBodyShapes and DestroyBody must take the entry out again.
            _bodyShapes[placed.ShapeId] = pl.Collider;
        }

        body.Friction = _placements.Count > 0 ? friction : 0.5f;
        _placements.Clear();
        body.Restitution = restitution;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            // Comes after the shapes are in, because the inertia is worked out from them and then
            // scaled to this mass. They were added with Preserve, so this is the one place the
            // mass is set.
            body.SetMassInertia(rb.Mass);
        }

        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.DeactivationTime = rb.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        rb.DampingDirty = true;
        // A kept body still has its own motion; only a new one takes the stored velocities.
        if (fresh)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }

        SetPose(rb, pos, rot);
        rb.LastGoodPosition = pos;
        rb.LastGoodRotation = rot;
        MarkWritten(rb);
    }

    private void ClearBodyShapes(RigidBody body)
    {
        // The ids must be read before ClearShapes empties the body's list.
        foreach (var s in body.Shapes)
        {
            _bodyShapes.Remove(s.ShapeId);
        }

        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Removing shapes ends their contacts without telling anyone.
        PurgePairs(body.RigidBodyId);
    }

    /// <summary>
    /// Serves rigidbodies and scenery alike. The shape ids and the body's id are used up before the
    /// world removes the body, which comes last.
    /// </summary>
    private void DestroyBody(RigidBody body)
    {
        foreach (var s in body.Shapes)
        {
            _bodyShapes.Remove(s.ShapeId);
        }

        PurgePairs(body.RigidBodyId);
        _recontacts.Forget(body.RigidBodyId);
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        JitterWorld.Remove(body);
    }

    /// <summary>
    /// Turns what was queued since the last call into one velocity change per body. For a mass of
    /// 1000, an impulse of 500 and a queued change of 1 along the same axis give 0.5 + 1 = 1.5.
    /// </summary>
    private void ApplyForces()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.HasPendingForces)
            {
                continue;
            }

            rb.HasPendingForces = false;
            var body = rb.Body;
            if (body is not null && !rb.IsKinematic)
            {
                var dv = (rb.PendingLinearImpulse / rb.Mass) + rb.PendingVelocityChange;
                var dw = TurnByInverseInertia(body, rb.PendingAngularImpulse) + rb.PendingAngularVelocityChange;
                if (dv != Vector3.Zero)
                {
                    body.Velocity = (Vector3)body.Velocity + dv;
                }

                if (dw != Vector3.Zero)
                {
                    body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
                    body.SetActivationState(true);
                }
            }

            // Cleared even when nothing was applied, so that forces queued on a kinematic body do
            // not burst out once it becomes dynamic.
            rb.PendingLinearImpulse = Vector3.Zero;
            rb.PendingAngularImpulse = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            rb.PendingAngularVelocityChange = Vector3.Zero;
        }
    }

    /// <summary>
    /// A shape waiting for the mass centre, which is known only after all the shapes are gathered.
    /// Its pose is in the rigidbody's frame, with the centre not yet subtracted.
    /// </summary>
    private readonly record struct Placement(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation);
}
