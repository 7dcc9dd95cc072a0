using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// Skips a moving shape against a ground triangle when the shape stays wholly on one side of the
/// triangle's plane for the whole step. The broad phase pairs them by boxes, and a truck's boxes
/// (swept by its speed for continuous collision) reach the road half a metre below its chassis, so
/// most pairs it hands on are a body riding well clear of a triangle: Jitter would run its contact
/// test or its sweep on each and find nothing. A pair this lets through is tested exactly as before,
/// and a pair it skips could not have touched within the step, so contacts are the same.
/// </summary>
internal sealed class GroundPairFilter : IBroadPhaseFilter
{
    // Far above the narrow phase's own tolerances (0.1 mm), so rounding cannot make a touch look clear.
    internal const float Margin = 0.02f;

    /// <summary>Length of the step being taken: bounds how far a shape can move towards the plane.</summary>
    internal float StepDt { get; set; }

    internal long Tested { get; private set; }

    internal long Skipped { get; private set; }

    /// <summary>Off lets every pair through, as Jitter does alone (for comparing in one build).</summary>
    internal bool Enabled { get; set; } = true;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!Enabled)
        {
            return true;
        }

        if (proxyA is TriangleShape ta && proxyB is RigidBodyShape sb && sb is not TriangleShape)
        {
            return !Clear(ta, sb);
        }

        if (proxyB is TriangleShape tb && proxyA is RigidBodyShape sa && sa is not TriangleShape)
        {
            return !Clear(tb, sa);
        }

        return true;
    }

    /// <summary>True when <paramref name="shape"/> is on one side of the triangle's plane, by more than it can move in the step plus a margin.</summary>
    private bool Clear(TriangleShape triangle, RigidBodyShape shape)
    {
        var ground = triangle.RigidBody;
        var body = shape.RigidBody;
        if (ground is null || body is null || ground.MotionType != MotionType.Static)
        {
            return false;
        }

        Tested++;
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        var len = n.Length();
        if (!(len > 1e-12f))
        {
            return false;
        }

        n *= 1f / len;
        ref var data = ref body.Data;

        // The shape's extent along the plane's normal, from its own support points (what the narrow phase uses).
        var local = JVector.ConjugatedTransform(in n, in data.Orientation);
        shape.SupportMap(local, out var top);
        shape.SupportMap(-local, out var bottom);
        var offset = JVector.Dot(in n, data.Position - a);
        var high = offset + JVector.Dot(in local, in top);
        var low = offset + JVector.Dot(in local, in bottom);

        // How far any point of the shape can travel along the normal in the step: its centre's speed
        // along it, and its turn times its farthest point's distance from the centre (the box contains the shape).
        var box = shape.WorldBoundingBox;
        var reach = JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
        var travel = StepDt * (MathF.Abs(JVector.Dot(in data.Velocity, in n)) + (data.AngularVelocity.Length() * reach));
        var slack = travel + Margin;
        if (low > slack || high < -slack)
        {
            Skipped++;
            return true;
        }

        return false;
    }
}
