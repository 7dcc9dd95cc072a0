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
            s.AddIdentity(item.Widget);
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
                    s.Add(image.BottomColor is { } bottom);
                    s.Add(image.BottomColor ?? default);
                    s.Add(image.FillAmount);
                    s.Add((int)image.Fill);
                    s.Add(image.CornerRadius);
                    s.Add(image.FadeAlpha);
                    s.AddIdentity(image.ActiveSprite);
                    s.Add(image.ActiveSprite?.Version ?? 0);
                    break;
                case Button button:
                    s.Add(button.Tint);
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
                    s.Add(engine.UI.Focused == field);

                    // The caret blinks.
                    s.Add((seconds % 1.0) < 0.55);
                    break;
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
            s.Add(o.Text?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }

        return s.Value;
    }
}
