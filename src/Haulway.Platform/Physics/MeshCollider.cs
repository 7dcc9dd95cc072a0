using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// Static triangle geometry (ground, road, walls), from a render mesh or from arrays. Triangles are
/// solid from their front side only: counter-clockwise seen from outside, as meshes are drawn.
/// Only for scenery; under a moving rigidbody use a <see cref="ConvexHullCollider"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Bounds _localBounds;
    private bool _buildNearBodies;
    private PreparedGround? _prepared;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>
    /// For large ground meshes: the triangles join the physics in chunks, each when a body comes near it
    /// or a ray passes over it, instead of all at once when the collider comes. What collides and what a
    /// ray hits stay the same; the load builds only the ground round the bodies.
    /// </summary>
    public bool BuildNearBodies
    {
        get => _buildNearBodies;
        set
        {
            if (_buildNearBodies != value)
            {
                _buildNearBodies = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Takes the triangles of a render mesh (its current arrays; call again after the mesh changes).</summary>
    public void SetMesh(Rendering.Mesh mesh) => SetTriangles(mesh.Positions, mesh.Indices);

    /// <summary>
    /// Takes the triangles of a render mesh with their preparation for <see cref="BuildNearBodies"/>, made
    /// ahead from the same arrays (it is ignored, and the work done at the build, if it was made of others).
    /// </summary>
    public void SetMesh(Rendering.Mesh mesh, PreparedGround? prepared)
    {
        _prepared = prepared;
        SetTriangles(mesh.Positions, mesh.Indices);
    }

    /// <summary>The preparation, if it was made of this collider's own arrays.</summary>
    internal PreparedGround? PreparedFor() =>
        _prepared is { } p && ReferenceEquals(p.Vertices, _vertices) && ReferenceEquals(p.Indices, _indices) ? p : null;

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? [];
        _indices = indices ?? [];
        if (_indices.Length % 3 != 0)
        {
            Log.Warning($"MeshCollider on {SceneObject?.Name}: {_indices.Length} indices is not whole triangles; the rest is dropped.", this);
            Array.Resize(ref _indices, _indices.Length - (_indices.Length % 3));
        }

        if (_vertices.Length > 0)
        {
            var min = _vertices[0];
            var max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            _localBounds = Bounds.FromMinMax(min, max);
        }

        ShapeChanged();
    }

    public override Bounds WorldBounds => _localBounds.Transformed(Transform.WorldMatrix);

    internal override bool IsMesh => true;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    internal override void CreateMeshShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (CreateTriangleMesh(scale) is { } mesh)
        {
            into.AddRange(TriangleShape.CreateAllShapes(mesh));
        }
    }

    /// <summary>The triangles, scaled, as Jitter's mesh (with the neighbours its edge filter uses); null when there are none.</summary>
    internal TriangleMesh? CreateTriangleMesh(Vector3 scale)
    {
        if (_indices.Length == 0)
        {
            return null;
        }

        var scaled = new JVector[_vertices.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i] = _vertices[i] * scale;
        }

        foreach (var index in _indices)
        {
            if ((uint)index >= (uint)scaled.Length)
            {
                Log.Warning($"MeshCollider on {SceneObject.Name}: index {index} is outside its {scaled.Length} vertices; it has no shape.", this);
                return null;
            }
        }

        return TriangleMesh.Create<JVector>(scaled, _indices, ignoreDegenerated: true);
    }
}
