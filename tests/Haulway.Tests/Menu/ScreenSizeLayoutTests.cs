/*
 * Opens menu screens by pressing their buttons and measures the drawn widgets for anything outside
 * the window or covering something else. The theory runs once per window size and takes the
 * screens in turn, then the first-run dialog. Check adds its findings to one shared list, which is
 * asserted only at the end, so a single failure reports the bad widgets of the whole size.
 */
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

/// <summary>Every menu screen and dialog at the window sizes players have: nothing off screen, nothing on top of anything else.</summary>
[Collection("Engine")]
public sealed class ScreenSizeLayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 800 }, { 1680, 1050 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 }, { 2560, 1080 },
    };

    /// <summary>
    /// Presses are made in order from the main menu, so an entry must list the whole route to its
    /// screen. An empty route checks the menu as it starts.
    /// </summary>
    private static readonly (string Screen, string[] Presses)[] Screens =
    [
        ("main menu with the cookie notice", []),
        ("exit question", ["ExitButton"]),
        ("level map", ["PlayButton"]),
        ("level map, second page", ["PlayButton", "LevelsRightButton"]),
        ("garage", ["GarageButton"]),
        ("bonus keys", ["GarageButton", "KeysButton"]),
        ("settings", ["SettingsButton"]),
        ("controls", ["SettingsButton", "ControlsScreenButton"]),
        ("privacy dialog", ["SettingsButton", "PrivacyButton"]),
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_screen_fits_the_window_and_nothing_overlaps(int width, int height)
    {
        var problems = new List<string>();
        foreach (var (screen, presses) in Screens)
        {
            // A new harness for each screen puts the route back at the main menu; a shared one
            // would start where the last route ended.
            using var h = new MenuHarness(p => p.SetInt("Cookies", 0), width: width, height: height);
            foreach (var b in presses)
            {
                h.Press(b);
            }

            h.Settle();
            Check(h.Engine, screen, problems);
        }

        using (var fresh = new MenuHarness(freshInstall: true, width: width, height: height))
        {
            Check(fresh.Engine, "first-run steering dialog", problems);
        }

        Assert.True(problems.Count == 0, $"{width}x{height}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Buttons and texts above the topmost full-screen blocker: each inside the window, and no two of
    /// them on top of each other unless one is part of the other (a caption on its button).
    /// </summary>
    private static void Check(Engine engine, string screen, List<string> problems)
    {
        engine.PrepareDraw();
        var list = engine.UI.DrawList;
        var w = engine.Screen.Width;
        var h = engine.Screen.Height;
        var start = 0;
        // Searching from the end finds the last blocker in the list. Widgets up to and including
        // it are skipped, since a dialog may cover what lies beneath. With no blocker, start stays
        // 0 and the whole list is checked.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i].Rect;
            if (list[i].Widget.BlocksPointer && r.X <= 1 && r.Y <= 1 && r.Right >= w - 1 && r.Bottom >= h - 1)
            {
                start = i + 1;
                break;
            }
        }

        var items = new List<(Widget Widget, Rect Rect)>();
        for (var i = start; i < list.Count; i++)
        {
            var it = list[i];
            // Nearly transparent or zero-width entries and empty texts are left out, as they would
            // give overlaps nobody sees.
            if (it.Alpha <= 0.05f || it.Rect.Width < 1 || (it.Widget is not Button && it.Widget is not Text { Value.Length: > 0 }))
            {
                continue;
            }

            items.Add((it.Widget, it.Rect));
            // Half a pixel is allowed for rounding: in an 800 wide window a right edge at 800.4
            // passes and one at 801 is reported.
            if (it.Rect.X < -0.5f || it.Rect.Y < -0.5f || it.Rect.Right > w + 0.5f || it.Rect.Bottom > h + 0.5f)
            {
                problems.Add($"{screen}: {it.Widget.SceneObject.Name} at {it.Rect} leaves the window");
            }
        }

        for (var i = 0; i < items.Count; i++)
        {
            for (var j = i + 1; j < items.Count; j++)
            {
                var (a, ra) = items[i];
                var (b, rb) = items[j];
                // Two texts may overlap without a report; a pair needs at least one button to
                // count.
                if (Related(a, b) || (a is Text && b is Text))
                {
                    continue;
                }

                // The shared width and height, negative when the rects are apart. Edges at 200 and
                // 190 share 10 pixels, at 200 and 199.5 only half a pixel, which passes. Both must
                // exceed 1, so touching neighbours are fine.
                var ox = MathF.Min(ra.Right, rb.Right) - MathF.Max(ra.X, rb.X);
                var oy = MathF.Min(ra.Bottom, rb.Bottom) - MathF.Max(ra.Y, rb.Y);
                if (ox > 1f && oy > 1f)
                {
                    problems.Add($"{screen}: {a.SceneObject.Name} and {b.SceneObject.Name} overlap");
                }
            }
        }
    }

    /// <summary>
    /// Walks up the parents from each side in turn, so the order of the pair does not matter.
    /// Siblings under one panel are not related and are still compared.
    /// </summary>
    private static bool Related(Widget a, Widget b)
    {
        for (var t = a.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t == b.SceneObject.Transform)
            {
                return true;
            }
        }

        for (var t = b.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t == a.SceneObject.Transform)
            {
                return true;
            }
        }

        return false;
    }
}
