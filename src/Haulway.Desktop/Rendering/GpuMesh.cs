namespace Haulway.Desktop.Rendering;

/// <summary>The GPU copy of one mesh version: one raylib mesh per chunk of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    public GpuMesh(int version, Raylib_cs.Mesh[] chunks)
    {
        Version = version;
        Chunks = chunks;
    }

    public int Version { get; }

    public Raylib_cs.Mesh[] Chunks { get; }

    /// <summary>The last frame a live renderer still held this mesh.</summary>
    public long LastReferenced { get; set; }
}
