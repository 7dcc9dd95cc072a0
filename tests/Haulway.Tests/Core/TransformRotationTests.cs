/*
 * Checks that a child's world rotation agrees with its world matrix when the parent is turned as
 * well. The forward direction is taken once from the matrix and once from Forward, then again
 * after the rotation has been written back.
 */
using System.Numerics;
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class TransformRotationTests
{
    /// <summary>
    /// Each row holds parent axis and degrees, then child axis and degrees. The two axes differ, so
    /// the turns do not commute and a swapped multiplication order would be caught.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, float> Pairs => new()
    {
        { Vector3.UnitY, 90f, Vector3.UnitX, 90f },
        { Vector3.UnitX, 30f, Vector3.UnitZ, -45f },
        { Vector3.Normalize(new Vector3(1, 2, 3)), 70f, Vector3.UnitY, 120f },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_child_of_a_rotated_parent_points_where_its_world_matrix_does(Vector3 parentAxis, float parentDeg, Vector3 childAxis, float childDeg)
    {
        using var engine = new Engine();
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(parentAxis, parentDeg * MathF.PI / 180f);
        var child = new SceneObject("child", parent);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(childAxis, childDeg * MathF.PI / 180f);

        var m = child.Transform.WorldMatrix;
        // TransformNormal leaves out the translation, so only the direction remains.
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        Assert.True(Vector3.Distance(fromMatrix, child.Transform.Forward) < 1e-4f, $"{fromMatrix} vs {child.Transform.Forward}");

        // Setting the world rotation back gives the same local rotation.
        var world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        Assert.True(Vector3.Distance(fromMatrix, child.Transform.Forward) < 1e-4f);
    }
}
