using System.Numerics;

namespace Haulway.Platform.Rendering;

/// <summary>A perspective view from its object's pose (looking along +Z of the object).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth; the highest-depth enabled camera is the main one.</summary>
    public float Depth { get; set; }

    public Color Background { get; set; } = new(0.53f, 0.72f, 0.9f);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip);

    protected internal override void OnActivated() => Engine.Render.Add(this);

    protected internal override void OnDeactivated() => Engine.Render.Remove(this);

    protected internal override void OnDestroyed() => Engine.Render.Remove(this);
}
