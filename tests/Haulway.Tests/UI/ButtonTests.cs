/*
 * Drives buttons with a simulated pointer, one frame at a time. A test sets the pointer on
 * engine.Input, calls Step so that the UI handles it, then reads the button's flags, engine.UI or
 * the click counters. The scene helpers come from UIScene through the static using. Each test
 * creates its Engine before any scene object, since scene objects are not handed an engine.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;
using static Haulway.Tests.UI.UIScene;

namespace Haulway.Tests.UI;

public sealed class ButtonTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void PointerOverTheButtonHoversItAndLeavingUnhovers()
    {
        using var engine = new Engine();
        var button = CentredButton(Canvas(), "Play", new Counter());
        // An offset of 95 across is still on the button and 101 is past it, so the two positions
        // pin its right edge to that narrow range.
        engine.Input.SetPointer(Centre + new Vector2(95, 35), false);
        engine.Step(Frame);
        Assert.True(button.IsHovered);
        Assert.Same(button, engine.UI.Hovered);
        Assert.True(engine.UI.PointerOverUI);

        engine.Input.SetPointer(Centre + new Vector2(101, 0), false);
        engine.Step(Frame);
        Assert.False(button.IsHovered);
        Assert.Null(engine.UI.Hovered);
        // The pointer is still over the canvas here, so an empty canvas area does not count as UI.
        Assert.False(engine.UI.PointerOverUI);
    }

    // Each gesture: where the pointer goes down and where it comes up, or a click inside one frame.
    [Theory]
    [InlineData("press and release on it", 1)]
    [InlineData("click inside one frame", 1)]
    [InlineData("press on it, release elsewhere", 0)]
    [InlineData("press elsewhere, release on it", 0)]
    [InlineData("not interactable", 0)]
    [InlineData("object inactive", 0)]
    [InlineData("parent inactive", 0)]
    [InlineData("canvas hidden", 0)]
    [InlineData("canvas component disabled", 0)]
    [InlineData("button disabled", 0)]
    [InlineData("covered by a blocking panel", 0)]
    public void ClickNeedsPressAndReleaseOnAVisibleInteractableButton(string gesture, int clicks)
    {
        using var engine = new Engine();
        var canvas = Canvas();
        // Sits between the canvas and the button, so that the "parent inactive" case can switch
        // off a parent without touching the canvas.
        var holder = new SceneObject("Holder", canvas);
        var counter = new Counter();
        var button = CentredButton(holder, "Play", counter);
        // Counts through a second handler on the same button, which must run exactly as often as
        // the first.
        var second = 0;
        button.OnClick(() => second++);
        engine.Step(Frame);

        // The state changes before the pointer goes down. Gestures not named here need no change
        // and fall through.
        switch (gesture)
        {
            case "not interactable": button.Interactable = false; break;
            case "object inactive": button.SceneObject.SetActive(false); break;
            case "parent inactive": holder.SetActive(false); break;
            case "canvas hidden": canvas.SetActive(false); break;
            case "canvas component disabled": canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case "button disabled": button.Enabled = false; break;
            case "covered by a blocking panel":
                // Created after the holder on the same canvas and stretched across it, so it lies
                // above the button at Centre.
                var panel = new SceneObject("Panel", canvas).AddComponent<Image>().Stretch();
                panel.BlocksPointer = true;
                break;
        }

        if (gesture == "click inside one frame")
        {
            // Press and release both arrive before a single Step, so checking only whether the
            // pointer is down at the frame would miss the click.
            engine.Input.Click(Centre);
            engine.Step(Frame);
        }
        else
        {
            // The positions are read from the wording of the row, so rewording a row can change
            // its gesture. "press on it, release elsewhere" gives down at Centre and up at Away; a
            // text that matches neither test uses Centre for both.
            var down = gesture.StartsWith("press elsewhere", StringComparison.Ordinal) ? Away : Centre;
            var up = gesture.EndsWith("release elsewhere", StringComparison.Ordinal) ? Away : Centre;
            engine.Input.SetPointer(down, true);
            engine.Step(Frame);
            // The press alone must not click; the click belongs to the release.
            Assert.Equal(0, counter.Count);
            engine.Input.SetPointer(up, false);
            engine.Step(Frame);
        }

        // Extra frames expose a click that arrives late or fires twice.
        engine.Run(3);
        Assert.Equal(clicks, counter.Count);
        Assert.Equal(clicks, second);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// On one canvas the later sibling is on top. Between canvases the sort order decides, which is
    /// why it is tried with the higher canvas made first and made last.
    /// </summary>
    [Theory]
    [InlineData("later sibling on one canvas")]
    [InlineData("higher sort order, made first")]
    [InlineData("higher sort order, made last")]
    public void TopmostButtonTakesTheClick(string layering)
    {
        using var engine = new Engine();
        var top = new Counter();
        var beneath = new Counter();
        switch (layering)
        {
            case "later sibling on one canvas":
                var shared = Canvas();
                CentredButton(shared, "Beneath", beneath);
                CentredButton(shared, "Top", top);
                break;
            case "higher sort order, made first":
                CentredButton(Canvas("High", 5), "Top", top);
                CentredButton(Canvas("Low", 0), "Beneath", beneath);
                break;
            default:
                CentredButton(Canvas("Low", -3), "Beneath", beneath);
                CentredButton(Canvas("High", 2), "Top", top);
                break;
        }

        engine.Step(Frame);
        engine.Input.Click(Centre);
        engine.Step(Frame);
        Assert.Equal(1, top.Count);
        Assert.Equal(0, beneath.Count);
        Assert.Equal("Top", engine.UI.Hovered?.SceneObject.Name);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var engine = new Engine();
        var counter = new Counter();
        var button = CentredButton(Canvas(), "Quit", counter);
        // The log is shared, so a fresh GUID makes sure that a match can only come from this run.
        var marker = $"click-fault-{Guid.NewGuid():N}";
        // The failing handler sits between two working ones. A total of 11 is 1 from the counter
        // plus 10 from the last handler; 1 alone would mean that the failure stopped the rest.
        button.OnClick(() => throw new InvalidOperationException(marker));
        button.OnClick(() => counter.Count += 10);
        engine.Step(Frame);
        engine.Input.Click(Centre);
        engine.Step(Frame);
        Assert.Equal(11, counter.Count);
        Assert.True(Log.Contains(marker, LogLevel.Error));
    }
}
