/*
 * Folds the UI draw list and the overlay into one value, so two frames can be compared without
 * painting either. Of walks both lists and Item takes a single draw item; both leave the
 * per-widget part to AddItem, so they agree on what changes a picture. Nothing is kept between
 * calls, as each starts a fresh FrameSignature. Text goes in as .NET string hashes, which differ
 * from process to process, so values can only be compared within one run.
 */
using Haulway.Desktop.Rendering;
using Haulway.Platform;
using Haulway.Platform.UI;
using Image = Haulway.Platform.UI.Image;
using Text = Haulway.Platform.UI.Text;

namespace Haulway.Desktop.UI;

/// <summary>Describes what <see cref="UIRenderer"/> would paint this frame: equal values, equal pictures.</summary>
internal static class UISignature
{
    public static ulong Of(Engine engine, double seconds)
    {
        var s = new FrameSignature();
        var list = engine.UI.DrawList;
        s.Add(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // Only the whole-frame value includes which widget it is; Item leaves this out, so two
            // widgets that look the same can share an item value.
            s.AddIdentity(item.Widget);
            AddItem(ref s, item, engine, seconds);
            if (item.Widget is Button button)
            {
                s.Add(button.Tint);
            }
        }

        var overlay = engine.Overlay.Items;
        s.Add(overlay.Count);
        for (var i = 0; i < overlay.Count; i++)
        {
            var o = overlay[i];
            s.Add(o.IsBox);
            s.Add(o.Rect.X);
            s.Add(o.Rect.Y);
            s.Add(o.Rect.Width);
            s.Add(o.Rect.Height);
            s.Add(o.Color);
            s.Add(o.FontSize);
            s.Add((int)o.Align);
            // An overlay item without text, such as a plain box, adds 0 here.
            s.Add(o.Text?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }

        return s.Value;
    }

    /// <summary>
    /// One item as it would be painted, its button's <paramref name="tint"/> included (an image's look
    /// depends on the button it belongs to): equal values, equal pixels for that item.
    /// </summary>
    public static ulong Item(in UIDrawItem item, float tint, Engine engine, double seconds)
    {
        var s = new FrameSignature();
        AddItem(ref s, item, engine, seconds);
        s.Add(tint);
        return s.Value;
    }

    /// <summary>
    /// Takes the signature by ref so the values land in the caller's. A painted property missing
    /// here could change without changing the signature. A widget with no case below, such as a
    /// Button, adds only its rectangle, alpha and scale; callers add the tint.
    /// </summary>
    private static void AddItem(ref FrameSignature s, in UIDrawItem item, Engine engine, double seconds)
    {
        s.Add(item.Rect.X);
        s.Add(item.Rect.Y);
        s.Add(item.Rect.Width);
        s.Add(item.Rect.Height);
        s.Add(item.Alpha);
        s.Add(item.Scale);
        switch (item.Widget)
        {
            case Image image:
                s.Add(image.Color);
                // The flag separates no bottom colour from one equal to the default, since the
                // next line adds the same value for both.
                s.Add(image.BottomColor is { } bottom);
                s.Add(image.BottomColor ?? default);
                s.Add(image.FillAmount);
                s.Add((int)image.Fill);
                s.Add(image.CornerRadius);
                s.Add(image.FadeAlpha);
                s.Add(image.Rotation);
                s.AddIdentity(image.ActiveSprite);
                // Catches a sprite whose Version changes while the object stays the same.
                s.Add(image.ActiveSprite?.Version ?? 0);
                break;
            case Text text:
                s.Add(text.Value.GetHashCode(StringComparison.Ordinal));
                s.Add(text.FontSize);
                s.Add(text.Color);
                s.Add((int)text.Align);
                s.Add(text.Outline);
                s.Add(text.Wrap);
                break;
            case InputField field:
                s.Add(field.Value.GetHashCode(StringComparison.Ordinal));
                s.Add(field.Placeholder.GetHashCode(StringComparison.Ordinal));
                s.Add(field.FontSize);
                s.Add(field.TextColor);
                s.Add(field.Background);
                s.Add(field.Caret);
                s.Add(field.SelectionAnchor);
                // Focus belongs to the UI, not the field, hence the engine parameter. The blink
                // below follows the fraction of the second: 3.2 gives 0.2, which is true, and 3.7
                // gives 0.7, which is false.
                s.Add(engine.UI.Focused == field);

                // The caret blinks.
                s.Add((seconds % 1.0) < 0.55);
                break;
            case MapView map:
                s.Add(map.Centre.X);
                s.Add(map.Centre.Y);
                s.Add(map.Rotation);
                s.Add(map.Player.X);
                s.Add(map.Player.Y);
                s.Add(map.PlayerHeading);
                s.Add(map.HasAim);
                s.Add(map.Aim.X);
                s.Add(map.Aim.Y);
                s.Add(map.RouteCount);
                // Stops at the shorter of count and array: a RouteCount of 5 with 3 points adds
                // the 5 and then three points.
                for (var k = 0; k < map.RouteCount && k < map.Route.Length; k++)
                {
                    s.Add(map.Route[k].X);
                    s.Add(map.Route[k].Y);
                }

                s.Add(map.DotCount);
                for (var k = 0; k < map.DotCount && k < map.Dots.Length; k++)
                {
                    s.Add(map.Dots[k].X);
                    s.Add(map.Dots[k].Y);
                }

                s.AddIdentity(map.Picture);
                s.Add(map.Picture?.Version ?? 0);
                break;
        }
    }
}
