namespace Haulway.Platform.UI;

/// <summary>A widget to draw this frame, in back-to-front order, with its laid-out rectangle.</summary>
public readonly record struct UIDrawItem(Widget Widget, Rect Rect, float Alpha, float Scale);
