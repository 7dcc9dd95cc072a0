using Haulway.Platform.Physics;

namespace Haulway.Platform.Rendering;

/// <summary>Draws the object's mesh with a material; culling reports when it becomes visible or not.</summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? _filter;

    public Material Material { get; set; } = new();

    /// <summary>
    /// Beyond this many metres from the camera (to the nearest point of its bounds) it is not drawn;
    /// 0 draws it at any distance. Small things far off cost triangles and show as a few pixels in fog.
    /// </summary>
    public float CullDistance { get; set; }

    /// <summary>Whether the last culling pass saw it in a camera's view.</summary>
    public bool IsVisible { get; internal set; }

    public event Action<MeshRenderer>? BecameVisible;

    public event Action<MeshRenderer>? BecameInvisible;

    /// <summary>Called just before a camera draws this renderer (per-draw uniforms, matrix arrays).</summary>
    public event Action<MeshRenderer, Camera>? WillRender;

    public Mesh? Mesh => (_filter is { IsDestroyed: false } ? _filter : _filter = SceneObject.GetComponent<MeshFilter>())?.Mesh;

    public Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transformed(Transform.WorldMatrix) : new Bounds(Transform.Position, default);

    protected internal override void OnCreated() => Engine.Render.Know(this);

    protected internal override void OnActivated() => Engine.Render.Add(this);

    protected internal override void OnDeactivated() => Engine.Render.Remove(this);

    protected internal override void OnDestroyed()
    {
        var render = Engine.Render;
        render.Remove(this);
        render.Forget(this);
    }

    internal void SetVisible(bool visible)
    {
        if (visible == IsVisible)
        {
            return;
        }

        IsVisible = visible;
        (visible ? BecameVisible : BecameInvisible)?.Invoke(this);
    }

    /// <summary>Raised by the host right before the draw call.</summary>
    public void NotifyWillRender(Camera camera) => WillRender?.Invoke(this, camera);
}
