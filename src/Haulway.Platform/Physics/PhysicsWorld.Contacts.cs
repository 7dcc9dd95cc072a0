/*
 * Turns the physics engine's begin and end callbacks into one collision per touching pair and
 * hands queued events to components. OnBeginCollide counts callbacks per pair in _pairs and, at
 * the first, may append a PendingEvent to _events; OnEndCollide counts down and tells _recontacts
 * once the pair has parted. DispatchEvents later swaps the event lists and calls the handlers,
 * outside those callbacks. Pairs are keyed through PairId, so the chunks of one ground mesh share
 * one count.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Haulway.Platform.Physics;

// Contacts: begin and end of touching pairs, queued during the step and delivered on the frame loop.
public sealed partial class PhysicsWorld
{
    /// <summary>Delivers the step's trigger and contact events to the components of the objects involved.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }

        // Handlers may add or remove colliders; what that raises goes out with the next dispatch.
        (_events, _dispatching) = (_dispatching, _events);
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.A, e.B, e.Kind == EventKind.TriggerEnter);
                    break;
                case EventKind.Collision:
                    // Each side gets the other collider and vectors seen from itself. If A falls
                    // at (0,-5,0) onto B at rest, B is told (0,-5,0) and A (0,5,0).
                    DeliverCollision(e.B, new Collision(e.A, e.RelativeVelocity, e.Normal, e.Point));
                    DeliverCollision(e.A, new Collision(e.B, -e.RelativeVelocity, -e.Normal, e.Point));
                    break;
            }
        }

        // Must be empty before the next swap, when this list takes over as _events.
        _dispatching.Clear();
    }

    /// <summary>
    /// Linear velocity plus spin cross offset from the body's position: a spin of (0,2,0) at offset
    /// (1,0,0) adds (0,0,-2).
    /// </summary>
    private static Vector3 PointVelocity(RigidBody body, Vector3 relative) =>
        (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, relative);

    private (ulong, ulong) PairKey(RigidBody a, RigidBody b)
    {
        var ia = PairId(a);
        var ib = PairId(b);
        // Smaller id first, so ids 9 and 4 give (4, 9) whichever body comes first.
        return ia < ib ? (ia, ib) : (ib, ia);
    }

    /// <summary>
    /// Takes a PairId, so a ground mesh passes its group, not a chunk's body id. Parted is not
    /// called for the pairs dropped here.
    /// </summary>
    private void PurgePairs(ulong bodyId)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        _pairScratch.Clear();
        foreach (var key in _pairs.Keys)
        {
            if (key.Item1 == bodyId || key.Item2 == bodyId)
            {
                _pairScratch.Add(key);
            }
        }

        foreach (var key in _pairScratch)
        {
            _pairs.Remove(key);
        }

        _pairScratch.Clear();
    }

    private void OnBeginCollide(Arbiter arb)
    {
        // Raised once for each of the two bodies: count both, report at the first.
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        var pair = PairKey(b1, b2);
        // A new pair starts at zero, and the increment writes straight into the dictionary; _pairs
        // must not gain or lose entries while this reference is in use.
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pair, out _);
        count++;
        // Two chunks of one mesh raising two callbacks each count 1, 2, 3, 4, and only the 1 can
        // report. The count rises even when nothing is queued, so the ends still balance.
        if (count != 1 || !_recontacts.IsNewCollision(pair))
        {
            return;
        }

        ref var cd = ref arb.Handle.Data;
        var c1 = ResolveCollider(b1, cd.Key.Key1);
        var c2 = ResolveCollider(b2, cd.Key.Key2);
        if (c1 is null || c2 is null)
        {
            return;
        }

        Vector3 normal;
        Vector3 r1;
        Vector3 r2;
        // The first slot in use stands for the whole contact.
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            normal = cd.Contact0.Normal;
            r1 = cd.Contact0.RelativePosition1;
            r2 = cd.Contact0.RelativePosition2;
        }
        else if ((cd.UsageMask & ContactData.MaskContact1) != 0)
        {
            normal = cd.Contact1.Normal;
            r1 = cd.Contact1.RelativePosition1;
            r2 = cd.Contact1.RelativePosition2;
        }
        else if ((cd.UsageMask & ContactData.MaskContact2) != 0)
        {
            normal = cd.Contact2.Normal;
            r1 = cd.Contact2.RelativePosition1;
            r2 = cd.Contact2.RelativePosition2;
        }
        else if ((cd.UsageMask & ContactData.MaskContact3) != 0)
        {
            normal = cd.Contact3.Normal;
            r1 = cd.Contact3.RelativePosition1;
            r2 = cd.Contact3.RelativePosition2;
        }
        else
        {
            // No slot in use: take the midpoint between the bodies. With centres 4 apart on X, the
            // offsets are +2 and -2; centres that coincide have no direction, so up is used.
            var between = (Vector3)b2.Position - (Vector3)b1.Position;
            normal = between.LengthSquared() > 1e-12f ? Vector3.Normalize(between) : Vector3.UnitY;
            r1 = between * 0.5f;
            r2 = -between * 0.5f;
        }

        // Body2 is pushed along the normal; the velocities are those of the approach, before solving.
        var point = (Vector3)b1.Position + r1;
        var relative = PointVelocity(b1, r1) - PointVelocity(b2, r2);
        _events.Add(new PendingEvent(EventKind.Collision, c1, c2, point, normal, relative));
    }

    private void OnEndCollide(Arbiter arb)
    {
        var key = PairKey(arb.Body1, arb.Body2);
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
        // PurgePairs may already have dropped the pair; an end without an entry is ignored.
        if (Unsafe.IsNullRef(ref count))
        {
            return;
        }

        count--;
        if (count <= 0)
        {
            _pairs.Remove(key);
            _recontacts.Parted(key);
        }
    }

    private void DeliverCollision(Collider self, Collision collision)
    {
        DeliverCollisionTo(self.SceneObject, collision);
        var body = self.Owner ?? self.FindRigidbody();
        // A collider on a child object also reports to its body's object; the comparison keeps one
        // object from hearing twice.
        if (body is not null && body.SceneObject != self.SceneObject)
        {
            DeliverCollisionTo(body.SceneObject, collision);
        }
    }

    private void DeliverCollisionTo(SceneObject target, Collision collision)
    {
        // An earlier handler in the same dispatch may have destroyed the target.
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled)
            {
                _engine.SafeCall(c, collision, static (x, col) => x.OnCollisionEnter(col));
            }
        }
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        Collision,
    }

    /// <summary>
    /// A queued event. Triggers: A is the trigger, B the other. Contacts: B is pushed along the normal,
    /// the relative velocity is A's minus B's at the point.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
}
