using System.Numerics;

namespace Haulway.Platform.UI;

/// <summary>
/// A rectangle on a canvas. Anchors are fractions of the parent rectangle (0,0 top left; 1,1 bottom right);
/// with equal anchors the widget keeps its <see cref="Size"/>, with spread anchors it stretches with
/// the parent and <see cref="Size"/> is added. <see cref="Position"/> moves the pivot, in reference pixels.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Multiplies the alpha of this widget and every widget under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The rectangle in window pixels from the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Pixels per reference unit from the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Alpha after every parent's alpha, from the last layout pass.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>Blocks the pointer from what lies beneath (full-screen panels do).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Places the widget at a fixed point of its parent: anchor and pivot both at (ax, ay).</summary>
    public Widget Anchored(float ax, float ay, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(ax, ay);
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels.</summary>
    public Widget Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    internal Rect Compute(in Rect parent, float scale)
    {
        var x0 = parent.X + (parent.Width * AnchorMin.X);
        var x1 = parent.X + (parent.Width * AnchorMax.X);
        var y0 = parent.Y + (parent.Height * AnchorMin.Y);
        var y1 = parent.Y + (parent.Height * AnchorMax.Y);
        var w = (x1 - x0) + (Size.X * scale);
        var h = (y1 - y0) + (Size.Y * scale);
        var px = x0 + ((x1 - x0) * Pivot.X) + (Position.X * scale);
        var py = y0 + ((y1 - y0) * Pivot.Y) + (Position.Y * scale);
        return new Rect(px - (w * Pivot.X), py - (h * Pivot.Y), Math.Max(0, w), Math.Max(0, h));
    }
}
