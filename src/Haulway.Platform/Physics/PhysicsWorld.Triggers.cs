/*
 * Finds which moving bodies lie inside each trigger and turns changes between two steps into enter
 * and exit events. UpdateSensors runs after the bodies' poses have been pulled back, and compares
 * each sensor's fresh overlap list with the one from the step before. Changes only go into
 * _events; DeliverTrigger later hands one event to the components on both sides. DropSensor and
 * ForgetInSensors end overlaps outside that comparison, so they queue the exits themselves.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

// Triggers: overlaps tested after each step, enters and leaves queued and delivered.
public sealed partial class PhysicsWorld
{
    private void UpdateSensors()
    {
        foreach (var sensor in _sensors)
        {
            var shape = sensor.Shape;
            (sensor.Previous, sensor.Current) = (sensor.Current, sensor.Previous);
            // After the swap this list holds the overlaps of two steps ago, so it is emptied and
            // reused, while Previous keeps the last step's result.
            sensor.Current.Clear();
            // Without a shape Current stays empty, so everything in Previous gets its exit below.
            if (shape is not null)
            {
                FillOverlaps(sensor, shape);
            }

            var trigger = sensor.Collider;
            for (var i = 0; i < sensor.Current.Count; i++)
            {
                var o = sensor.Current[i];
                var before = sensor.IndexOf(sensor.Previous, o.Key);
                if (before < 0)
                {
                    _events.Add(new PendingEvent(EventKind.TriggerEnter, trigger, o.Collider, default, default, default));
                }
                else
                {
                    // The leave names the same collider as the enter did.
                    sensor.Current[i] = sensor.Previous[before];
                }
            }

            foreach (var o in sensor.Previous)
            {
                if (sensor.IndexOf(sensor.Current, o.Key) < 0)
                {
                    _events.Add(new PendingEvent(EventKind.TriggerExit, trigger, o.Collider, default, default, default));
                }
            }
        }
    }

    /// <summary>
    /// Fills sensor.Current with at most one entry per rigidbody, keyed by the rigidbody, so a body
    /// of several shapes enters and leaves once.
    /// </summary>
    private void FillOverlaps(TriggerSensor sensor, RigidBodyShape shape)
    {
        var owner = sensor.Collider.Owner;
        Vector3 pos;
        Quaternion rot;
        if (owner is not null && owner.Body is not null)
        {
            // The trigger's offset is turned by its owner before it is added: an owner at (10, 0,
            // 0) turned 90 degrees about Y, with an offset of (0, 0, 2), puts the trigger at (12,
            // 0, 0).
            pos = owner.CurrentPosition + Vector3.Transform(sensor.RelativePosition, owner.CurrentRotation);
            rot = owner.CurrentRotation * sensor.RelativeRotation;
        }
        else
        {
            PoseMath.GetWorldPose(sensor.Collider.Transform, out pos, out rot);
        }

        JVector jp = pos;
        JQuaternion jq = rot;
        shape.CalculateBoundingBox(in jq, in jp, out var box);
        // Only bodies that move enter a trigger, and they are few: test them directly rather than
        // walking the broad phase, where a wide zone overlaps thousands of ground triangles.
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || body.MotionType == MotionType.Static || ReferenceEquals(rb, owner) || sensor.IndexOf(sensor.Current, rb) >= 0)
            {
                continue;
            }

            foreach (var other in body.Shapes)
            {
                var bounds = other.WorldBoundingBox;
                // The cheap box test comes first, so the exact shape test runs only for near
                // pairs.
                if (!Disjoint(in box, in bounds) && Overlaps(shape, other, jq, jp, body))
                {
                    var collider = ResolveCollider(other);
                    if (collider is not null)
                    {
                        sensor.Current.Add(new Overlap(rb, collider));
                        // One touching shape settles the body; a shape that resolves to no
                        // collider lets the search go on to the next.
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so boxes that just touch (a.Max.X = 2, b.Min.X = 2) still go on
    /// to the exact test.
    /// </summary>
    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    private static bool Overlaps(RigidBodyShape shape, RigidBodyShape other, JQuaternion jq, JVector jp, RigidBody body)
    {
        JVector bp = body.Position;
        JQuaternion bq = body.Orientation;
        return NarrowPhase.Overlap(in shape, in other, in jq, in bq, in jp, in bp);
    }

    /// <summary>
    /// Needs a collider that has a sensor. It changes _sensors, so it must not be called while that
    /// list is being enumerated.
    /// </summary>
    private void DropSensor(Collider c)
    {
        var sensor = c.Sensor!;
        foreach (var o in sensor.Current)
        {
            _events.Add(new PendingEvent(EventKind.TriggerExit, c, o.Collider, default, default, default));
        }

        sensor.Current.Clear();
        sensor.Previous.Clear();
        _sensors.Remove(sensor);
        c.Sensor = null;
    }

    /// <summary>
    /// Removing the entry from Current, which becomes Previous at the next update, keeps the same
    /// exit from being queued twice.
    /// </summary>
    private void ForgetInSensors(object key, Func<Overlap, object, bool> match)
    {
        foreach (var sensor in _sensors)
        {
            var list = sensor.Current;
            // Runs backwards so that RemoveAt does not shift entries still to be checked.
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (match(list[i], key))
                {
                    _events.Add(new PendingEvent(EventKind.TriggerExit, sensor.Collider, list[i].Collider, default, default, default));
                    list.RemoveAt(i);
                }
            }
        }
    }

    private void DeliverTrigger(Collider trigger, Collider other, bool enter)
    {
        Deliver(trigger.SceneObject, other, enter);
        var triggerBody = trigger.Owner ?? trigger.FindRigidbody();
        // The rigidbody's object is told too, but only if it is a different object, so none gets
        // the same call twice for one side.
        if (triggerBody is not null && triggerBody.SceneObject != trigger.SceneObject)
        {
            Deliver(triggerBody.SceneObject, other, enter);
        }

        Deliver(other.SceneObject, trigger, enter);
        var otherBody = other.Owner ?? other.FindRigidbody();
        if (otherBody is not null && otherBody.SceneObject != other.SceneObject)
        {
            Deliver(otherBody.SceneObject, trigger, enter);
        }
    }

    private void Deliver(SceneObject target, Collider other, bool enter)
    {
        // Events wait in a queue, so the target may have been destroyed since the overlap was
        // found.
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Checked just before each call, so a component disabled by an earlier handler is
            // passed over.
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (enter)
            {
                _engine.SafeCall(c, other, static (x, o) => x.OnTriggerEnter(o));
            }
            else
            {
                _engine.SafeCall(c, other, static (x, o) => x.OnTriggerExit(o));
            }
        }
    }
}
