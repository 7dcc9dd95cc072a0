using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.rendering;

/// <summary>
/// A show-room model the player turns by dragging across it: a press on the object's collider starts
/// the drag, and while the pointer stays down its horizontal movement turns the object about its own
/// up axis.
/// </summary>
public sealed class MouseRotateObject : Component
{
    private const float DegToRad = 0.017453292f;

    public float rotSpeed = 50f;

    private Collider? _collider;

    /// <summary>True while a drag that began on the collider goes on.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The turn in degrees for a pointer movement <paramref name="dx"/> over <paramref name="seconds"/> of frame time.</summary>
    public static float AngleFor(float dx, float rotSpeed, float seconds) => (0f - (dx * rotSpeed * DegToRad)) * rotSpeed * seconds;

    protected override void OnCreated() => _collider = SceneObject.GetComponentInChildren<Collider>();

    protected override void OnFrame()
    {
        var engine = Engine;
        var input = engine.Input;
        if (input.PointerPressed)
        {
            IsDragging = !engine.UI.PointerOverUI && PointerOnCollider(engine);
        }

        if (!IsDragging)
        {
            return;
        }

        if (!input.PointerDown && !input.PointerPressed)
        {
            IsDragging = false;
            return;
        }

        var degrees = AngleFor(input.MouseX, rotSpeed, Platform.Time.Delta);
        if (degrees != 0f)
        {
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * DegToRad));
        }
    }

    private bool PointerOnCollider(Engine engine)
    {
        var camera = engine.Render.MainCamera;
        if (camera is null || _collider is null || !_collider.IsActiveAndEnabled)
        {
            return false;
        }

        var w = Math.Max(1, engine.Screen.Width);
        var h = Math.Max(1, engine.Screen.Height);
        var p = engine.Input.PointerPosition;
        var ndc = new Vector2((2f * p.X / w) - 1f, 1f - (2f * p.Y / h));
        if (!Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix(w / (float)h), out var inverse))
        {
            return false;
        }

        var near = Unproject(new Vector3(ndc, 0f), inverse);
        var far = Unproject(new Vector3(ndc, 1f), inverse);
        return Hits(_collider.WorldBounds, near, far - near);
    }

    private static Vector3 Unproject(Vector3 clip, in Matrix4x4 inverse)
    {
        var v = Vector4.Transform(new Vector4(clip, 1f), inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="along"/> meets the box (slab test).</summary>
    private static bool Hits(in Bounds box, Vector3 origin, Vector3 along)
    {
        var min = box.Min;
        var max = box.Max;
        var t0 = 0f;
        var t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? along.X : axis == 1 ? along.Y : along.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var a = (lo - o) / d;
            var b = (hi - o) / d;
            if (a > b)
            {
                (a, b) = (b, a);
            }

            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }
}
