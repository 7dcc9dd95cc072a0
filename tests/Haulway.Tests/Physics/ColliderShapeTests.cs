/*
 * Drops one collider shape per case onto flat ground at height 0 and reads the resting height of
 * the object's origin. That height is the distance from the origin down to the shape's lowest
 * point, so a wrong size, scale, direction or centre shows up as a wrong number.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

public sealed class ColliderShapeTests
{
    /// <summary>Each shape dropped on flat ground: where its object's origin comes to rest says its size and placement are right.</summary>
    [Theory]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule lying", 0.4f)]
    [InlineData("hull cube", 0.5f)]
    [InlineData("box scaled tall", 1f)]
    [InlineData("box centred up", 0f)]
    [InlineData("box under a scaled parent", 0.75f)]
    public void Each_shape_rests_on_the_ground_at_its_own_size(string shape, float restY)
    {
        using var engine = new Engine();
        PhysicsScene.Ground(100f, 10);
        SceneObject? parent = null;
        if (shape == "box under a scaled parent")
        {
            parent = new SceneObject("Pallet");
            // A unit box under this parent becomes 1.5 tall, so its origin rests at 0.75.
            parent.Transform.LocalScale = new Vector3(1f, 1.5f, 1f);
        }

        var o = new SceneObject("Shape", parent);
        o.Transform.Position = new Vector3(2f, 3f, 2f);
        switch (shape)
        {
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "capsule lying":
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 2f;
                // Lying along X, the capsule rests on its side at its radius, 0.4. Upright it
                // would rest at 1, half its height.
                capsule.Direction = CapsuleDirection.X;
                break;
            case "hull cube":
                var hull = o.AddComponent<ConvexHullCollider>();
                // The eight corners of a unit cube around the origin, which rests at 0.5 like a
                // box.
                hull.Points = [.. from x in new[] { -0.5f, 0.5f } from y in new[] { -0.5f, 0.5f } from z in new[] { -0.5f, 0.5f } select new Vector3(x, y, z)];
                break;
            case "box scaled tall":
                o.Transform.LocalScale = new Vector3(1f, 2f, 1f);
                o.AddComponent<BoxCollider>();
                break;
            case "box centred up":
                o.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);
                // Raising the box by half its height puts its underside at the origin, so the
                // expected height is 0.
                break;
            default:
                o.AddComponent<BoxCollider>();
                break;
        }

        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        engine.Run(300);

        // The range allows a little more sinking into the ground than hovering above it.
        Assert.InRange(o.Transform.Position.Y, restY - 0.04f, restY + 0.02f);
        Assert.True(rb.IsSleeping, $"{shape} settled");
    }
}
