namespace Haulway.Platform.UI;

/// <summary>
/// Root of a widget tree, laid out in a 1280 x 720 reference size scaled to the window. Hiding a canvas
/// (its object) hides every widget under it.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Canvases draw in increasing order; the highest receives the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether the arrows, Tab and the pad move focus onto this canvas's buttons. Off for a driving HUD,
    /// whose keys steer; its buttons' shortcuts still work.
    /// </summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Pixels per reference unit at a window size: width and height weighed equally.</summary>
    public static float ScaleFor(int width, int height)
    {
        var w = MathF.Log2(Math.Max(1, width) / ReferenceWidth);
        var h = MathF.Log2(Math.Max(1, height) / ReferenceHeight);
        return MathF.Pow(2f, (w + h) * 0.5f);
    }

    protected internal override void OnActivated() => Engine.UI.Add(this);

    protected internal override void OnDeactivated() => Engine.UI.Remove(this);

    protected internal override void OnDestroyed() => Engine.UI.Remove(this);
}
