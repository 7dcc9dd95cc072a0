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

    /// <summary>
    /// Pixels per reference unit at a window size: the whole 1280 x 720 reference fits in the window, so
    /// on a squarer screen (4:3, 16:10) or a wider one (21:9) nothing laid out in it is cut off or runs
    /// into its neighbours; the spare room goes to the margins.
    /// </summary>
    public static float ScaleFor(int width, int height) =>
        MathF.Min(Math.Max(1, width) / ReferenceWidth, Math.Max(1, height) / ReferenceHeight);

    protected internal override void OnActivated() => Engine.UI.Add(this);

    protected internal override void OnDeactivated() => Engine.UI.Remove(this);

    protected internal override void OnDestroyed() => Engine.UI.Remove(this);
}
