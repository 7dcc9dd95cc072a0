namespace Haulway.Desktop.Rendering;

/// <summary>The GPU copy of one mesh version: one raylib mesh per chunk of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(Haulway.Platform.Rendering.Mesh source, Raylib_cs.Mesh[] chunks, Haulway.Platform.Rendering.ProvokingVertexIndexer.Faces? asked, bool shared)
    {
        Asked = asked;
        SharedFaces = shared ? asked : null;
        Version = source.Version;
        TranslucentColors = HasTranslucentColor(source);
        Source = new WeakReference<Haulway.Platform.Rendering.Mesh>(source);
        Chunks = chunks;
    }

    public int Version { get; }

    /// <summary>The mesh this was made from, held weakly so the cache never keeps a dropped scene alive.</summary>
    public WeakReference<Haulway.Platform.Rendering.Mesh> Source { get; }

    public Raylib_cs.Mesh[] Chunks { get; }

    /// <summary>The form the upload was asked for: corners shared for a program reading these face parts from the last corner, or (null) as made.</summary>
    public Haulway.Platform.Rendering.ProvokingVertexIndexer.Faces? Asked { get; }

    /// <summary>Uploaded as made because programs of two kinds draw it: it serves every program.</summary>
    public bool AnyProgram { get; init; }

    /// <summary>
    /// Uploaded with corners shared between faces (null: as made): only a program that takes these parts of
    /// each triangle from its last corner draws it right. Null also where the mesh is not flat in them.
    /// </summary>
    public Haulway.Platform.Rendering.ProvokingVertexIndexer.Faces? SharedFaces { get; }

    /// <summary>
    /// Some vertex colour is less than fully opaque once stored as a byte: drawn with blending even among
    /// opaque materials, where every other mesh is written without it.
    /// </summary>
    public bool TranslucentColors { get; }

    /// <summary>The last frame a live renderer still held this mesh.</summary>
    public long LastReferenced { get; set; }

    private static bool HasTranslucentColor(Haulway.Platform.Rendering.Mesh mesh)
    {
        foreach (var c in mesh.Colors)
        {
            if (ColorBytes.Byte(c.A) < 255)
            {
                return true;
            }
        }

        return false;
    }
}
