using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>
/// Which side of a camera-facing billboard a camera sees. The billboard program lays each corner out from
/// the billboard's centre along the camera's right and an up (the world's for upright billboards, the
/// camera's for those that tilt with it), so a triangle winds on screen as it winds in its shape's own XY
/// plane, or the other way where the camera sees that plane from behind. When a mesh's triangles all wind
/// one way and every point in view sees the plane from one side, the side turned away holds no triangle
/// and may be culled: the same pixels for less set-up work than drawing both sides.
/// </summary>
public static class BillboardSides
{
    /// <summary>How clearly (cosine) every view direction must lie on one side of the billboards' plane.</summary>
    private const float Clearance = 1e-3f;

    /// <summary>
    /// +1 when every triangle of the mesh winds counter-clockwise in its XY plane (x right, y up), -1 when
    /// every one winds clockwise, 0 when they differ or there is none. Triangles without area there cover no
    /// pixel whichever side is culled; triangles with indices out of range are not drawn and do not count.
    /// </summary>
    public static int Winding(Mesh mesh)
    {
        var positions = mesh.Positions;
        var n = positions.Length;
        var triangles = mesh.Indices.Length > 0 ? mesh.Indices.Length / 3 : n / 3;
        var ccw = false;
        var cw = false;
        for (var t = 0; t < triangles; t++)
        {
            ProvokingVertexIndexer.Corners(mesh, t, out var a, out var b, out var c);
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }

            // In double: a sliver's sign must not be lost to rounding.
            double ax = positions[a].X, ay = positions[a].Y;
            var cross = ((positions[b].X - ax) * (positions[c].Y - ay)) - ((positions[b].Y - ay) * (positions[c].X - ax));
            ccw |= cross > 0;
            cw |= cross < 0;
        }

        return ccw == cw ? 0 : ccw ? 1 : -1;
    }

    /// <summary>
    /// For upright billboards (turned about the vertical only) seen by a camera at any place looking along
    /// <paramref name="forward"/> with <paramref name="up"/>, <paramref name="fovY"/> degrees high and
    /// <paramref name="aspect"/> wide over high: +1 when every direction in view sees them from the side a
    /// level camera does, -1 when every one sees them from the other side (a camera rolled over), 0 when
    /// both are in view (looking steeply up or down, billboards on either side of the camera's foot).
    /// Billboards that tilt with the camera are always seen from the level camera's side.
    /// </summary>
    public static int UprightFacing(Vector3 forward, Vector3 up, float fovY, float aspect)
    {
        var f = Vector3.Normalize(forward);
        var cameraRight = Vector3.Cross(f, up);
        if (cameraRight.LengthSquared() < 1e-12f)
        {
            return 0;
        }

        cameraRight = Vector3.Normalize(cameraRight);
        var u = Vector3.Cross(cameraRight, f);

        // The program's right: the camera's, flattened and nudged as it does, so a camera looking straight
        // down gets the very right it gets.
        var right = Vector3.Normalize(new Vector3(cameraRight.X, 0f, cameraRight.Z) + new Vector3(1e-5f, 0f, 0f));

        // The billboards' plane holds their right and the vertical; a level camera looks along this normal.
        var normal = Vector3.Cross(Vector3.UnitY, right);

        // The view is a cone spanned by its four corner rays (a little wider than asked, as the culling's
        // frustum): the side seen is one for all of it when it is one for every corner.
        var tanY = MathF.Tan(fovY * 0.5f * MathF.PI / 180f) * 1.05f;
        var tanX = tanY * aspect;
        var front = 0;
        var back = 0;
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                var d = Vector3.Normalize(f + (cameraRight * (sx * tanX)) + (u * (sy * tanY)));
                var side = Vector3.Dot(d, normal);
                front += side > Clearance ? 1 : 0;
                back += side < -Clearance ? 1 : 0;
            }
        }

        return front == 4 ? 1 : back == 4 ? -1 : 0;
    }
}
