using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>
/// Lays the map's meshes out for the desktop's shared-corner upload while the map is prepared, on its
/// workers, each part as soon as it is made: a level's first frame and the preloading after it then only
/// copy them to the GPU, where the layout used to cost the load frame some 60-100 ms and every preloading
/// frame its garbage.
/// </summary>
/// <remarks>
/// In the form of the program that draws each mesh (see MapBuilder's materials): the lit one for the ground,
/// roads and scenery, the billboard one for forests and grass. Terrain and grass are not flat; for them the
/// layout only notes that, so the upload does not look again.
/// </remarks>
internal static class MapMeshLayout
{
    public static void Lit(IEnumerable<Mesh> meshes) => Run(meshes, ProvokingVertexIndexer.Faces.NormalAndColour);

    public static void Billboards(IEnumerable<Mesh> meshes) => Run(meshes, ProvokingVertexIndexer.Faces.Colour);

    /// <summary>One billboard mesh placed at <paramref name="origin"/>, on the calling worker.</summary>
    public static void Billboard(Mesh mesh, System.Numerics.Vector3 origin)
    {
        ProvokingVertexIndexer.Prepare(mesh, ProvokingVertexIndexer.Faces.Colour);
        UploadAhead.Offer(mesh, ShaderContract.Billboard, origin);
    }

    private static void Run(IEnumerable<Mesh> meshes, ProvokingVertexIndexer.Faces faces)
    {
        // Largest first, so no worker is left with a big mesh at the end.
        var work = meshes.ToArray();
        Array.Sort(work, static (a, b) => b.VertexCount.CompareTo(a.VertexCount));
        var shader = faces == ProvokingVertexIndexer.Faces.Colour ? ShaderContract.Billboard : null;
        Parallel.ForEach(work, m =>
        {
            ProvokingVertexIndexer.Prepare(m, faces);

            // Finished: the window's thread may upload it while it waits for the rest of the map.
            UploadAhead.Offer(m, shader);
        });
    }
}
