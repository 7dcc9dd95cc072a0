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

    private MeshFilter meshFilter => SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    /// <summary>Billboards given as data, not as child objects.</summary>
    public int BillboardCount => _billboards.Count;

    /// <summary>
    /// Adds a billboard of <paramref name="shape"/> scaled by <paramref name="scale"/> about its pivot at
    /// <paramref name="localPosition"/> (relative to this object, which must not turn or scale). It is
    /// merged at the next <see cref="Regenerate"/>; add before the component is created to need none.
    /// </summary>
    public void AddBillboard(Mesh shape, Vector3 localPosition, Vector3 scale) => _billboards.Add((shape, localPosition, scale));

    public void Regenerate()
    {
        var mesh = new Mesh("BillboardRegion");
        var vertices = new List<Vector3>();
        var texCoords = new List<Vector2>();
        var tangents = new List<Vector4>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        var colors = new List<Color>();

        var own = meshFilter;
        CollectActive(_filters);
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
            var before = vertices.Count;
            foreach (var index in source.Indices)
            {
                triangles.Add(index + before);
            }

            var t = f.Transform;
            var turn = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation);
            for (var i = 0; i < source.VertexCount; i++)
            {
                var v = Vector4.Transform(new Vector4(source.Positions[i], 0f), turn);
                vertices.Add(new Vector3(v.X, v.Y, v.Z));
                tangents.Add(i < source.Tangents.Length ? source.Tangents[i] : default);
                texCoords.Add(i < source.TexCoords.Length ? source.TexCoords[i] : default);

                // Colours are not the billboard's data, but the low-poly trees are coloured per vertex.
                colors.Add(i < source.Colors.Length ? source.Colors[i] : Color.White);
            }

            TransferWolrdPositionToNormals(t.Position, normals, source.VertexCount);
        }

        var origin = Transform.Position;
        foreach (var (shape, position, scale) in _billboards)
        {
            var before = vertices.Count;
            foreach (var index in shape.Indices)
            {
                triangles.Add(index + before);
            }

            for (var i = 0; i < shape.VertexCount; i++)
            {
                vertices.Add(shape.Positions[i] * scale);
                tangents.Add(i < shape.Tangents.Length ? shape.Tangents[i] : default);
                texCoords.Add(i < shape.TexCoords.Length ? shape.TexCoords[i] : default);
                colors.Add(i < shape.Colors.Length ? shape.Colors[i] : Color.White);
            }

            TransferWolrdPositionToNormals(origin + position, normals, shape.VertexCount);
        }

        mesh.Set([.. vertices], [.. normals], [.. triangles], [.. colors], [.. texCoords]);
        mesh.Tangents = [.. tangents];
        RecalculateBounds(mesh);
        mesh.MarkChanged();

        own.Mesh?.Destroy();
        own.Mesh = mesh;
        if (SceneObject.GetComponent<MeshRenderer>() is null)
        {
            SceneObject.AddComponent<MeshRenderer>();
        }

        _filters.Clear();
    }

    protected override void OnCreated() => Regenerate();

    protected override void OnDestroyed() => SceneObject.GetComponent<MeshFilter>()?.Mesh?.Destroy();

    private static void TransferWolrdPositionToNormals(Vector3 position, List<Vector3> normals, int vertexCount)
    {
        for (var i = 0; i < vertexCount; i++)
        {
            normals.Add(position);
        }
    }

    private void RecalculateBounds(Mesh mesh)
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

        foreach (var (shape, position, scale) in _billboards)
        {
            box = box.Encapsulate(Reach(shape, position, scale));
        }

        _filters.Clear();
        mesh.Bounds = box;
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
}
