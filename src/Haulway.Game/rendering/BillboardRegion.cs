using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.rendering;

/// <summary>
/// Merges the billboards below its object into one mesh drawn by one renderer: each billboard keeps its
/// shape about its own pivot, and every one of its vertices carries the billboard's world position in
/// its normal, so the billboard shader can place and turn each of them towards the camera. Billboards
/// may also be handed in as data (<see cref="AddBillboard"/>): a forest of thousands then costs no
/// objects of its own, which the frame loop would otherwise visit every frame.
/// </summary>
public sealed class BillboardRegion : Component
{
    /// <summary>The shader that reads each normal as its billboard's world position.</summary>
    public const string BillboardShaderName = ShaderContract.Billboard;

    private readonly List<MeshFilter> _filters = [];
    private readonly List<(Mesh Shape, Vector3 Position, Vector3 Scale)> _billboards = [];

    // Made off the frame loop from the same billboards (see Merge); shared with the prepared map, so never destroyed here.
    private Mesh? _prepared;
    private bool _preparedCurrent;

    private MeshFilter meshFilter => SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    /// <summary>Billboards given as data, not as child objects.</summary>
    public int BillboardCount => _billboards.Count;

    /// <summary>
    /// Adds a billboard of <paramref name="shape"/> scaled by <paramref name="scale"/> about its pivot at
    /// <paramref name="localPosition"/> (relative to this object, which must not turn or scale). It is
    /// merged at the next <see cref="Regenerate"/>; add before the component is created to need none.
    /// </summary>
    public void AddBillboard(Mesh shape, Vector3 localPosition, Vector3 scale)
    {
        _billboards.Add((shape, localPosition, scale));
        _preparedCurrent = false;
    }

    /// <summary>
    /// Hands in the merged mesh of the billboards added so far, made by <see cref="Merge"/> off the frame
    /// loop with this object's position as the origin: creating the region then costs no merging. The mesh
    /// stays the caller's (the region never destroys it); a billboard added later, or a child billboard
    /// object, makes the region merge for itself again.
    /// </summary>
    public void UsePrepared(Mesh merged)
    {
        _prepared = merged;
        _preparedCurrent = true;
    }

    /// <summary>
    /// The mesh a region at <paramref name="origin"/> with only these data billboards makes: what
    /// <see cref="Regenerate"/> builds, for preparing it without the engine.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<(Mesh Shape, Vector3 Position, Vector3 Scale)> billboards, Vector3 origin)
    {
        // Sized up front: a forest of a few thousand trees would otherwise grow (and throw away) its arrays many times.
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var (shape, _, _) in billboards)
        {
            vertexCount += shape.VertexCount;
            indexCount += shape.Indices.Length;
        }

