/*
 * Makes the menu's basic widgets so that they share colours, corners and click behaviour. Each
 * factory creates a new scene object, adds and sets up its component and returns that component,
 * so callers reach the object through SceneObject. Positions are an anchor from 0 to 1 on each
 * axis plus an offset and a size. Nothing is cached, and Caption relies on the child order that
 * Button creates.
 */
using System.Numerics;
using Haulway.Game.audio;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The game's look for widgets: panels, captions and buttons made the same way everywhere.</summary>
internal static class UiKit
{
    /// <summary>
    /// Most colours come in pairs, a main colour and a darker one that goes into BottomColor, for
    /// example Blue with BlueDark.
    /// </summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.92f);
    public static readonly Color PanelBottom = new(0.04f, 0.05f, 0.08f, 0.95f);
    public static readonly Color Accent = new(1f, 0.69f, 0.12f);
    public static readonly Color AccentDark = new(0.86f, 0.47f, 0.05f);
    public static readonly Color Blue = new(0.2f, 0.56f, 0.95f);
    public static readonly Color BlueDark = new(0.1f, 0.36f, 0.75f);
    public static readonly Color GreenBtn = new(0.24f, 0.75f, 0.35f);
    public static readonly Color GreenDark = new(0.12f, 0.52f, 0.22f);
    public static readonly Color Grey = new(0.36f, 0.4f, 0.47f);
    public static readonly Color GreyDark = new(0.22f, 0.25f, 0.3f);

    /// <summary>
    /// The canvas has no parent object; sortOrder is its place among the other canvases.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Without a bottom colour, null is passed on to BottomColor, and the radius falls back to 18.
    /// </summary>
    public static Image Panel(SceneObject parent, string name, float ax, float ay, Vector2 pos, Vector2 size, Color color, float radius = 18f, Color? bottom = null)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Anchored(ax, ay, pos, size);
        img.Color = color;
        img.CornerRadius = radius;
        img.BottomColor = bottom;
        return img;
    }

    public static Image FullScreen(SceneObject parent, string name, Color color, bool blocks)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Stretch();
        img.Color = color;
        // True for dialog backdrops that must keep clicks from what lies behind them.
        img.BlocksPointer = blocks;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, float ax, float ay, Vector2 pos, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = new SceneObject(name, parent);
        var t = o.AddComponent<Text>();
        t.Anchored(ax, ay, pos, size);
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    /// <summary>A button with its image and caption; clicks play the click sound first.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float ax, float ay, Vector2 pos, Vector2 size, Color color, Color bottom, Action onClick, float fontSize = 26f)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Anchored(ax, ay, pos, size);
        img.Color = color;
        img.BottomColor = bottom;
        // The radius follows the height up to a limit: a height of 52 gives 18.2, while 64 would
        // give 22.4 and is cut to 22.
        img.CornerRadius = Math.Min(size.Y * 0.35f, 22f);
        var b = o.AddComponent<Button>();
        b.Anchored(ax, ay, pos, size);
        b.Image = img;
        b.OnClick(static () => SoundManager.instance?.buttonClickSound());
        b.OnClick(onClick);
        // The caption has to stay the button's first child, because Caption looks it up as
        // Children[0]. Objects added to a button later must go after it.
        var t = new SceneObject(name + "Text", o).AddComponent<Text>();
        t.Stretch();
        t.Value = caption;
        t.FontSize = fontSize;
        t.Color = Color.White;
        t.Outline = true;
        return b;
    }

    /// <summary>The caption widget of a button made by <see cref="Button"/>.</summary>
    public static Text Caption(Button b) => b.SceneObject.Transform.Children[0].SceneObject.GetComponent<Text>()!;
}
