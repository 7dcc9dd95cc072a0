using System.Numerics;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.level;

/// <summary>
/// Takes scenery out of merged meshes where something is built over the map (the parking levels' depot
/// yard). The map's meshes are shared by every level, so a cut mesh is a new mesh on the object; the
/// map's own stays whole for the next road level.
/// </summary>
internal static class SceneryClearing
{
    /// <summary>
    /// Drops every piece (triangles joined by shared corners, so a fence post or a hedge box goes whole)
    /// of which a corner satisfies <paramref name="cleared"/>, or with <paramref name="everyCorner"/>
    /// all its corners do. Meshes whose bounds miss <paramref name="area"/> are not looked at. Returns
    /// the pieces dropped.
    /// </summary>
    public static int RemovePieces(IEnumerable<MeshFilter> filters, Bounds area, Func<Vector3, bool> cleared, bool everyCorner = false)
    {
        var removed = 0;
        foreach (var filter in filters)
        {
            if (filter.Mesh is not { IsDestroyed: false } mesh || !FlatOverlap(mesh.Bounds, area))
            {
                continue;
            }

            var piece = Pieces(mesh, out var count);
            var drop = new bool[count];
            var p = mesh.Positions;
            if (everyCorner)
            {
                var keep = new bool[count];
                for (var v = 0; v < p.Length; v++)
                {
                    keep[piece[v]] |= !cleared(p[v]);
                }

                for (var k = 0; k < count; k++)
                {
                    drop[k] = !keep[k];
                    removed += drop[k] ? 1 : 0;
                }
            }
            else
            {
                for (var v = 0; v < p.Length; v++)
                {
                    if (!drop[piece[v]] && cleared(p[v]))
                    {
                        drop[piece[v]] = true;
                        removed++;
                    }
                }
            }

            Replace(filter, mesh, t => drop[piece[mesh.Indices[t]]], mesh.Bounds);
        }

        return removed;
    }

    /// <summary>
    /// For billboard meshes (grass), whose normals carry each tuft's place on the map: drops the
    /// triangles whose place satisfies <paramref name="cleared"/>. Returns the triangles dropped.
    /// </summary>
    public static int RemoveTufts(IEnumerable<MeshFilter> filters, Bounds area, Func<Vector3, bool> cleared)
    {
        var removed = 0;
        foreach (var filter in filters)
        {
            if (filter.Mesh is not { IsDestroyed: false } mesh || !FlatOverlap(mesh.Bounds, area))
            {
                continue;
            }

            var n = mesh.Normals;
            var i = mesh.Indices;
            removed += Replace(filter, mesh, t => cleared(n[i[t]]), mesh.Bounds);
        }

        return removed;
    }

    /// <summary>Heights do not matter: the area stands over the ground wherever it is.</summary>
    private static bool FlatOverlap(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>The piece of each vertex: union of the corners of a triangle and of corners at one place.</summary>
    private static int[] Pieces(Mesh mesh, out int count)
    {
        var parent = new int[mesh.VertexCount];
        for (var v = 0; v < parent.Length; v++)
        {
            parent[v] = v;
        }

        int Root(int v)
        {
            while (parent[v] != v)
            {
                parent[v] = parent[parent[v]];
                v = parent[v];
            }

            return v;
        }

        void Join(int a, int b)
        {
            a = Root(a);
            b = Root(b);
            if (a != b)
            {
                parent[b] = a;
            }
        }

        var idx = mesh.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            Join(idx[t], idx[t + 1]);
            Join(idx[t], idx[t + 2]);
        }

        // Flat-shaded boxes repeat each corner per face: the faces meet only by position.
        var at = new Dictionary<Vector3, int>(parent.Length);
        var p = mesh.Positions;
        for (var v = 0; v < p.Length; v++)
        {
            if (at.TryGetValue(p[v], out var first))
            {
                Join(first, v);
            }
            else
            {
                at[p[v]] = v;
            }
        }

        var number = new Dictionary<int, int>();
        var piece = new int[parent.Length];
        for (var v = 0; v < parent.Length; v++)
        {
            var r = Root(v);
            if (!number.TryGetValue(r, out var n))
            {
                number[r] = n = number.Count;
            }

            piece[v] = n;
        }

        count = number.Count;
        return piece;
    }

    /// <summary>
    /// Puts a copy without the dropped triangles (by their first index) on the filter; the vertices are
    /// shared with the original, which is left as it was. Returns the triangles dropped.
    /// </summary>
    private static int Replace(MeshFilter filter, Mesh mesh, Func<int, bool> dropTriangle, Bounds bounds)
    {
        var idx = mesh.Indices;
        var kept = new List<int>(idx.Length);
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            if (!dropTriangle(t))
            {
                kept.Add(idx[t]);
                kept.Add(idx[t + 1]);
                kept.Add(idx[t + 2]);
            }
        }

        var dropped = (idx.Length - kept.Count) / 3;
        if (dropped == 0)
        {
            return 0;
        }

        var cut = new Mesh(mesh.Name);
        cut.Set(mesh.Positions, mesh.Normals, [.. kept], mesh.Colors, mesh.TexCoords);
        cut.Tangents = mesh.Tangents;

        // Billboards' bounds are where they stand, not round their offsets: keep the original's.
        cut.Bounds = bounds;
        filter.Mesh = cut;
        filter.SceneObject.AddComponent<OwnedMesh>();
        return dropped;
    }
}

/// <summary>Frees the mesh its object was given at build time when the object goes.</summary>
internal sealed class OwnedMesh : Haulway.Platform.Component
{
    protected override void OnDestroyed() => SceneObject.GetComponent<MeshFilter>()?.Mesh?.Destroy();
}
