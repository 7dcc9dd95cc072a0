namespace Haulway.Platform.UI;

/// <summary>A line or block of text. Font size is in reference pixels and scales with the canvas.</summary>
public sealed class Text : Widget
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A dark outline keeps text readable over the 3D view.</summary>
    public bool Outline { get; set; }

    /// <summary>Long text breaks into lines that fit the widget's width.</summary>
    public bool Wrap { get; set; }
}
