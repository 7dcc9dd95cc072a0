namespace Haulway.Platform.UI;

/// <summary>
/// Stacks the active children of its object from the top (or left), centred across, so a panel whose
/// buttons come and go never shows gaps. Children keep their own size; their position is ignored.
/// </summary>
public sealed class StackLayout : Component
{
    public float Spacing { get; set; } = 12f;

    public float Padding { get; set; } = 16f;

    public bool Horizontal { get; set; }
}
