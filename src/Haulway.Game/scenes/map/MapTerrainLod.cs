using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>
/// Draws each terrain tile at the grid that its distance from the main camera needs: the full grid
/// close by, coarser ones further out, where a 5 m cell covers only a few pixels and the fog thickens.
/// Colliders keep the full tile; only the drawn mesh changes. At the full grid a tile is drawn through
/// its quarters, so the parts of a near tile behind the camera cost nothing.
/// </summary>
public sealed class MapTerrainLod : Component
{
    /// <summary>Metres from the camera to a tile within which it is drawn at the full grid.</summary>
    public const float FullDistance = 150f;

    /// <summary>Metres within which it is drawn at every second point; beyond, every tenth.</summary>
    public const float MiddleDistance = 450f;

    private readonly List<(MeshFilter Filter, MeshRenderer? Own, Mesh Full, Mesh[] Coarse, MeshRenderer[] Quarters)> _tiles = [];

    /// <summary>One tile: its own filter, its full and coarse meshes, and renderers of its full grid's quarters (may be none).</summary>
    public void Add(MeshFilter filter, Mesh full, Mesh[] coarse, MeshRenderer[]? quarters = null)
    {
        quarters ??= [];
        foreach (var q in quarters)
        {
            // Until the first choice the tile draws itself, once.
            q.Enabled = false;
        }

        _tiles.Add((filter, filter.SceneObject.GetComponent<MeshRenderer>(), full, coarse, quarters));

        // Uploaded ahead by the host, so a tile changing its detail does not stall the frame it happens in.
        var render = Engine.Render;
        render.AddUpcoming(full);
        foreach (var m in coarse)
        {
            render.AddUpcoming(m);
        }
    }

    protected override void OnDestroyed()
    {
        var render = Engine.Render;
        foreach (var (_, _, full, coarse, _) in _tiles)
        {
            render.WithdrawUpcoming(full);
            foreach (var m in coarse)
            {
                render.WithdrawUpcoming(m);
            }
        }
    }

    /// <summary>Chooses every tile's mesh as seen from <paramref name="viewer"/>.</summary>
    public void Apply(Vector3 viewer)
    {
        for (var i = 0; i < _tiles.Count; i++)
        {
            var (filter, own, full, coarse, quarters) = _tiles[i];
            var b = full.Bounds;
            var d = b.DistanceTo(viewer);
            var mesh = d < FullDistance || coarse.Length == 0 ? full : d < MiddleDistance || coarse.Length == 1 ? coarse[0] : coarse[1];
            if (!ReferenceEquals(filter.Mesh, mesh))
            {
                filter.Mesh = mesh;
            }

            var byQuarters = quarters.Length > 0 && ReferenceEquals(mesh, full);
            if (own is not null && own.Enabled == byQuarters)
            {
                own.Enabled = !byQuarters;
            }

            foreach (var q in quarters)
            {
                if (q.Enabled != byQuarters)
                {
                    q.Enabled = byQuarters;
                }
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (Engine.Render.MainCamera is { } cam)
        {
            Apply(cam.Transform.Position);
        }
    }
}
