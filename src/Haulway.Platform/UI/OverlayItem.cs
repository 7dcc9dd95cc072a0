namespace Haulway.Platform.UI;

/// <summary>One label or box of the overlay.</summary>
public readonly record struct OverlayItem(Rect Rect, string? Text, float FontSize, Color Color, TextAlign Align, bool IsBox);
