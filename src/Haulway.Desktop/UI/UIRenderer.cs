using System.Numerics;
using Haulway.Desktop.Rendering;
using Haulway.Platform;
using Haulway.Platform.UI;
using Raylib_cs;
using Color = Haulway.Platform.Color;
using Image = Haulway.Platform.UI.Image;
using RColor = Raylib_cs.Color;
using Text = Haulway.Platform.UI.Text;

namespace Haulway.Desktop.UI;

/// <summary>
/// Draws the laid-out widgets back to front, then the overlay, in window pixels. Platform decides
/// layout, hover and focus; this only paints what it decided. Nothing here allocates per frame.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private const float LineSpacing = 1.15f;

    private static readonly Color PlaceholderColor = new(0.55f, 0.55f, 0.58f);
    private static readonly Color SelectionColor = new(0.35f, 0.55f, 1f, 0.45f);
    private static readonly Color OutlineColor = new(0.05f, 0.05f, 0.07f, 0.9f);

    private readonly SdfFont _font;
    private readonly SpriteTextures _sprites = new();
    private readonly Dictionary<Image, Button> _buttonOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineSpan> _lines = [];

    // Texts waiting to be drawn together: each switch between shapes and text shaders ends a batch, and
    // the HUD alternates panel, text, panel, text. A text may wait while what comes after it does not
    // overlap it, so the picture is the same as drawing in order.
    private readonly List<PendingText> _pending = new(64);
    private readonly List<LineSpan> _pendingLines = new(256);
    private Mode _mode;

    public UIRenderer(SdfFont font)
    {
        _font = font;
    }

    private enum Mode
    {
        Shapes,
        TextFill,
        TextOutline,
    }

    public void Draw(Engine engine, long frame, double seconds)
    {
        BeginFrame(engine.UI.DrawList);
        DrawItems(engine, frame, seconds, default, extras: true);
        EndFrame(frame);
    }

    /// <summary>Before any <see cref="DrawItems"/> of a frame: which image belongs to which button (its tint).</summary>
    public void BeginFrame(IReadOnlyList<UIDrawItem> list) => MapButtons(list);

    /// <summary>After the frame's last <see cref="DrawItems"/>: frees what no longer shows.</summary>
    public void EndFrame(long frame)
    {
        _buttonOf.Clear();
        _sprites.Sweep(frame);
    }

    /// <summary>
    /// Paints the draw list's items whose index is set in <paramref name="only"/> (every item when it is
    /// empty), in order; <paramref name="extras"/>: then the focus ring and the overlay, which always come last.
    /// </summary>
    public void DrawItems(Engine engine, long frame, double seconds, ReadOnlySpan<bool> only, bool extras)
    {
        Rlgl.DisableBackfaceCulling();
        _mode = Mode.Shapes;
        var list = engine.UI.DrawList;
        var all = only.IsEmpty;
        for (var i = 0; i < list.Count; i++)
        {
            if (!all && (i >= only.Length || !only[i]))
            {
                continue;
            }

            var item = list[i];
            switch (item.Widget)
            {
                case Image image:
                    FlushTextsUnder(item.Rect);
                    DrawImage(image, item, frame);
                    break;
                case Text text:
                    DrawText(text, item);
                    break;
                case MapView map:
                    FlushTexts();
                    SetMode(Mode.Shapes);
                    var picture = map.Picture is { } sprite ? _sprites.Get(sprite, frame) : (Texture2D?)null;
                    MapViewPainter.Draw(map, item.Rect, item.Alpha, picture, map.Picture is { } shown && _sprites.IsOpaque(shown));
                    break;
                case InputField field:
                    FlushTexts();
                    DrawField(field, item, engine.UI.Focused == field, seconds);
                    break;
            }
        }

        FlushTexts();
        if (extras)
        {
            DrawExtras(engine, seconds);
        }

        SetMode(Mode.Shapes);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The tint a button gives its image this frame (1 for an image of no button).</summary>
    public float TintOf(Image image) => _buttonOf.TryGetValue(image, out var button) ? button.Tint : 1f;

    /// <summary>Keeps an image's texture from being freed while a kept picture of it is shown instead.</summary>
    public void KeepSprite(Image image, long frame)
    {
        if (image.ActiveSprite is { } sprite)
        {
            _sprites.Get(sprite, frame);
        }
    }

    /// <summary>
    /// Where <paramref name="item"/> may put pixels, outline, drop and overhang included; empty for a
    /// widget that paints nothing itself (a button, an empty text).
    /// </summary>
    public Rect Bounds(in UIDrawItem item)
    {
        var r = item.Rect;
        switch (item.Widget)
        {
            case Image image:
                if (item.Alpha <= 0f || (image.Fill == FillMethod.Horizontal && image.FillAmount <= 0f)
                    || (ColorBytes.From(image.Color, item.Alpha).A == 0 && (image.BottomColor is not { } under || ColorBytes.From(under, item.Alpha).A == 0)))
                {
                    // A see-through panel (a container that only lays out its children) paints nothing.
                    return default;
                }

                if (image.Rotation != 0f)
                {
                    // Turned about its middle: the circle through its corners holds it at any angle.
                    var radius = 0.5f * MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height));
                    return Grow(new Rect(r.X + (r.Width * 0.5f) - radius, r.Y + (r.Height * 0.5f) - radius, 2f * radius, 2f * radius), 1f);
                }

                return Grow(r, 1f);
            case Text text:
                var size = text.FontSize * item.Scale;
                if (string.IsNullOrEmpty(text.Value) || size < 1f || item.Alpha <= 0f || ColorBytes.From(text.Color, item.Alpha).A == 0)
                {
                    return default;
                }

                var top = LayOut(text.Value, r, size, text.Wrap, centerVertically: true);
                return Grow(Ink(r, top, size, text.Align), 1f);
            case MapView or InputField:
                return Grow(r, 2f);
            default:
                return default;
        }
    }

    /// <summary>
    /// True if <paramref name="item"/> is a flat panel that paints every pixel of <paramref name="inner"/>
    /// fully opaque, so whatever was drawn there before cannot show.
    /// </summary>
    public bool Covers(in UIDrawItem item, out Rect inner)
    {
        inner = default;
        if (item.Widget is not Image image || image.ActiveSprite is not null || image.Rotation != 0f || item.Alpha < 1f
            || (image.Fill == FillMethod.Horizontal && image.FillAmount < 1f))
        {
            return false;
        }

        if (ColorBytes.From(image.Color, item.Alpha).A != 255 || (image.BottomColor is { } b && ColorBytes.From(b, item.Alpha).A != 255))
        {
            return false;
        }

        // Rounded corners leave their corners uncovered; a pixel whose centre is inside is painted, so one
        // pixel in from the edge is safe.
        var inset = (image.CornerRadius * item.Scale) + 1f;
        var r = item.Rect;
        if (r.Width <= 2f * inset || r.Height <= 2f * inset)
        {
            return false;
        }

        inner = new Rect(r.X + inset, r.Y + inset, r.Width - (2f * inset), r.Height - (2f * inset));
        return true;
    }

    /// <summary>True while drawing into a picture whose rows are stored top first (see <see cref="FrameTexture.BeginTopFirst"/>).</summary>
    public static bool RowsTopFirst { get; set; }

    /// <summary>Clips to a window rectangle. raylib's scissor assumes rows bottom first, which a picture drawn top first does not have.</summary>
    public static void BeginScissor(int x, int y, int width, int height)
    {
        if (!RowsTopFirst)
        {
            Raylib.BeginScissorMode(x, y, width, height);
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
    }

    private static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + (2f * by), r.Height + (2f * by));

    private void DrawExtras(Engine engine, double seconds)
    {
        DrawFocusRing(engine, seconds);

        var overlay = engine.Overlay.Items;
        for (var i = 0; i < overlay.Count; i++)
        {
            var o = overlay[i];
            if (o.IsBox)
            {
                SetMode(Mode.Shapes);
                Shapes.GradientRect(o.Rect.X, o.Rect.Y, o.Rect.Width, o.Rect.Height, ColorBytes.From(o.Color), ColorBytes.From(o.Color));
            }
            else if (!string.IsNullOrEmpty(o.Text))
            {
                DrawTextBlock(o.Text, o.Rect, o.FontSize, o.Color, o.Align, wrap: o.Rect.Width > 1, outline: false, centerVertically: false);
            }
        }
    }

    public void Dispose() => _sprites.Dispose();

    /// <summary>A bright, gently pulsing frame round the widget that keyboard or pad focus is on.</summary>
    private void DrawFocusRing(Engine engine, double seconds)
    {
        if (!engine.UI.FocusVisible || engine.UI.NavigationFocus is not { } w)
        {
            return;
        }

        SetMode(Mode.Shapes);
        var r = w.ScreenRect;
        var scale = w.Scale;
        var pad = 6f * scale;
        var thick = MathF.Max(3f, 5f * scale);
        var rect = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
        var radius = 16f * scale;
        var roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        var pulse = 0.88f + (0.12f * MathF.Sin((float)seconds * 5f));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 10, thick + (3f * scale), new RColor(10, 12, 16, 220));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 10, thick, new RColor(255, (int)(200 + (50 * pulse)), 60, 255));
    }

    private void MapButtons(IReadOnlyList<UIDrawItem> list)
    {
        _buttonOf.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Widget is Button b && (b.Image ?? b.SceneObject.GetComponent<Image>()) is { } image)
            {
                _buttonOf[image] = b;
            }
        }
    }

    private void DrawImage(Image image, in UIDrawItem item, long frame)
    {
        var r = item.Rect;
        var tint = _buttonOf.TryGetValue(image, out var button) ? button.Tint : 1f;
        var fill = image.Fill == FillMethod.Horizontal ? Math.Clamp(image.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0f || item.Alpha <= 0f)
        {
            return;
        }

        SetMode(Mode.Shapes);
        var color = ColorBytes.From(image.Color, item.Alpha, tint);
        if (image.ActiveSprite is { } sprite)
        {
            var texture = _sprites.Get(sprite, frame);
            var src = new Rectangle(0, 0, sprite.Width * fill, sprite.Height);
            if (image.Rotation != 0f && fill >= 1f)
            {
                // Turned about its middle: raylib turns about the origin given inside the rectangle.
                var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
                Raylib.DrawTexturePro(texture, src, new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height), half, image.Rotation, color);
                return;
            }

            var dst = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, color);
            return;
        }

        var bottom = image.BottomColor is { } b ? ColorBytes.From(b, item.Alpha, tint) : color;
        Shapes.RoundedRect(r.X, r.Y, r.Width * fill, r.Height, image.CornerRadius * item.Scale, color, bottom);
    }

    private void DrawText(Text text, in UIDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Value) || item.Alpha <= 0f)
        {
            return;
        }

        var color = text.Color.WithAlpha(text.Color.A * item.Alpha);
        var size = text.FontSize * item.Scale;
        if (size < 1f)
        {
            return;
        }

        var top = LayOut(text.Value, item.Rect, size, text.Wrap, centerVertically: true);
        var reach = Reach(item.Rect, top, size, text.Align);

        // Texts over each other keep their order: each one's outline under the next one's fill.
        FlushTextsUnder(reach);
        _pending.Add(new PendingText(text.Value, item.Rect, top, size, color, text.Align, text.Outline, reach, _pendingLines.Count, _lines.Count));
        _pendingLines.AddRange(_lines);
    }

    /// <summary>Draws the waiting texts first if <paramref name="area"/> overlaps any of them.</summary>
    private void FlushTextsUnder(Rect area)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            if (Overlaps(_pending[i].Reach, area))
            {
                FlushTexts();
                return;
            }
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The waiting texts: every outline, then every fill, one shader switch each.</summary>
    private void FlushTexts()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            if (t.Outline)
            {
                DrawOutline(t.Value, _pendingLines, t.FirstLine, t.LineCount, t.Rect, t.Top, t.Size, t.Color, t.Align);
            }
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            var t = _pending[i];
            DrawFill(t.Value, _pendingLines, t.FirstLine, t.LineCount, t.Rect, t.Top, t.Size, t.Color, t.Align);
        }

        _pending.Clear();
        _pendingLines.Clear();
    }

    private void DrawTextBlock(string value, Rect rect, float size, Color color, TextAlign align, bool wrap, bool outline, bool centerVertically)
    {
        if (size < 1f)
        {
            return;
        }

        var top = LayOut(value, rect, size, wrap, centerVertically);
        if (outline)
        {
            DrawOutline(value, _lines, 0, _lines.Count, rect, top, size, color, align);
        }

        DrawFill(value, _lines, 0, _lines.Count, rect, top, size, color, align);
    }

    /// <summary>Where the text just laid out lands, outline and drop included; it may spill out of its box.</summary>
    private Rect Reach(Rect rect, float top, float size, TextAlign align)
    {
        var ink = Ink(rect, top, size, align);
        var pad = (size * 0.3f) + 2f;
        var left = MathF.Min(ink.X, rect.X - pad);
        var right = MathF.Max(ink.Right, rect.Right + pad);
        var upper = MathF.Min(ink.Y, rect.Y - pad);
        var lower = MathF.Max(ink.Bottom, rect.Bottom + pad);
        return new Rect(left, upper, right - left, lower - upper);
    }

    /// <summary>Where the glyphs of the text just laid out land, outline and drop included, wherever its box is.</summary>
    private Rect Ink(Rect rect, float top, float size, TextAlign align)
    {
        var width = 0f;
        foreach (var line in _lines)
        {
            width = MathF.Max(width, line.Width);
        }

        var x = align switch
        {
            TextAlign.Center => rect.X + ((rect.Width - width) * 0.5f),
            TextAlign.Right => rect.Right - width,
            _ => rect.X,
        };
        var height = size + ((_lines.Count - 1) * size * LineSpacing);

        // Glyph quads carry the distance field's margin past their advance, and the outline its drop.
        var pad = (size * 0.3f) + 2f;
        return new Rect(x - pad, top - pad, width + (2f * pad), height + (2f * pad));
    }

    /// <summary>Lays the text out into the line list and returns the top of its first line.</summary>
    private float LayOut(string value, Rect rect, float size, bool wrap, bool centerVertically)
    {
        Layout(value, size, wrap ? rect.Width : float.PositiveInfinity);
        var blockHeight = size + ((_lines.Count - 1) * size * LineSpacing);
        var top = centerVertically ? rect.Y + ((rect.Height - blockHeight) * 0.5f) : rect.Y;
        return MathF.Round(top);
    }

    private void DrawFill(string value, List<LineSpan> lines, int first, int count, Rect rect, float top, float size, Color color, TextAlign align)
    {
        SetMode(_font.IsSdf ? Mode.TextFill : Mode.Shapes);
        DrawLines(value, lines, first, count, rect, top, size, align, ColorBytes.From(color));
    }

    private void DrawOutline(string value, List<LineSpan> lines, int first, int count, Rect rect, float top, float size, Color color, TextAlign align)
    {
        var shade = ColorBytes.From(OutlineColor, color.A);
        if (_font.IsSdf)
        {
            SetMode(Mode.TextOutline);

            // A hint of drop under the outline lifts the text off busy backgrounds.
            DrawLines(value, lines, first, count, rect, top + (size * 0.03f), size, align, shade);
        }
        else
        {
            SetMode(Mode.Shapes);
            var o = MathF.Max(1f, size * 0.06f);
            DrawLines(value, lines, first, count, rect with { X = rect.X + o }, top + o, size, align, shade);
        }
    }

    private void DrawLines(string value, List<LineSpan> lines, int first, int count, Rect rect, float top, float size, TextAlign align, RColor color)
    {
        var y = top;
        for (var i = first; i < first + count; i++)
        {
            var line = lines[i];
            var x = align switch
            {
                TextAlign.Center => rect.X + ((rect.Width - line.Width) * 0.5f),
                TextAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            _font.Draw(value, line.Start, line.Length, MathF.Round(x), y, size, color);
            y += size * LineSpacing;
        }
    }

    /// <summary>Breaks the text at newlines and, within <paramref name="maxWidth"/>, at spaces (or mid-word when a word is too long).</summary>
    private void Layout(string text, float size, float maxWidth)
    {
        _lines.Clear();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var paragraphEnd = end < 0 ? text.Length : end;
            var trimmed = paragraphEnd > start && text[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            Wrap(text, start, trimmed, size, maxWidth);
            if (end < 0)
            {
                return;
            }

            start = end + 1;
        }
    }

    private void Wrap(string text, int start, int end, float size, float maxWidth)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var widthBeforeSpace = 0f;
        for (var k = start; k < end; k++)
        {
            var ch = text[k];
            var advance = _font.Advance(ch, size);
            if (width + advance > maxWidth && k > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add(new LineSpan(lineStart, lastSpace - lineStart, widthBeforeSpace));
                    width -= widthBeforeSpace + _font.Advance(' ', size);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    _lines.Add(new LineSpan(lineStart, k - lineStart, width));
                    width = 0;
                    lineStart = k;
                }

                lastSpace = -1;
            }

            if (ch == ' ')
            {
                lastSpace = k;
                widthBeforeSpace = width;
            }

            width += advance;
        }

        _lines.Add(new LineSpan(lineStart, end - lineStart, width));
    }

    private void DrawField(InputField field, in UIDrawItem item, bool focused, double seconds)
    {
        var r = item.Rect;
        var alpha = item.Alpha;
        if (alpha <= 0f)
        {
            return;
        }

        var s = item.Scale;
        SetMode(Mode.Shapes);
        var background = ColorBytes.From(field.Background, alpha);
        Shapes.RoundedRect(r.X, r.Y, r.Width, r.Height, 6f * s, background, background);
        if (focused)
        {
            // A thin frame shows where typing goes.
            var frame = ColorBytes.From(SelectionColor with { A = 0.9f }, alpha);
            var t = MathF.Max(1f, 2f * s);
            Shapes.GradientRect(r.X, r.Bottom - t, r.Width, t, frame, frame);
        }

        var pad = 10f * s;
        var size = field.FontSize * s;
        var innerX = r.X + pad;
        var innerW = MathF.Max(1f, r.Width - (2 * pad));
        var value = field.Value;
        var textTop = MathF.Round(r.Y + ((r.Height - size) * 0.5f));
        var caretIndex = Math.Clamp(field.Caret, 0, value.Length);
        var caretX = _font.Measure(value, 0, caretIndex, size);

        // Scroll so the caret stays inside the box.
        var scroll = MathF.Max(0f, caretX - innerW + (2f * s));
        BeginScissor((int)innerX, (int)r.Y, (int)MathF.Ceiling(innerW), (int)MathF.Ceiling(r.Height));
        var anchor = Math.Clamp(field.SelectionAnchor, 0, value.Length);
        if (focused && anchor != caretIndex)
        {
            var a = Math.Min(anchor, caretIndex);
            var b = Math.Max(anchor, caretIndex);
            var x0 = innerX - scroll + _font.Measure(value, 0, a, size);
            var w = _font.Measure(value, a, b - a, size);
            var sel = ColorBytes.From(SelectionColor, alpha);
            Shapes.GradientRect(x0, textTop, w, size, sel, sel);
        }

        if (value.Length > 0)
        {
            SetMode(_font.IsSdf ? Mode.TextFill : Mode.Shapes);
            _font.Draw(value, 0, value.Length, MathF.Round(innerX - scroll), textTop, size, ColorBytes.From(field.TextColor, alpha));
        }
        else if (field.Placeholder.Length > 0)
        {
            SetMode(_font.IsSdf ? Mode.TextFill : Mode.Shapes);
            _font.Draw(field.Placeholder, 0, field.Placeholder.Length, MathF.Round(innerX), textTop, size, ColorBytes.From(PlaceholderColor, alpha));
        }

        if (focused && (seconds % 1.0) < 0.55)
        {
            SetMode(Mode.Shapes);
            var caret = ColorBytes.From(field.TextColor, alpha);
            Shapes.GradientRect(MathF.Round(innerX - scroll + caretX), textTop, MathF.Max(1f, 2f * s), size, caret, caret);
        }

        SetMode(Mode.Shapes);
        Raylib.EndScissorMode();
    }

    /// <summary>A text waiting to be drawn; <see cref="Reach"/> covers where its glyphs and outline may land.</summary>
    private readonly record struct PendingText(string Value, Rect Rect, float Top, float Size, Color Color, TextAlign Align, bool Outline, Rect Reach, int FirstLine, int LineCount);

    private void SetMode(Mode mode)
    {
        if (mode == _mode)
        {
            return;
        }

        if (_mode != Mode.Shapes)
        {
            Raylib.EndShaderMode();
        }

        if (mode == Mode.TextFill)
        {
            Raylib.BeginShaderMode(_font.FillShader);
        }
        else if (mode == Mode.TextOutline)
        {
            Raylib.BeginShaderMode(_font.OutlineShader);
        }

        _mode = mode;
    }
}
