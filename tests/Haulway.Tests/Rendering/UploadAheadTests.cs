using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform.Rendering;
using Xunit;

namespace Haulway.Tests.Rendering;

/// <summary>
/// Meshes finished on the map's workers are handed to the window's thread while it waits: nearest the
/// first view first, nothing past the fog, nothing once the map is ready (the thread has the level to
/// build then), and a preparation that never says where the view is hands nothing out.
/// </summary>
public sealed class UploadAheadTests
{
    /// <summary>A one-triangle mesh at <paramref name="at"/>.</summary>
    private static Mesh At(string name, Vector3 at)
    {
        var mesh = new Mesh(name);
        mesh.Set([at, at + Vector3.UnitX, at + Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2]);
        return mesh;
    }

    private static List<string> TakeAll(UploadAhead ahead)
    {
        var taken = new List<string>();
        while (ahead.TryTake(1, out var mesh, out _))
        {
            taken.Add(mesh.Name);
        }

        return taken;
    }

    [Fact]
    public void Meshes_go_nearest_the_view_first_and_none_past_the_reach()
    {
        var ahead = new UploadAhead();
        ahead.Add(At("far", new Vector3(400, 0, 0)), null);
        ahead.Add(At("beyond", new Vector3(UploadAhead.Reach + 50, 0, 0)), null);
        ahead.Add(At("near", new Vector3(10, 0, 0)), null);

        // Made round its own centre, a forest's vertices are near zero: its place is what counts.
        ahead.Add(At("forest", Vector3.Zero), "billboard", origin: new Vector3(-100, 0, 0));
        ahead.SetView(Vector3.Zero);

        Assert.Equal(["near", "forest", "far"], TakeAll(ahead));
    }

    [Fact]
    public void Nothing_is_handed_out_before_the_view_is_known_or_after_the_preparation_is_over()
    {
        var ahead = new UploadAhead();
        ahead.Add(At("a", Vector3.Zero), null);
        Assert.False(ahead.TryTake(1, out _, out _));

        ahead.SetView(Vector3.Zero);
        ahead.Add(At("b", Vector3.Zero), null);
        ahead.Finish();
        Assert.False(ahead.Pending);
        Assert.False(ahead.TryTake(1, out _, out _));

        // A late offer (a worker still laying out) is dropped, not left in the queue.
        ahead.Add(At("c", Vector3.Zero), null);
        Assert.False(ahead.TryTake(1, out _, out _));
    }

    [Fact]
    public void Offers_reach_only_the_open_hand_over_and_its_finish_closes_it()
    {
        var ahead = UploadAhead.Open();
        try
        {
            Assert.Same(ahead, UploadAhead.Current);
            UploadAhead.LookFrom(Vector3.Zero);
            UploadAhead.Offer(At("offered", Vector3.Zero), null);
            Assert.True(ahead.TryTake(1, out var mesh, out var shader));
            Assert.Equal("offered", mesh.Name);
            Assert.Null(shader);
        }
        finally
        {
            ahead.Finish();
        }

        Assert.Null(UploadAhead.Current);
    }

    [Fact]
    public void The_real_map_hands_over_its_meshes_round_the_first_start_each_once()
    {
        var ahead = UploadAhead.Open();
        var taken = new List<(Mesh Mesh, string? Shader)>();
        MapData? data = null;
        var worker = new Thread(() =>
        {
            try
            {
                data = MapBuilder.Prepare();
            }
            finally
            {
                ahead.Finish();
            }
        });
        worker.Start();

        // Taken at once, as the window's thread would: whatever is offered before the map is done.
        while (ahead.TryTake(10_000, out var mesh, out var shader))
        {
            taken.Add((mesh, shader));
        }

        worker.Join();
        Assert.NotNull(data);
        Assert.Equal(taken.Count, taken.Select(t => t.Mesh.Id).Distinct().Count());

        var start = data.Placement(11)!.Truck.Position;
        var forests = data.ForestMeshes.Zip(data.Forests, (m, f) => (m, f.Centre)).ToDictionary(p => p.m.Id, p => p.Centre);
        var lit = data.TerrainTiles.Concat(data.TerrainTileLods.SelectMany(l => l)).Concat(data.TerrainTileQuarters.SelectMany(q => q))
            .Concat(data.Water).Concat(data.RoadStandard).Concat(data.RoadAlternative).Concat(data.HouseTiles).Concat(data.Structures).Concat(data.SideObjectTiles)
            .Select(m => m.Id).ToHashSet();
        var grass = data.GrassPatches.Select(m => m.Id).ToHashSet();

        // Other tests prepare maps of their own meanwhile, and their offers reach the open hand-over too.
        var ours = taken.Where(t => forests.ContainsKey(t.Mesh.Id) || lit.Contains(t.Mesh.Id) || grass.Contains(t.Mesh.Id)).ToList();
        Assert.NotEmpty(ours);
        foreach (var (mesh, shader) in ours)
        {
            var origin = forests.GetValueOrDefault(mesh.Id);
            Assert.True(mesh.Bounds.DistanceTo(start - origin) <= UploadAhead.Reach, $"{mesh.Name} is past the first view");

            // Uploaded in the form the program that draws it reads, or the first draw uploads it again.
            Assert.Equal(lit.Contains(mesh.Id) ? null : ShaderContract.Billboard, shader);
        }
    }
}
