using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>
/// Moves bodies each fixed step and reports trigger overlaps between a trigger and the colliders of
/// other objects. Events are collected during the step and delivered afterwards, on the frame loop.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly HashSet<(Collider Trigger, Collider Other)> _overlaps = [];
    private readonly HashSet<(Collider Trigger, Collider Other)> _current = [];
    private readonly List<(Collider Trigger, Collider Other)> _scratch = [];
    private readonly List<PendingEvent> _events = [];

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    internal void Remove(Collider c)
    {
        if (!_colliders.Remove(c))
        {
            return;
        }

        // A removed collider leaves every trigger it was in (and a removed trigger lets go of all).
        _scratch.Clear();
        foreach (var pair in _overlaps)
        {
            if (pair.Trigger == c || pair.Other == c)
            {
                _scratch.Add(pair);
            }
        }

        foreach (var pair in _scratch)
        {
            _overlaps.Remove(pair);
            _events.Add(new PendingEvent(pair.Trigger, pair.Other, false));
        }
    }

    internal void Add(Rigidbody b)
    {
        if (!_bodies.Contains(b))
        {
            _bodies.Add(b);
        }
    }

    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsDestroyed)
            {
                continue;
            }

            var t = b.Transform;
            t.Position += b.Velocity * dt;
            if (b.AngularVelocity != Vector3.Zero)
            {
                var w = b.AngularVelocity;
                var angle = w.Length() * dt;
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.Rotation);
            }
        }

        _current.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var trig = _colliders[i];
            if (!trig.IsTrigger)
            {
                continue;
            }

            var tb = trig.WorldBounds;
            for (var j = 0; j < _colliders.Count; j++)
            {
                var other = _colliders[j];
                if (other == trig || other.IsTrigger || other.SceneObject == trig.SceneObject)
                {
                    continue;
                }

                // Static colliders never wake a trigger: something must move into it.
                if (other.AttachedRigidbody is null && trig.AttachedRigidbody is null)
                {
                    continue;
                }

                if (tb.Intersects(other.WorldBounds))
                {
                    _current.Add((trig, other));
                }
            }
        }

        foreach (var pair in _current)
        {
            if (_overlaps.Add(pair))
            {
                _events.Add(new PendingEvent(pair.Trigger, pair.Other, true));
            }
        }

        _scratch.Clear();
        foreach (var pair in _overlaps)
        {
            if (!_current.Contains(pair))
            {
                _scratch.Add(pair);
            }
        }

        foreach (var pair in _scratch)
        {
            _overlaps.Remove(pair);
            _events.Add(new PendingEvent(pair.Trigger, pair.Other, false));
        }
    }

    /// <summary>Delivers enters and leaves to the components of both objects (and of the other's rigidbody).</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0)
        {
            return;
        }

        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            Deliver(e.Trigger.SceneObject, e.Other, e.Enter);
            Deliver(e.Other.SceneObject, e.Trigger, e.Enter);
            var rb = e.Other.AttachedRigidbody;
            if (rb is not null && rb.SceneObject != e.Other.SceneObject)
            {
                Deliver(rb.SceneObject, e.Trigger, e.Enter);
            }
        }
    }

    internal void UpdateInterpolation(float alpha)
    {
        _ = alpha;
    }

    public void Dispose()
    {
        _colliders.Clear();
        _bodies.Clear();
        _overlaps.Clear();
    }

    private void Deliver(SceneObject target, Collider other, bool enter)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        foreach (var c in target.Components)
        {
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

    private readonly record struct PendingEvent(Collider Trigger, Collider Other, bool Enter);
}
