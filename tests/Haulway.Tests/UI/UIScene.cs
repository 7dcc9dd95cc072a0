using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Tests.UI;

/// <summary>A canvas with widgets at known places on the 1280 x 720 reference (and default) screen.</summary>
internal static class UIScene
{
    public static readonly Vector2 Centre = new(640, 360);

    public static readonly Vector2 Away = new(40, 680);

    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A 200 x 80 button centred on the screen that counts its clicks.</summary>
    public static Button CentredButton(SceneObject canvas, string name, Counter clicks)
    {
        var b = new SceneObject(name, canvas).AddComponent<Button>();
        b.Anchored(0.5f, 0.5f, Vector2.Zero, new Vector2(200, 80));
        b.OnClick(() => clicks.Count++);
        return b;
    }

    internal sealed class Counter
    {
        public int Count { get; set; }
    }
}
