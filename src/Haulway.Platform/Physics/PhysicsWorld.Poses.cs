using System.Numerics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

// Poses: transforms pushed into the bodies before the step, poses pulled back after it, interpolation between steps.
public sealed partial class PhysicsWorld
{
    /// <summary>Shows interpolated bodies at the pose between the last two steps.</summary>
    internal void UpdateInterpolation(float alpha)
    {
        if (_disposed)
        {
            return;
        }

        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var rb in _bodies)
        {
            if (rb.Body is null || rb.Interpolation != RigidbodyInterpolation.Interpolate)
            {
                continue;
            }

            var settled = rb.PreviousPosition == rb.CurrentPosition && rb.PreviousRotation == rb.CurrentRotation;
            if (settled && IsWrittenAt(rb, rb.CurrentPosition, rb.CurrentRotation))
            {
                continue;
            }

            var p = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha);
            var q = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha);
            Write(rb, p, q);
        }
    }

    /// <summary>The object's transform was set from outside: move the body there (velocity is kept).</summary>
    internal void TeleportFromTransform(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }

        PoseMath.GetWorldPose(rb.Transform, out var pos, out var rot);
        if (!PoseMath.IsFinite(pos) || !PoseMath.IsFinite(rot))
        {
            Log.Warning($"Physics: {rb.SceneObject.Name} was moved to an invalid pose; it stays at its last good spot.", rb);
            Write(rb, rb.LastGoodPosition, rb.LastGoodRotation);
            return;
        }

        rot = Quaternion.Normalize(rot);
        body.Position = pos + Vector3.Transform(rb.ComLocal, rot);
        body.Orientation = rot;
        SetPose(rb, pos, rot);
        rb.LastGoodPosition = pos;
        rb.LastGoodRotation = rot;
        MarkWritten(rb);
    }

    private static bool IsWrittenAt(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        // Cheap check for root objects; children just get written again.
        var t = rb.Transform;
        return rb.HasWritten && t.Parent is null && t.LocalPosition == position && t.LocalRotation == rotation;
    }

    private static void SetPose(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        rb.PreviousPosition = pos;
        rb.PreviousRotation = rot;
        rb.CurrentPosition = pos;
        rb.CurrentRotation = rot;
    }

    private static void Write(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        PoseMath.SetWorldPose(rb.Transform, pos, rot);
        MarkWritten(rb);
    }

    private static void MarkWritten(Rigidbody rb)
    {
        rb.WrittenLocalPosition = rb.Transform.LocalPosition;
        rb.WrittenLocalRotation = rb.Transform.LocalRotation;
        rb.HasWritten = true;
    }

    private static float Damping(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + (perSecond * dt)), 0f, 1f);

    private int _sceneryMovesSeen = -1;

    private void PushPoses(bool dampingChanged)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null)
            {
                continue;
            }

            if (rb.DampingDirty || dampingChanged)
            {
                rb.DampingDirty = false;
                body.Damping = (Damping(rb.Drag, _dampingDt), Damping(rb.AngularDrag, _dampingDt));
            }

            var t = rb.Transform;
            if (!rb.HasWritten || t.LocalPosition != rb.WrittenLocalPosition || t.LocalRotation != rb.WrittenLocalRotation)
            {
                TeleportFromTransform(rb);
            }

            if (!PoseMath.IsFinite(body.Velocity) || !PoseMath.IsFinite(body.AngularVelocity))
            {
                Recover(rb);
            }
        }

        // Scenery that was moved (a relocated zone or gate) takes its body along; while no transform
        // carrying scenery (or above it) has changed since the last look, none has moved.
        var moves = Transform.SceneryMoves;
        if (moves == _sceneryMovesSeen)
        {
            return;
        }

        _sceneryMovesSeen = moves;
        foreach (var c in _statics)
        {
            var body = c.StaticBody;
            if (body is null && c.Ground is null)
            {
                continue;
            }

            PoseMath.GetWorldPose(c.Transform, out var pos, out var rot);
            if (pos == c.PushedPosition && rot == c.PushedRotation)
            {
                continue;
            }

            // Ground built near the bodies is laid out again where it is now.
            if (body is null || PoseMath.LossyScale(c.Transform) != c.PushedScale)
            {
                MarkColliderDirty(c);
                continue;
            }

            body.Position = pos;
            body.Orientation = rot;
            _rayGrid.Moved(body);
            c.PushedPosition = pos;
            c.PushedRotation = rot;
        }
    }

    private void PullPoses()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null)
            {
                continue;
            }

            if (!body.IsActive)
            {
                // Asleep: nothing moved; stop blending towards the last pose.
                rb.PreviousPosition = rb.CurrentPosition;
                rb.PreviousRotation = rb.CurrentRotation;
                continue;
            }

            JVector bp = body.Position;
            JQuaternion bq = body.Orientation;
            Vector3 p = bp;
            Quaternion q = bq;
            if (!PoseMath.IsFinite(p) || !PoseMath.IsFinite(q) || !PoseMath.IsFinite(body.Velocity) || !PoseMath.IsFinite(body.AngularVelocity))
            {
                Recover(rb);
                continue;
            }

            q = Quaternion.Normalize(q);
            var pos = p - Vector3.Transform(rb.ComLocal, q);
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            rb.CurrentPosition = pos;
            rb.CurrentRotation = q;
            rb.LastGoodPosition = pos;
            rb.LastGoodRotation = q;
            if (rb.Interpolation == RigidbodyInterpolation.None)
            {
                Write(rb, pos, q);
            }
        }
    }

    /// <summary>A body went to NaN: put it back where it last was sane, at rest, on a fresh Jitter body.</summary>
    private void Recover(Rigidbody rb)
    {
        Log.Warning($"Physics: {rb.SceneObject.Name} reached an invalid pose or velocity; it is put back at its last good spot with zero velocity.", rb);
        if (rb.Body is not null)
        {
            // A body that went through NaN stops colliding reliably; a new one does not.
            DestroyBody(rb.Body);
            rb.Body = null;
        }

        rb.ClearStoredVelocities();
        PoseMath.SetWorldPose(rb.Transform, rb.LastGoodPosition, rb.LastGoodRotation);
        rb.Dirty = true;
        RebuildBody(rb);
    }
}