        var m = new Merged(vertexCount, indexCount);
        m.AddData(billboards, origin);
        return m.ToMesh(DataBounds(billboards, new Bounds(Vector3.Zero, new Vector3(0.5f))));
    }

    public void Regenerate()
    {
        var own = meshFilter;
        CollectActive(_filters);
        var children = false;
        foreach (var f in _filters)
        {
            children |= f != own && f.Mesh is not null && f.SceneObject.GetComponent<MeshRenderer>() is not null;
        }

        if (_preparedCurrent && _prepared is { IsDestroyed: false } prepared && !children)
        {
            _filters.Clear();
            if (own.Mesh != prepared)
            {
                DestroyOwn(own);
                own.Mesh = prepared;
            }

            if (SceneObject.GetComponent<MeshRenderer>() is null)
            {
                SceneObject.AddComponent<MeshRenderer>();
            }

            return;
        }

        var merged = new Merged();
        foreach (var f in _filters)
        {
            if (f == own)
            {
                continue;
            }

            var renderer = f.SceneObject.GetComponent<MeshRenderer>();
            var source = f.Mesh;
            if (renderer is null || source is null)
            {
                continue;
            }

            renderer.Enabled = false;
            var before = merged.VertexCount;
            foreach (var index in source.Indices)
            {
                merged.AddIndex(index + before);
            }

            var t = f.Transform;
            var turn = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation);
            var pivot = t.Position;
            for (var i = 0; i < source.VertexCount; i++)
            {
                var v = Vector4.Transform(new Vector4(source.Positions[i], 0f), turn);

                // Colours are not the billboard's data, but the low-poly trees are coloured per vertex.
                merged.AddVertex(
                    new Vector3(v.X, v.Y, v.Z),
                    pivot,
                    i < source.Tangents.Length ? source.Tangents[i] : default,
                    i < source.TexCoords.Length ? source.TexCoords[i] : default,
                    i < source.Colors.Length ? source.Colors[i] : Color.White);
            }
        }

        merged.AddData(_billboards, Transform.Position);
        var mesh = merged.ToMesh(RecalculateBounds());
        DestroyOwn(own);
        own.Mesh = mesh;
        if (SceneObject.GetComponent<MeshRenderer>() is null)
        {
            SceneObject.AddComponent<MeshRenderer>();
        }

        _filters.Clear();
    }

    protected override void OnCreated() => Regenerate();

    protected override void OnDestroyed()
    {
        if (SceneObject.GetComponent<MeshFilter>() is { } own)
        {
            DestroyOwn(own);
        }
    }

    private void DestroyOwn(MeshFilter own)
    {
        if (own.Mesh is { } mesh && mesh != _prepared)
        {
            mesh.Destroy();
        }
    }

    private static Bounds DataBounds(IReadOnlyList<(Mesh Shape, Vector3 Position, Vector3 Scale)> billboards, Bounds box)
    {
        foreach (var (shape, position, scale) in billboards)
        {
            box = box.Encapsulate(Reach(shape, position, scale));
        }

        return box;
    }

    private Bounds RecalculateBounds()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(0.5f));
        var own = SceneObject.GetComponent<MeshFilter>();
        CollectActive(_filters);
        foreach (var f in _filters)
        {
            if (f == own || f.Mesh is null)
            {
                continue;
            }

            box = box.Encapsulate(new Bounds(f.Transform.LocalPosition, f.Mesh.Bounds.Extents));
        }

        box = DataBounds(_billboards, box);
        _filters.Clear();
        return box;
    }

    /// <summary>
    /// The box a data billboard can fill as it turns about its upright axis: its scaled height, and
    /// sideways the farthest its corners reach from the pivot in any direction.
    /// </summary>
    private static Bounds Reach(Mesh shape, Vector3 position, Vector3 scale)
    {
        var b = shape.Bounds;
        var side = MathF.Max(MathF.Abs(b.Min.X * scale.X), MathF.Abs(b.Max.X * scale.X));
        var low = MathF.Min(b.Min.Y * scale.Y, b.Max.Y * scale.Y);
        var high = MathF.Max(b.Min.Y * scale.Y, b.Max.Y * scale.Y);
        return Bounds.FromMinMax(position + new Vector3(-side, low, -side), position + new Vector3(side, high, side));
    }

    /// <summary>Mesh holders of this object and its active descendants, in hierarchy order.</summary>
    private void CollectActive(List<MeshFilter> into)
    {
        into.Clear();
        Collect(SceneObject, into);
    }

    private static void Collect(SceneObject o, List<MeshFilter> into)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        var f = o.GetComponent<MeshFilter>();
        if (f is not null)
        {
            into.Add(f);
        }

        foreach (var child in o.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
    /// <summary>
    /// The arrays of one merge, grown as a list would be; sized right from the start they are handed to
    /// the mesh as they are, with no copy.
    /// </summary>
    private sealed class Merged(int vertices = 0, int indices = 0)
    {
        private Vector3[] _vertices = new Vector3[vertices];
        private Vector2[] _texCoords = new Vector2[vertices];
        private Vector4[] _tangents = new Vector4[vertices];
        private Vector3[] _normals = new Vector3[vertices];
        private Color[] _colors = new Color[vertices];
        private int[] _triangles = new int[indices];
        private int _indexCount;

        public int VertexCount { get; private set; }

        public void AddIndex(int index)
        {
            if (_indexCount == _triangles.Length)
            {
                Array.Resize(ref _triangles, Math.Max(16, _triangles.Length * 2));
            }

            _triangles[_indexCount++] = index;
        }

        public void AddVertex(Vector3 position, Vector3 normal, Vector4 tangent, Vector2 texCoord, Color color)
        {
            if (VertexCount == _vertices.Length)
            {
                var size = Math.Max(16, _vertices.Length * 2);
                Array.Resize(ref _vertices, size);
                Array.Resize(ref _texCoords, size);
                Array.Resize(ref _tangents, size);
                Array.Resize(ref _normals, size);
                Array.Resize(ref _colors, size);
            }

            _vertices[VertexCount] = position;
            _normals[VertexCount] = normal;
            _tangents[VertexCount] = tangent;
            _texCoords[VertexCount] = texCoord;
            _colors[VertexCount] = color;
            VertexCount++;
        }

        /// <summary>Data billboards about <paramref name="origin"/>: each keeps its shape, every vertex carries the pivot in its normal.</summary>
        public void AddData(IReadOnlyList<(Mesh Shape, Vector3 Position, Vector3 Scale)> billboards, Vector3 origin)
        {
            foreach (var (shape, position, scale) in billboards)
            {
                var before = VertexCount;
                foreach (var index in shape.Indices)
                {
                    AddIndex(index + before);
                }

                var pivot = origin + position;
                for (var i = 0; i < shape.VertexCount; i++)
                {
                    AddVertex(
                        shape.Positions[i] * scale,
                        pivot,
                        i < shape.Tangents.Length ? shape.Tangents[i] : default,
                        i < shape.TexCoords.Length ? shape.TexCoords[i] : default,
                        i < shape.Colors.Length ? shape.Colors[i] : Color.White);
                }
            }
        }

        public Mesh ToMesh(Bounds bounds)
        {
            var mesh = new Mesh("BillboardRegion");
            mesh.Set(Exact(_vertices, VertexCount), Exact(_normals, VertexCount), Exact(_triangles, _indexCount), Exact(_colors, VertexCount), Exact(_texCoords, VertexCount));
            mesh.Tangents = Exact(_tangents, VertexCount);
            mesh.Bounds = bounds;
            mesh.MarkChanged();
            return mesh;
        }

        private static T[] Exact<T>(T[] array, int count) => array.Length == count ? array : array[..count];
    }
}
