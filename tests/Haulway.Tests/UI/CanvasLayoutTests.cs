/*
 * Checks where canvases place their widgets, how that scales with the window and what ends up in
 * the draw list. Tests build a small scene in code, run Step, and only then read ScreenRect, Scale
 * and engine.UI.DrawList, because layout is worked out during the frame. Expected positions are
 * given in a 1280 x 720 reference space with y growing downwards, then multiplied by the window's
 * factor. Place and Corner build the widgets whose rectangles the first two tests compare.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.UI;

public sealed class CanvasLayoutTests
{
    // Widget placements with their rectangle in 1280 x 720 reference pixels, worked out by hand.
    public static TheoryData<string, Rect> Placements => new()
    {
        { "centre", new Rect(540, 320, 200, 80) },
        { "top left", new Rect(20, 10, 160, 50) },
        { "bottom right", new Rect(1280 - 30 - 120, 720 - 40 - 60, 120, 60) },
        { "stretched", new Rect(16, 16, 1280 - 32, 720 - 32) },
        { "top band", new Rect(0, 0, 1280, 90) },
        { "nested", new Rect(540 + 10, 320 + 10, 50, 20) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ReferenceRectsScaleWithTheWindow(string placement, Rect reference)
    {
        // All three windows have the reference's 16:9 shape, so one factor fits both axes. At 2560
        // x 1440 the "top left" widget (20, 10, 160, 50) must land at (40, 20, 320, 100).
        foreach (var (width, height, factor) in new[] { (1280, 720, 1f), (2560, 1440, 2f), (640, 360, 0.5f) })
        {
            // Declared inside the loop, so each engine is disposed before the next window size is
            // tried.
            using var engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
            var widget = Place(placement);
            engine.Step(1.0 / 60.0);
            var r = widget.ScreenRect;
            Assert.Equal(reference.X * factor, r.X, 2);
            Assert.Equal(reference.Y * factor, r.Y, 2);
            Assert.Equal(reference.Width * factor, r.Width, 2);
            Assert.Equal(reference.Height * factor, r.Height, 2);
            Assert.Equal(factor, widget.Scale, 4);
            // The draw entry must carry exactly the widget's screen rectangle, already scaled,
            // with no tolerance.
            Assert.Contains(engine.UI.DrawList, d => d.Widget == widget && d.Rect == r);
        }
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void CornerAnchoredWidgetsStayInTheirCorners(int width, int height)
    {
        using var engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var margin = new Vector2(12, 12);
        var size = new Vector2(100, 50);
        var topLeft = Corner(canvas, 0, 0, margin, size);
        // Offsets are added to the anchor, so they must point inwards: negative x at the right
        // edge and negative y at the bottom.
        var topRight = Corner(canvas, 1, 0, new Vector2(-margin.X, margin.Y), size);
        var bottomLeft = Corner(canvas, 0, 1, new Vector2(margin.X, -margin.Y), size);
        var bottomRight = Corner(canvas, 1, 1, -margin, size);
        engine.Step(1.0 / 60.0);

        var s = topLeft.Scale;
        // When the window is not 16:9 the two axes give different factors, and any scale between
        // them is accepted. For 1024 x 768 that is from 0.8 to about 1.067.
        Assert.InRange(s, Math.Min(width / 1280f, height / 720f), Math.Max(width / 1280f, height / 720f));
        // The margin is the same on both axes, so one gap serves for x and y.
        var gap = margin.X * s;
        Assert.Equal(gap, topLeft.ScreenRect.X, 2);
        Assert.Equal(gap, topLeft.ScreenRect.Y, 2);
        Assert.Equal(width - gap, topRight.ScreenRect.Right, 2);
        Assert.Equal(gap, topRight.ScreenRect.Y, 2);
        Assert.Equal(gap, bottomLeft.ScreenRect.X, 2);
        Assert.Equal(height - gap, bottomLeft.ScreenRect.Bottom, 2);
        Assert.Equal(width - gap, bottomRight.ScreenRect.Right, 2);
        Assert.Equal(height - gap, bottomRight.ScreenRect.Bottom, 2);
        foreach (var w in new[] { topLeft, topRight, bottomLeft, bottomRight })
        {
            // Uses the scale taken from the top left widget, so this also shows that all four
            // corners share one scale.
            Assert.Equal(size.X * s, w.ScreenRect.Width, 2);
            Assert.Equal(size.Y * s, w.ScreenRect.Height, 2);
        }
    }

    [Fact]
    public void HiddenCanvasOrInactiveObjectDrawsNothingAndCanvasesDrawInSortOrder()
    {
        using var engine = new Engine();
        var front = new SceneObject("Front");
        // Made first but given the higher order, so drawing in creation order would fail the test.
        front.AddComponent<Canvas>().SortOrder = 10;
        var frontImage = new SceneObject("F", front).AddComponent<Image>();
        var back = new SceneObject("Back");
        back.AddComponent<Canvas>();
        var backImage = new SceneObject("B", back).AddComponent<Image>();
        var hiddenChild = new SceneObject("H", back);
        hiddenChild.AddComponent<Image>();
        hiddenChild.SetActive(false);
        engine.Step(1.0 / 60.0);
        // The whole list is compared, so the hidden child's image would fail the test just by
        // being present.
        Assert.Equal([backImage, frontImage], engine.UI.DrawList.Select(d => (Widget)d.Widget));

        front.SetActive(false);
        engine.Step(1.0 / 60.0);
        Assert.Equal([backImage], engine.UI.DrawList.Select(d => (Widget)d.Widget));
        // Showing the canvas again must put it back in its sorted place.
        front.SetActive(true);
        engine.Step(1.0 / 60.0);
        Assert.Equal([backImage, frontImage], engine.UI.DrawList.Select(d => (Widget)d.Widget));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void StackedChildrenCloseUpWhenOneIsHidden(int width, int height, float factor)
    {
        using var engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        panel.AddComponent<Image>().Anchored(0.5f, 0.5f, Vector2.Zero, new Vector2(400, 400));
        // The layout places the panel's children, so the buttons below are given only a size.
        var stack = panel.AddComponent<StackLayout>();
        stack.Padding = 16;
        stack.Spacing = 12;
        var buttons = new List<Button>();
        for (var i = 0; i < 3; i++)
        {
            var b = new SceneObject($"B{i}", panel).AddComponent<Button>();
            b.Size = new Vector2(200, 60);
            buttons.Add(b);
        }

        // Hidden before the first frame, so the stack must leave out its slot from the start.
        buttons[1].SceneObject.SetActive(false);
        engine.Step(1.0 / 60.0);

        // Panel at (440, 160) in reference pixels; buttons centred across it, from the top.
        Assert.Equal(new Rect(540, 160 + 16, 200, 60).Scaled(factor), buttons[0].ScreenRect);
        // The third button takes the second slot: 160 + 16 + 60 + 12 = 248. Across, 440 + (400 -
        // 200) / 2 gives 540.
        Assert.Equal(new Rect(540, 160 + 16 + 60 + 12, 200, 60).Scaled(factor), buttons[2].ScreenRect);
        Assert.DoesNotContain(engine.UI.DrawList, d => d.Widget == buttons[1]);

        buttons[1].SceneObject.SetActive(true);
        engine.Step(1.0 / 60.0);
        // Each slot is 72 high, 60 for the button and 12 for spacing. The returning button takes
        // 248 and pushes the third down to 320.
        Assert.Equal(new Rect(540, 160 + 16 + 72, 200, 60).Scaled(factor), buttons[1].ScreenRect);
        Assert.Equal(new Rect(540, 160 + 16 + 144, 200, 60).Scaled(factor), buttons[2].ScreenRect);
    }

    /// <summary>
    /// The names must match the rows of Placements, because an unknown name falls into the default
    /// branch and builds the nested case.
    /// </summary>
    private static Widget Place(string placement)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject(placement, canvas);
        switch (placement)
        {
            case "centre":
                return o.AddComponent<Image>().Anchored(0.5f, 0.5f, Vector2.Zero, new Vector2(200, 80));
            case "top left":
                return o.AddComponent<Image>().Anchored(0, 0, new Vector2(20, 10), new Vector2(160, 50));
            case "bottom right":
                // The anchor also serves as the pivot, so the offset is measured to the widget's
                // own bottom right corner. Its right edge is at 1280 - 30 = 1250 and its left edge
                // at 1130.
                return o.AddComponent<Image>().Anchored(1, 1, new Vector2(-30, -40), new Vector2(120, 60));
            case "stretched":
                // Keeps 16 units free on each side, which leaves 1248 x 688.
                return o.AddComponent<Image>().Stretch(16);
            case "top band":
                var band = o.AddComponent<Image>();
                // With the anchors spread over the full width, Size.X is added to that span, so 0
                // means exactly 1280. The anchors share one y, so the height is simply 90, and the
                // pivot at 0 hangs the band down from the top edge.
                band.AnchorMin = new Vector2(0, 0);
                band.AnchorMax = new Vector2(1, 0);
                band.Pivot = new Vector2(0.5f, 0);
                band.Size = new Vector2(0, 90);
                return band;
            default:
                o.AddComponent<Image>().Anchored(0.5f, 0.5f, Vector2.Zero, new Vector2(200, 80));
                // Returns the inner text, not its parent. The parent's corner is at (540, 320), so
                // an offset of 10 puts the text at (550, 330).
                return new SceneObject("Inner", o).AddComponent<Text>().Anchored(0, 0, new Vector2(10, 10), new Vector2(50, 20));
        }
    }

    /// <summary>
    /// For ax, 0 is left and 1 is right; for ay, 0 is top and 1 is bottom.
    /// </summary>
    private static Widget Corner(SceneObject canvas, float ax, float ay, Vector2 position, Vector2 size) =>
        new SceneObject($"Corner {ax},{ay}", canvas).AddComponent<Image>().Anchored(ax, ay, position, size);
}
