/*
 * Checks the terrain meshes that MapBuilder prepares at several levels of detail, and the way
 * MapTerrainLod switches between them. One test compares coarse meshes with their full tile
 * through Outline and Area. Another builds the map in a scene, applies a viewer position and reads
 * back which mesh and renderers are in use. The last compares a tile's quarters with the tile
 * itself. They work on one shared MapData.
 */
using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Map;

/// <summary>The coarser terrain tiles drawn far from the camera: same outline as the full tile, fewer triangles, chosen by distance.</summary>
public sealed class TerrainLodTests
{
    /// <summary>
    /// Prepared on first use and then shared, so a test must not change its meshes or lists, or
    /// results would depend on test order.
    /// </summary>
    private static readonly Lazy<MapData> Shared = new(() => MapBuilder.Prepare());

    /// <summary>Edges used by exactly one triangle, direction kept (a, b) as wound.</summary>
    private static HashSet<(int, int)> Outline(Mesh m)
    {
        // Counts ignore direction while wound keeps it. Triangles (0,1,2) and (2,1,3) wind their
        // common edge as (1,2) and (2,1); both count under key (1,2), which reaches 2 and drops
        // out, leaving (0,1), (2,0), (1,3) and (3,2).
        var count = new Dictionary<(int, int), int>();
        var wound = new List<(int, int)>();
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = m.Indices[t + e];
                var b = m.Indices[t + ((e + 1) % 3)];
                var key = (Math.Min(a, b), Math.Max(a, b));
                count[key] = count.GetValueOrDefault(key) + 1;
                wound.Add((a, b));
            }
        }

        return [.. wound.Where(w => count[(Math.Min(w.Item1, w.Item2), Math.Max(w.Item1, w.Item2))] == 1)];
    }

    /// <summary>
    /// Here t is the position of a triangle's first index, not a triangle number. The result is
    /// twice the signed area seen from above: (0,0,0), (0,0,1), (1,0,0) gives +1, the reverse
    /// winding gives -1, and a triangle with no ground area gives 0.
    /// </summary>
    private static float Area(Mesh m, int t)
    {
        var p = m.Positions;
        var a = p[m.Indices[t]];
        var b = p[m.Indices[t + 1]];
        var c = p[m.Indices[t + 2]];
        return Vector3.Cross(b - a, c - a).Y;
    }

    [Fact]
    public void Every_coarse_tile_has_the_full_tiles_border_its_winding_and_fewer_triangles()
    {
        var d = Shared.Value;
        Assert.Equal(d.TerrainTiles.Count, d.TerrainTileLods.Count);
        for (var i = 0; i < d.TerrainTiles.Count; i += 9)
        {
            var full = d.TerrainTiles[i];
            // Outlines are compared as index pairs, so this holds only while coarse meshes number
            // their border vertices as the full tile does.
            var outline = Outline(full);
            var facing = MathF.Sign(Area(full, 0));
            var previous = full.Indices.Length;
            foreach (var coarse in d.TerrainTileLods[i])
            {
                // The same border edge for edge: no crack against a neighbour at any level, no hole inside.
                Assert.True(outline.SetEquals(Outline(coarse)), $"{coarse.Name}: its outline differs from the full tile's");
                for (var t = 0; t < coarse.Indices.Length; t += 3)
                {
                    Assert.Equal(facing, MathF.Sign(Area(coarse, t)));
                }

                // Each level needs fewer than half the triangles of the one before, so the list
                // must run from finer to coarser. After a full tile of 200 triangles, the first
                // level may have at most 99 and the next at most 49.
                Assert.True(coarse.Indices.Length * 2 < previous, $"{coarse.Name}: {coarse.Indices.Length / 3} triangles");
                previous = coarse.Indices.Length;
            }
        }
    }

    [Fact]
    public void Tiles_near_the_camera_draw_the_full_grid_and_far_ones_the_coarsest()
    {
        var d = Shared.Value;
        using var scene = new MapScene();
        MapObjects? map = null;
        scene.Load(() => map = MapBuilder.Build(d, scene.Engine));
        var lod = map!.Terrain.SceneObject.GetComponent<MapTerrainLod>()!;
        // Five units above the centre of tile 0, so at most five units from that tile's box.
        var viewer = d.TerrainTiles[0].Bounds.Center + new Vector3(0, 5, 0);
        lod.Apply(viewer);
        var filters = map.Terrain.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshFilter>()).Where(f => f is not null).ToList();
        // Filters are matched to tiles by index below, so the child objects must stand in the same
        // order as TerrainTiles.
        Assert.Equal(d.TerrainTiles.Count, filters.Count);
        for (var i = 0; i < filters.Count; i++)
        {
            var b = d.TerrainTiles[i].Bounds;
            // Distance to the box, not to its centre: each axis counts only what lies beyond the
            // half size. An offset of (120, 5, 0) with extents (50, 10, 50) gives (70, 0, 0), so
            // 70.
            var dist = (Vector3.Max(Vector3.Abs(viewer - b.Center) - b.Extents, Vector3.Zero)).Length();
            var expected = dist < MapTerrainLod.FullDistance ? d.TerrainTiles[i] : dist < MapTerrainLod.MiddleDistance ? d.TerrainTileLods[i][0] : d.TerrainTileLods[i][1];
            Assert.Same(expected, filters[i]!.Mesh);
        }

        // Pins both ends of the range, so the loop above cannot pass with all tiles at one level.
        Assert.Same(d.TerrainTiles[0], filters[0]!.Mesh);
        Assert.Same(d.TerrainTileLods[^1][1], filters[^1]!.Mesh);

        // A full tile is drawn through its quarters only, a coarse one by itself only: never both, never neither.
        var tiles = map.Terrain.SceneObject.Transform.Children.Select(c => c.SceneObject).ToList();
        for (var i = 0; i < tiles.Count; i++)
        {
            var own = tiles[i].GetComponent<MeshRenderer>()!;
            var quarters = tiles[i].Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!).ToList();
            Assert.Equal(4, quarters.Count);
            // The filter names the chosen level even while the tile's own renderer is off.
            var full = ReferenceEquals(filters[i]!.Mesh, d.TerrainTiles[i]);
            Assert.Equal(!full, own.Enabled);
            Assert.All(quarters, q => Assert.Equal(full, q.Enabled));
        }

        // Moving away switches the near tile back to its own coarse mesh.
        lod.Apply(viewer + new Vector3(5000, 0, 5000));
        Assert.True(tiles[0].GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(tiles[0].Transform.Children, c => Assert.False(c.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void The_quarters_of_a_tile_hold_its_triangles_once_each_and_bounds_that_fit_them()
    {
        var d = Shared.Value;
        foreach (var i in new[] { 0, 27, d.TerrainTiles.Count - 1 })
        {
            var full = d.TerrainTiles[i];
            var quarters = d.TerrainTileQuarters[i];
            Assert.Equal(4, quarters.Length);
            // Triples keep their corner order, so (1,2,3) and (2,3,1) would count as different
            // triangles.
            var all = new List<(int, int, int)>();
            foreach (var q in quarters)
            {
                // Each quarter is about a quarter of the tile, and its box is about a quarter of the tile's ground.
                Assert.InRange(q.Indices.Length, full.Indices.Length / 5, full.Indices.Length / 3);
                // For a tile 100 wide this accepts 49.99 to 55.01, so a quarter may reach a little
                // past the middle.
                Assert.InRange(q.Bounds.Size.X, (full.Bounds.Size.X * 0.5f) - 0.01f, (full.Bounds.Size.X * 0.5f) + 5.01f);
                Assert.InRange(q.Bounds.Size.Z, (full.Bounds.Size.Z * 0.5f) - 0.01f, (full.Bounds.Size.Z * 0.5f) + 5.01f);
                for (var t = 0; t < q.Indices.Length; t += 3)
                {
                    all.Add((q.Indices[t], q.Indices[t + 1], q.Indices[t + 2]));
                    foreach (var v in q.Indices.AsSpan(t, 3))
                    {
                        Assert.True(q.Bounds.DistanceTo(full.Positions[v]) < 1e-3f);
                    }
                }
            }

            var expected = new List<(int, int, int)>();
            for (var t = 0; t < full.Indices.Length; t += 3)
            {
                expected.Add((full.Indices[t], full.Indices[t + 1], full.Indices[t + 2]));
            }

            // Same triangles, same winding, none lost or doubled.
            Assert.Equal(expected.Order(), all.Order());
        }
    }
}
