using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulway.Platform.Physics;

/// <summary>
/// Many small solid shapes of scenery (posts, rails, hedges, rocks, trunks) as one static body: the
/// broad phase sees each shape, but the world holds one body and the scene one component per tile,
/// instead of thousands of objects. Shapes are given in the object's local space; only for scenery
/// that never moves.
/// </summary>
public sealed class StaticShapeSet : Collider
{
    private readonly List<Entry> _entries = [];
    private Bounds _localBounds;

    public int ShapeCount => _entries.Count;

    public override Bounds WorldBounds => _localBounds.Transformed(Transform.WorldMatrix);

    internal override bool IsMesh => true;

    /// <summary>A box of full side lengths <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void AddBox(Vector3 centre, Vector3 size, Quaternion rotation)
    {
        size = Vector3.Max(Abs(size), new Vector3(0.01f));
        Add(new Entry(false, centre, size, rotation));
    }

    /// <summary>An upright cylinder (a trunk) of <paramref name="radius"/> and <paramref name="height"/>, centred at <paramref name="centre"/>.</summary>
    public void AddCylinder(Vector3 centre, float radius, float height)
    {
        var r = MathF.Max(0.01f, MathF.Abs(radius));
        var h = MathF.Max(0.01f, MathF.Abs(height));
        Add(new Entry(true, centre, new Vector3(r * 2f, h, r * 2f), Quaternion.Identity));
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    internal override void CreateMeshShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        foreach (var e in _entries)
        {
            var size = e.Size * Abs(scale);
            RigidBodyShape shape = e.Cylinder ? new CylinderShape(size.Y, size.X * 0.5f) : new BoxShape(size.X, size.Y, size.Z);
            var m = JMatrix.CreateFromQuaternion(e.Rotation);
            into.Add(new TransformedShape(shape, e.Centre * scale, m));
        }
    }

    /// <summary>
    /// Drops every shape that <paramref name="inside"/> accepts, given its world-space centre and the
    /// radius of a circle round it that holds its footprint (scenery paved over by something built
    /// later). Returns how many went.
    /// </summary>
    public int RemoveWhere(Func<Vector3, float, bool> inside)
    {
        var world = Transform.WorldMatrix;
        var removed = _entries.RemoveAll(e => inside(Vector3.Transform(e.Centre, world), 0.5f * MathF.Sqrt((e.Size.X * e.Size.X) + (e.Size.Z * e.Size.Z))));
        if (removed == 0)
        {
            return 0;
        }

        _localBounds = default;
        for (var i = 0; i < _entries.Count; i++)
        {
            var box = BoxOf(_entries[i]);
            _localBounds = i == 0 ? box : _localBounds.Encapsulate(box);
        }

        ShapeChanged();
        return removed;
    }

    private static Bounds BoxOf(Entry e) =>
        new Bounds(Vector3.Zero, e.Size * 0.5f).Transformed(Matrix4x4.CreateFromQuaternion(e.Rotation) * Matrix4x4.CreateTranslation(e.Centre));

    private void Add(Entry e)
    {
        var box = BoxOf(e);
        _localBounds = _entries.Count == 0 ? box : _localBounds.Encapsulate(box);
        _entries.Add(e);
        ShapeChanged();
    }

    private readonly record struct Entry(bool Cylinder, Vector3 Centre, Vector3 Size, Quaternion Rotation);
}
