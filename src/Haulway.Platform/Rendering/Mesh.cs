using System.Numerics;
using Haulway.Platform.Physics;

namespace Haulway.Platform.Rendering;

/// <summary>Geometry as data: the desktop host uploads it; culling reads its bounds.</summary>
public sealed class Mesh
{
    private static int _nextId;
    private static int _changes;
    private Bounds _bounds;

    // The shared-corner layout worked out ahead for the upload (ProvokingVertexIndexer.Prepare); it names the version it was made for.
    internal ProvokingVertexIndexer.Layout? PreparedLayout;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per mesh, so the host can key its GPU copy.</summary>
    public int Id { get; }

    /// <summary>Bumped on every change; the host re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public Vector3[] Positions { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector4[] Tangents { get; set; } = [];

    public Vector2[] TexCoords { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public int[] Indices { get; private set; } = [];

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            // Batches set theirs every frame, mostly to the same box: only a new box is a change.
            if (!_bounds.Equals(value))
            {
                _bounds = value;
                NoteChange();
            }
        }
    }

    public int VertexCount => Positions.Length;

    /// <summary>True once its owner destroyed it: the host draws nothing of it and frees its GPU copy.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Frees the geometry now; a renderer still holding the mesh draws nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        PreparedLayout = null;
        Positions = [];
        Normals = [];
        Tangents = [];
        TexCoords = [];
        Colors = [];
        Indices = [];
        MarkChanged();
    }

    public void Set(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? texCoords = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors ?? [];
        TexCoords = texCoords ?? [];
        RecalculateBounds();
        MarkChanged();
    }

    public void MarkChanged()
    {
        Version++;
        NoteChange();
    }

    /// <summary>
    /// Goes up whenever any mesh changes or a filter takes another mesh, on any thread: a pass that keeps
    /// what it worked out from mesh bounds knows from one number whether it must look again.
    /// </summary>
    internal static int Changes => Volatile.Read(ref _changes);

    internal static void NoteChange() => Interlocked.Increment(ref _changes);

    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>One mesh holding all parts, each placed by its matrix; colours are kept per vertex.</summary>
    public static Mesh Merge(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Merged")
    {
        var vcount = 0;
        var icount = 0;
        foreach (var (m, _) in parts)
        {
            vcount += m.VertexCount;
            icount += m.Indices.Length;
        }

        var pos = new Vector3[vcount];
        var nrm = new Vector3[vcount];
        var col = new Color[vcount];
        var idx = new int[icount];
        var v = 0;
        var ii = 0;
        foreach (var (m, t) in parts)
        {
            for (var i = 0; i < m.VertexCount; i++)
            {
                pos[v + i] = Vector3.Transform(m.Positions[i], t);
                nrm[v + i] = m.Normals.Length > i ? Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], t)) : Vector3.UnitY;
                col[v + i] = m.Colors.Length > i ? m.Colors[i] : Color.White;
            }

            foreach (var k in m.Indices)
            {
                idx[ii++] = k + v;
            }

            v += m.VertexCount;
        }

        var merged = new Mesh(name);
        merged.Set(pos, nrm, idx, col);
        return merged;
    }
}
