/*
 * Compares TransformPoint, which may answer from a kept matrix, with a result worked out afresh
 * from the local poses. A chain of grandparent, parent and leaf is read once, changed in one place
 * named by the test data, and read again. The expected point is carried from the leaf up to the
 * root using the parents as they are after the change, so a matrix that was not renewed gives a
 * different answer.
 */
using System.Numerics;
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

/// <summary>The kept world matrix follows every change above and at a transform, and no other.</summary>
public sealed class TransformKeptMatrixTests
{
    /// <summary>
    /// Each text must match a case of the switch in the test, apart from "nothing", the control. A
    /// misspelt one would change nothing and fail the last assert.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "grandparent moves",
        "grandparent turns",
        "parent scales",
        "leaf moves",
        "leaf reparented to the root",
        "parent detached from the grandparent",
        "parent reparented under a sibling",
        "nothing",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_point_on_the_leaf_lands_where_the_chain_of_local_poses_puts_it(string change)
    {
        using var engine = new Engine();
        var grandparent = new SceneObject("grandparent");
        grandparent.Transform.LocalPosition = new Vector3(10f, 0f, -4f);
        grandparent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var parent = new SceneObject("parent", grandparent);
        parent.Transform.LocalPosition = new Vector3(0f, 2f, 3f);
        var leaf = new SceneObject("leaf", parent);
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        leaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var sibling = new SceneObject("sibling", grandparent);
        sibling.Transform.LocalPosition = new Vector3(-5f, 1f, 0f);
        var point = new Vector3(0.5f, 0.25f, 2f);

        // Read once, so every matrix on the chain is kept before the change.
        var before = leaf.Transform.TransformPoint(point);
        switch (change)
        {
            case "grandparent moves":
                grandparent.Transform.LocalPosition += new Vector3(0f, 0f, 7f);
                break;
            case "grandparent turns":
                grandparent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.1f);
                break;
            case "parent scales":
                parent.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
                break;
            case "leaf moves":
                leaf.Transform.LocalPosition = new Vector3(-3f, 1f, 0f);
                break;
            case "leaf reparented to the root":
                // SetParent keeps the local pose and not the place in the world: the last assert
                // demands that the point moves in the reparenting cases too.
                leaf.Transform.SetParent(null);
                break;
            case "parent detached from the grandparent":
                parent.Transform.SetParent(null);
                break;
            case "parent reparented under a sibling":
                parent.Transform.SetParent(sibling.Transform);
                break;
        }

        var expected = Vector3.Zero + point;
        for (var t = leaf.Transform; t is not null; t = t.Parent)
        {
            // System.Numerics multiplies row vectors from the left, so this product scales first,
            // then turns, then moves. Another order would put the point elsewhere.
            expected = Vector3.Transform(expected, Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition));
        }

        var after = leaf.Transform.TransformPoint(point);
        Assert.True(Vector3.Distance(expected, after) < 1e-4f, $"{change}: {after}, expected {expected}");
        // Works both ways: each real change must move the point, and the control must leave it
        // where it was.
        Assert.Equal(change == "nothing", Vector3.Distance(before, after) < 1e-6f);
    }
}
