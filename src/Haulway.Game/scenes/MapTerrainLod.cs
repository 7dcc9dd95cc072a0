using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes;

/// <summary>
/// Draws each terrain tile at the grid that its distance from the main camera needs: the full grid
/// close by, coarser ones further out, where a 5 m cell covers only a few pixels and the fog thickens.
/// Colliders keep the full tile; only the drawn mesh changes.
/// </summary>
public sealed class MapTerrainLod : Component
{
    /// <summary>Metres from the camera to a tile within which it is drawn at the full grid.</summary>
    public const float FullDistance = 150f;

    /// <summary>Metres within which it is drawn at every second point; beyond, every tenth.</summary>
    public const float MiddleDistance = 450f;

    private readonly List<(MeshFilter Filter, Mesh Full, Mesh[] Coarse)> _tiles = [];

    public void Add(MeshFilter filter, Mesh full, Mesh[] coarse) => _tiles.Add((filter, full, coarse));

    /// <summary>Chooses every tile's mesh as seen from <paramref name="viewer"/>.</summary>
    public void Apply(Vector3 viewer)
    {
        for (var i = 0; i < _tiles.Count; i++)
        {
            var (filter, full, coarse) = _tiles[i];
            var b = full.Bounds;
            var d = b.DistanceTo(viewer);
            var mesh = d < FullDistance || coarse.Length == 0 ? full : d < MiddleDistance || coarse.Length == 1 ? coarse[0] : coarse[1];
            if (!ReferenceEquals(filter.Mesh, mesh))
            {
                filter.Mesh = mesh;
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (Engine.Require().Render.MainCamera is { } cam)
        {
            Apply(cam.Transform.Position);
        }
    }
}
