namespace Haulway.Desktop.Rendering;

/// <summary>The GPU copy of one mesh version: one raylib mesh per chunk of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(Haulway.Platform.Rendering.Mesh source, Raylib_cs.Mesh[] chunks)
    {
        Version = source.Version;
        Source = new WeakReference<Haulway.Platform.Rendering.Mesh>(source);
        Chunks = chunks;
    }

    public int Version { get; }

    /// <summary>The mesh this was made from, held weakly so the cache never keeps a dropped scene alive.</summary>
    public WeakReference<Haulway.Platform.Rendering.Mesh> Source { get; }

    public Raylib_cs.Mesh[] Chunks { get; }

    /// <summary>The last frame a live renderer still held this mesh.</summary>
    public long LastReferenced { get; set; }
}
