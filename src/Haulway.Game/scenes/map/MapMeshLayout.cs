using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>
/// Lays the map's meshes out for the desktop's shared-corner upload while the map is prepared, on its
/// workers: a level's first frame and the preloading after it then only copy them to the GPU, where the
/// layout used to cost the load frame some 60-100 ms and every preloading frame its garbage.
/// </summary>
internal static class MapMeshLayout
{
    public static void Prepare(MapData data)
    {
        // In the form of the program that draws each: the lit one for the ground, roads and scenery, the
        // billboard one for forests and grass (see MapBuilder's materials). Terrain and grass are not flat;
        // for them the layout only notes that, so the upload does not look again.
        var work = new List<(Mesh Mesh, ProvokingVertexIndexer.Faces Faces)>();
        void Add(IEnumerable<Mesh> meshes, ProvokingVertexIndexer.Faces faces)
        {
            foreach (var m in meshes)
            {
                work.Add((m, faces));
            }
        }

        const ProvokingVertexIndexer.Faces lit = ProvokingVertexIndexer.Faces.NormalAndColour;
        Add(data.TerrainTiles, lit);
        Add(data.TerrainTileLods.SelectMany(l => l), lit);
        Add(data.TerrainTileQuarters.SelectMany(q => q), lit);
        Add(data.RoadStandard, lit);
        Add(data.RoadAlternative, lit);
        Add(data.Structures, lit);
        Add(data.Water, lit);
        Add(data.SideObjectTiles, lit);
        Add(data.HouseTiles, lit);
        Add(data.ForestMeshes, ProvokingVertexIndexer.Faces.Colour);
        Add(data.GrassPatches, ProvokingVertexIndexer.Faces.Colour);

        // Largest first, so no worker is left with a big mesh at the end.
        work.Sort(static (a, b) => b.Mesh.VertexCount.CompareTo(a.Mesh.VertexCount));
        Parallel.ForEach(work, static w => ProvokingVertexIndexer.Prepare(w.Mesh, w.Faces));
    }
}
