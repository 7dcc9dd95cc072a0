namespace Haulway.Platform.UI;

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge, <see cref="Image.FillAmount"/> of the width.</summary>
    Horizontal,
}
