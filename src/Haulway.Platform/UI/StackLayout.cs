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

    /// <summary>Shrinks or grows the owner's rectangle along the stack to fit what is shown, about its centre.</summary>
    public bool FitContent { get; set; }

    /// <summary>Length of the stacked content in reference units: padding, active children and the gaps between.</summary>
    public float ContentLength()
    {
        var total = 0f;
        var n = 0;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf)
            {
                continue;
            }

            var w = o.GetComponent<Widget>();
            if (w is null)
            {
                continue;
            }

            total += Horizontal ? w.Size.X : w.Size.Y;
            n++;
        }

        return (2 * Padding) + total + (Math.Max(0, n - 1) * Spacing);
    }
}
