using System.Numerics;
using System.Runtime.InteropServices;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Raylib_cs;
using Mesh = Haulway.Platform.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Uploads each mesh once per (Id, Version) and frees the GPU copy once no live renderer has held the
/// mesh for a while and the mesh is gone (destroyed or collected), or has been unused for a minute, so
/// scene changes do not pile up buffers. Meshes that renderers swap in and out (detail levels, parts
/// switched off) stay uploaded while they exist: uploading again would cost the frame it happens in.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>16-bit indices: the most vertices one raylib mesh may have.</summary>
    public const int MaxChunkVertices = ProvokingVertexIndexer.MaxVertices16;

    private const int SweepEveryFrames = 60;
    private const int EvictAfterFrames = 120;
    private const int EvictLiveAfterFrames = 3600;

    private readonly Dictionary<int, GpuMesh> _meshes = [];
    // Room up front: a scene change evicts many meshes at once, and growing the list then would allocate mid-run.
    private readonly List<int> _evict = new(1024);

    public int Count => _meshes.Count;

    public long UploadCount { get; private set; }

    /// <summary>
    /// Flat-shaded meshes are uploaded with corners shared between faces, for the program that takes a
    /// face's normal and colour from its last corner (<see cref="ProvokingVertexIndexer"/>); off, every mesh
    /// keeps its own vertices as made (for comparing the two, and for measuring).
    /// </summary>
    public bool ShareCorners { get; set; } = true;

    /// <summary>Uploads with shared corners, and the vertices they had as made and were uploaded with.</summary>
    public (long Meshes, long MadeVertices, long SharedVertices) SharedUploads => (_sharedMeshes, _madeVertices, _sharedVertices);

    private long _sharedMeshes;
    private long _madeVertices;
    private long _sharedVertices;

    /// <summary>
    /// The mesh's GPU copy for the program of <paramref name="shaderName"/> (a material's shader name),
    /// uploaded if it is not yet as it is now in the form that program reads.
    /// </summary>
    public GpuMesh Get(Mesh mesh, long frame, string? shaderName)
    {
        var asked = ShareCorners ? ShaderLibrary.SharedFacesOf(ShaderLibrary.KindOfName(shaderName)) : null;
        var anyProgram = false;
        if (_meshes.TryGetValue(mesh.Id, out var gpu))
        {
            if (gpu.Version == mesh.Version && (gpu.Asked == asked || gpu.AnyProgram))
            {
                gpu.LastReferenced = frame;
                return gpu;
            }

            // Programs of two kinds draw this mesh: as made, it serves both, rather than being uploaded again at every turn.
            anyProgram = gpu.Version == mesh.Version;
            Unload(gpu);
        }

        if (anyProgram)
        {
            asked = null;
        }

        // Laid out ahead (the map's meshes, during its preparation): the upload only copies.
        var layout = asked is { } form ? ProvokingVertexIndexer.Prepared(mesh, form, MaxChunkVertices) : null;
        var flat = layout is not null ? layout.Chunks is not null : asked is { } faces && ProvokingVertexIndexer.IsFlat(mesh, faces);
        gpu = new GpuMesh(mesh, flat ? UploadFlat(mesh, asked!.Value, layout) : Upload(mesh), asked, flat) { LastReferenced = frame, AnyProgram = anyProgram };
        if (flat)
        {
            _sharedMeshes++;
            _madeVertices += mesh.VertexCount;
            foreach (var chunk in gpu.Chunks)
            {
                _sharedVertices += chunk.VertexCount;
            }
        }

        _meshes[mesh.Id] = gpu;
        UploadCount++;
        return gpu;
    }

    /// <summary>Whether <paramref name="mesh"/> is uploaded as it is now.</summary>
    public bool Has(Mesh mesh) => _meshes.TryGetValue(mesh.Id, out var gpu) && gpu.Version == mesh.Version;

    /// <summary>
    /// Marks the meshes the scene may draw (every renderer it holds, switched on or off, and the meshes
    /// components will swap in); frees the rest after a grace period.
    /// </summary>
    public void Sweep(RenderWorld world, long frame)
    {
        if (frame % SweepEveryFrames != 0)
        {
            return;
        }

        var live = world.Renderers;
        for (var i = 0; i < live.Count; i++)
        {
            Mark(live[i].Mesh, frame);
        }

        var known = world.EnumerateKnown();
        while (known.MoveNext())
        {
            Mark(known.Current.Mesh, frame);
        }

        var upcoming = world.EnumerateUpcoming();
        while (upcoming.MoveNext())
        {
            Mark(upcoming.Current, frame);
        }

        foreach (var (id, gpu) in _meshes)
        {
            var unused = frame - gpu.LastReferenced;
            var gone = !gpu.Source.TryGetTarget(out var mesh) || mesh.IsDestroyed;
            if ((gone && unused > EvictAfterFrames) || unused > EvictLiveAfterFrames)
            {
                _evict.Add(id);
            }
        }

        foreach (var id in _evict)
        {
            Unload(_meshes[id]);
            _meshes.Remove(id);
        }

        _evict.Clear();
    }

    private void Mark(Mesh? m, long frame)
    {
        if (m is not null && _meshes.TryGetValue(m.Id, out var gpu))
        {
            gpu.LastReferenced = frame;
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            Unload(gpu);
        }

        _meshes.Clear();
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var chunk in gpu.Chunks)
        {
            Raylib.UnloadMesh(chunk);
        }
    }

    /// <summary>Splits the triangles into chunks that fit 16-bit indices and uploads each.</summary>
    private static RMesh[] Upload(Mesh mesh)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var triangles = indices.Length > 0 ? indices.Length / 3 : positions.Length / 3;
        if (positions.Length == 0 || triangles == 0)
        {
            return [];
        }

        var chunks = new List<RMesh>(1 + (positions.Length / MaxChunkVertices));
        var remap = new int[positions.Length];
        Array.Fill(remap, -1);
        var chunkVertices = new List<int>(Math.Min(positions.Length, MaxChunkVertices));
        var chunkIndices = new List<ushort>(Math.Min(triangles * 3, MaxChunkVertices * 3));
        var skipped = 0;
        for (var t = 0; t < triangles; t++)
        {
            ProvokingVertexIndexer.Corners(mesh, t, out var a, out var b, out var c);
            if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length)
            {
                skipped++;
                continue;
            }

            if (chunkVertices.Count + 3 > MaxChunkVertices)
            {
                chunks.Add(Build(mesh, chunkVertices, chunkIndices, remap));
                chunkVertices.Clear();
                chunkIndices.Clear();
            }

            chunkIndices.Add(Map(a, remap, chunkVertices));
            chunkIndices.Add(Map(b, remap, chunkVertices));
            chunkIndices.Add(Map(c, remap, chunkVertices));
        }

        if (chunkIndices.Count > 0)
        {
            chunks.Add(Build(mesh, chunkVertices, chunkIndices, remap));
        }

        Warn(mesh, skipped);
        return [.. chunks];
    }

    /// <summary>A flat-shaded mesh with its corners shared, for the program that takes each face from its last corner.</summary>
    private static RMesh[] UploadFlat(Mesh mesh, ProvokingVertexIndexer.Faces faces, ProvokingVertexIndexer.Layout? layout)
    {
        var skipped = layout?.Skipped ?? 0;
        var parts = layout?.Chunks ?? ProvokingVertexIndexer.Build(mesh, MaxChunkVertices, out skipped, faces);
        var chunks = new RMesh[parts.Count];
        for (var i = 0; i < chunks.Length; i++)
        {
            chunks[i] = Build(mesh, parts[i].Vertices, parts[i].Indices);
        }

        Warn(mesh, skipped);
        return chunks;
    }

    private static void Warn(Mesh mesh, int skipped)
    {
        if (skipped > 0)
        {
            Log.Warning($"Mesh {mesh.Name} has {skipped} triangles with indices outside its {mesh.Positions.Length} vertices; they are not drawn.");
        }
    }

    private static ushort Map(int source, int[] remap, List<int> chunkVertices)
    {
        if (remap[source] < 0)
        {
            remap[source] = chunkVertices.Count;
            chunkVertices.Add(source);
        }

        return (ushort)remap[source];
    }

    private static RMesh Build(Mesh mesh, List<int> vertices, List<ushort> indices, int[] remap)
    {
        var rm = Build(mesh, CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices));
        foreach (var s in vertices)
        {
            remap[s] = -1;
        }

        return rm;
    }

    /// <summary>Uploads one chunk: vertex i is a copy of mesh vertex <paramref name="vertices"/>[i].</summary>
    private static RMesh Build(Mesh mesh, ReadOnlySpan<int> vertices, ReadOnlySpan<ushort> indices)
    {
        var rm = new RMesh(vertices.Length, indices.Length / 3);

        // raylib's own allocator: UnloadMesh frees with free(), never managed memory.
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        var tangents = mesh.Tangents;
        var texCoords = mesh.TexCoords;
        var hasTangents = tangents.Length > 0;
        var hasTexCoords = texCoords.Length > 0;
        if (hasTangents)
        {
            rm.AllocTangents();
        }

        if (hasTexCoords)
        {
            rm.AllocTexCoords();
        }

        var pos = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<RColor>();
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (var i = 0; i < vertices.Length; i++)
        {
            var s = vertices[i];
            pos[i] = mesh.Positions[s];
            nrm[i] = s < normals.Length ? normals[s] : Vector3.UnitY;
            col[i] = s < colors.Length ? ColorBytes.From(colors[s]) : new RColor(255, 255, 255, 255);
        }

        if (hasTangents)
        {
            var tan = rm.TangentsAs<Vector4>();
            for (var i = 0; i < vertices.Length; i++)
            {
                var s = vertices[i];
                tan[i] = s < tangents.Length ? tangents[s] : default;
            }
        }

        if (hasTexCoords)
        {
            var uv = rm.TexCoordsAs<Vector2>();
            for (var i = 0; i < vertices.Length; i++)
            {
                var s = vertices[i];
                uv[i] = s < texCoords.Length ? texCoords[s] : default;
            }
        }

        indices.CopyTo(rm.IndicesAs<ushort>());

        Raylib.UploadMesh(ref rm, false);

        // The GPU holds the data now; the CPU copies would only double the memory. The indices stay:
        // DrawMesh draws indexed only while that pointer is set.
        FreeCpu(ref rm.Vertices);
        FreeCpu(ref rm.Normals);
        Raylib.MemFree(rm.Colors);
        rm.Colors = null;
        if (hasTangents)
        {
            FreeCpu(ref rm.Tangents);
        }

        if (hasTexCoords)
        {
            FreeCpu(ref rm.TexCoords);
        }

        return rm;
    }

    private static void FreeCpu(ref float* p)
    {
        Raylib.MemFree(p);
        p = null;
    }
}
