/*
 * Collects positions, normals, colours and triangle indices in lists that only grow, and copies
 * them into a mesh at the end. Boxes and cylinders are broken down into quads and triangles, which
 * alone append to the lists. Each face adds its own corners even where positions coincide, so its
 * normal and colour stay constant across it, as ProvokingVertexIndexer.IsFlat requires.
 */
using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>Accumulates coloured, flat-shaded primitives into one mesh: low-poly models built in code.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The first three lists run in parallel, one entry per vertex; indices count from the start of
    /// the whole builder.
    /// </summary>
    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Color> _col = [];
    private readonly List<int> _idx = [];

    public int VertexCount => _pos.Count;

    /// <summary>A box centred at <paramref name="center"/> with full side lengths <paramref name="size"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Span<Vector3> n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var face in n)
        {
            // Two axes spanning the face, chosen so the winding is counter-clockwise seen from outside.
            var u = MathF.Abs(face.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With u × v = face the corners run counter-clockwise: for +X, u is +Y and v is +Z.
            var v = Vector3.Cross(face, u);
            u = Vector3.Cross(v, face);
            // Componentwise, so only the half size along the face's own axis remains; the rotation
            // then turns offsets about the centre.
            var c = face * h;
            var su = u * h;
            var sv = v * h;
            Quad(
                center + Vector3.Transform(c - su - sv, q),
                center + Vector3.Transform(c + su - sv, q),
                center + Vector3.Transform(c + su + sv, q),
                center + Vector3.Transform(c - su + sv, q),
                color);
        }

        return this;
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the side it faces.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        // The normal comes from a, b and c alone: they must not lie on one line, and d should
        // share their plane.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // Taken before the corners are added: a second quad starts at 4 and gets 4, 5, 6, 4, 6, 7.
        var i = _pos.Count;
        _pos.AddRange([a, b, c, d]);
        _nrm.AddRange([n, n, n, n]);
        _col.AddRange([color, color, color, color]);
        _idx.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = _pos.Count;
        _pos.AddRange([a, b, c]);
        _nrm.AddRange([n, n, n]);
        _col.AddRange([color, color, color]);
        _idx.AddRange([i, i + 1, i + 2]);
        return this;
    }

    /// <summary>A cylinder along the local X axis (wheels), with <paramref name="segments"/> sides.</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float width, int segments, Color side, Color cap)
    {
        var hw = width * 0.5f;
        // Each segment adds 10 vertices and 12 indices; zero segments add nothing.
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var l = new Vector3(-hw, 0, 0);
            var r = new Vector3(hw, 0, 0);
            Quad(center + l + p0, center + l + p1, center + r + p1, center + r + p0, side);
            Triangle(center + r, center + r + p0, center + r + p1, cap);
            // Swaps p0 and p1 relative to the other cap, so this one faces -X.
            Triangle(center + l, center + l + p1, center + l + p0, cap);
        }

        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        // Copies the lists, so building may go on without altering this mesh; a later call
        // includes everything added so far.
        m.Set([.. _pos], [.. _nrm], [.. _idx], [.. _col]);
        return m;
    }
}
