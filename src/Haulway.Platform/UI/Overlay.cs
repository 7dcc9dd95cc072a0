namespace Haulway.Platform.UI;

/// <summary>
/// Immediate-mode drawing over everything else: components add labels and boxes in their overlay
/// moment and the host draws them that frame. Window pixels, not reference units.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayItem> _items = [];

    public IReadOnlyList<OverlayItem> Items => _items;

    /// <summary>A label; pass a cached string so drawing allocates nothing.</summary>
    public void Label(Rect rect, string text, float fontSize = 20f, Color? color = null, TextAlign align = TextAlign.Left) =>
        _items.Add(new OverlayItem(rect, text, fontSize, color ?? Color.White, align, false));

    public void Box(Rect rect, Color color) => _items.Add(new OverlayItem(rect, null, 0, color, TextAlign.Left, true));

    internal void Begin() => _items.Clear();
}
