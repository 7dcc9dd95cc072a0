using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The UI kept in a picture and put over the 3D view looks as the UI drawn item by item, and a change
/// shows in the very next frame. Compared on the level map screen, whose stage stands still so that two
/// runs draw the same 3D picture; the 3D view is drawn in full every frame (desktop.keep_still=0) so
/// only the UI's path differs between the runs.
/// </summary>
[Collection("Window")]
public sealed partial class KeptUiTests
{
    private const string Answered = "AgreeButton,ArrowsButton,CloseInfoButton,CookieAgree";
    private const int TourStart = 30;

    // Long enough for the camera to settle and for the screen's items to join the kept picture.
    private const int TourGap = 240;

    public static TheoryData<string, string, int> Cases => new()
    {
        // what is shown, the tour after the first-run answers, frames after the last press for the picture
        { "the level map, settled", "PlayButton", TourGap },

        // The page turns two frames before the picture: its new titles and cards must already show.
        { "the level map's next page, just turned", "PlayButton,LevelsRightButton", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_kept_ui_picture_looks_as_the_ui_drawn_live(string what, string tour, int after)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var frame = TourStart + ((tour.Split(',').Length - 1) * TourGap) + after;
        var live = Run(home, "live", tour, frame, keepUi: false);
        var kept = Run(home, "kept", tour, frame, keepUi: true);
        Assert.Equal(0, live.KeptFrames);
        // The screen stands for TourGap frames; items join the picture after standing still for 90 of them.
        Assert.True(kept.KeptFrames >= TourGap / 2, $"{what}: only {kept.KeptFrames} frames came from the kept UI picture");

        // Put on screen from the uploaded copy, never from the texture drawn into: sampling that one makes
        // the software driver wait for the rasteriser, so a silent fallback would cost every frame.
        Assert.True(kept.CopyFrames == kept.KeptFrames, $"{what}: {kept.KeptFrames - kept.CopyFrames} of {kept.KeptFrames} kept frames sampled the picture drawn into");

        var (differing, worst) = Difference(live.Shot, kept.Shot);

        // Where translucent items overlap (an outline's soft edge under a glyph's) the kept picture's
        // blend rounds once where the live one rounds twice; anything else (an item missing, moved or
        // blended wrongly) is off by far more, over far more pixels.
        Assert.True(worst <= 2, $"{what}: a pixel differs by {worst} from the live UI ({differing} pixels differ)");
        Assert.True(differing < 1280 * 720 / 100, $"{what}: {differing} pixels differ from the live UI");
    }

    [Fact]
    public void A_page_turn_changes_the_picture_that_the_kept_ui_is_compared_with()
    {
        // Without this the comparison after the page turn could pass with the old page still on screen.
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var before = Run(home, "before", "PlayButton,LevelsRightButton", TourStart + TourGap - 2, keepUi: true);
        var after = Run(home, "after", "PlayButton,LevelsRightButton", TourStart + TourGap + 2, keepUi: true);
        var (differing, worst) = Difference(before.Shot, after.Shot);
        Assert.True(differing > 5000 && worst > 100, $"the page turn changed only {differing} pixels (at most {worst})");
    }

    [Fact]
    public void After_a_window_resize_the_kept_ui_picture_looks_as_the_ui_drawn_live()
    {
        // The kept picture and its uploaded copy are made again at the new size; a copy left at the old
        // size would put the tiles in the wrong places or show nothing.
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var live = Resized(home, "live", keepUi: false);
        var kept = Resized(home, "kept", keepUi: true);
        Assert.Equal(0, live.KeptFrames);
        Assert.True(kept.KeptFrames >= ResizedFor / 2, $"only {kept.KeptFrames} frames came from the kept UI picture");
        Assert.True(kept.CopyFrames == kept.KeptFrames, $"{kept.KeptFrames - kept.CopyFrames} of {kept.KeptFrames} kept frames sampled the picture drawn into");

        // One picture at the first size and one at the new, or the run did not show a resize of a kept picture.
        Assert.True(kept.Redraws >= 2, $"the kept UI picture was drawn {kept.Redraws} times: not before the resize");
        using (var shot = SKBitmap.Decode(kept.Shot))
        {
            Assert.Equal((1000, 600), (shot.Width, shot.Height));
        }

        var (differing, worst) = Difference(live.Shot, kept.Shot);
        Assert.True(worst <= 2, $"after the resize a pixel differs by {worst} from the live UI ({differing} pixels differ)");
        Assert.True(differing < 1000 * 600 / 100, $"after the resize {differing} pixels differ from the live UI");
    }

    // Frames from the resize to the picture: the items laid out anew settle (90 frames) and join the picture again.
    private const int ResizedFor = 240;

    /// <summary>The level map screen at 1280x720, made 1000x600 by the window system once it shows, then a picture.</summary>
    private static (string Shot, long KeptFrames, long CopyFrames, long Redraws) Resized(TempDir home, string name, bool keepUi)
    {
        using var display = PrivateDisplay.Open();
        var env = display.Environment;
        Assert.True(Xdotool.Run(env, "version").Ok, "xdotool is needed to resize the window (Debian package xdotool; .ci/run installs it).");
        var dir = home.Combine(name);
        Answer(home, dir, env);
        var shot = home.Combine(name + ".png");
        using var game = GameProgram.Start(home, [
            "--frames", "100000", "--size", "1280x720", "--data-dir", dir, "--screenshot", shot,
            "--screenshot-after-log", "Window resized to 1000x600", "--screenshot-frame", ResizedFor.ToString(CultureInfo.InvariantCulture),
            "--setting", "net.check_url=off", "--setting", "ads.fill=never", "--setting", "desktop.keep_still=0",
            "--setting", "desktop.keep_ui=" + (keepUi ? "1" : "0"), "--setting", "menu.tour=PlayButton",
            "--setting", "menu.tour_start=" + TourStart.ToString(CultureInfo.InvariantCulture)], env);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "haulway.log");
        try
        {
            // The log holds the first run's tour too.
            var watch = Stopwatch.StartNew();
            while (!File.Exists(log) || CountOf(File.ReadAllText(log), "Menu tour: done") < 2)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited, "The menu tour did not reach the level map.");
                Thread.Sleep(100);
            }

            // Long enough for the level map's items to settle into a picture at the first size (90 frames).
            Thread.Sleep(5000);
            var window = Xdotool.GameWindow(env);
            Assert.True(Xdotool.Run(env, "windowsize", "--sync", window, "1000", "600").Ok);
            Assert.True(game.WaitForExit(120_000), "The run did not end after its picture.");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit(10_000);
            }
        }

        Assert.True(game.ExitCode == 0, output.Result + errors.Result);
        var all = KeptLine().Matches(File.ReadAllText(log));
        Assert.True(all.Count == 2, File.ReadAllText(log));
        var m = all[^1];
        return (shot, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>A first run that answers the first-run questions, so the next run starts at the main menu.</summary>
    private static void Answer(TempDir home, string dir, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var first = GameProgram.Run(home, ["--frames", "95", "--size", "1280x720", "--data-dir", dir, "--setting", "net.check_url=off", "--setting", "ads.fill=never",
            "--setting", "menu.tour=" + Answered, "--setting", "menu.tour_start=20", "--setting", "menu.tour_gap=15"], environment: environment);
        Assert.True(first.ExitCode == 0, first.ToString());
    }

    private static (string Shot, long KeptFrames, long CopyFrames) Run(TempDir home, string name, string tour, int frame, bool keepUi)
    {
        var dir = home.Combine(name);
        Answer(home, dir);

        var shot = home.Combine(name + ".png");
        var r = GameProgram.Run(home, [
            "--frames", frame.ToString(CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", dir, "--screenshot", shot,
            "--setting", "net.check_url=off", "--setting", "ads.fill=never", "--setting", "desktop.keep_still=0",
            "--setting", "desktop.keep_ui=" + (keepUi ? "1" : "0"), "--setting", "menu.tour=" + tour,
            "--setting", "menu.tour_start=" + TourStart.ToString(CultureInfo.InvariantCulture),
            "--setting", "menu.tour_gap=" + TourGap.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The log holds the first run's lines too: the last count is this run's.
        var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
        var all = KeptLine().Matches(log);
        Assert.True(all.Count == 2, log);
        var m = all[^1];
        return (shot, long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>How many pixels differ, and the largest difference in any channel.</summary>
    private static (int Differing, int Worst) Difference(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var differing = 0;
        var worst = 0;
        var px = x.Pixels;
        var py = y.Pixels;
        for (var i = 0; i < px.Length; i++)
        {
            if (px[i] == py[i])
            {
                continue;
            }

            differing++;
            worst = Math.Max(worst, Math.Max(Math.Abs(px[i].Red - py[i].Red), Math.Max(Math.Abs(px[i].Green - py[i].Green), Math.Abs(px[i].Blue - py[i].Blue))));
        }

        return (differing, worst);
    }

    [GeneratedRegex(@"UI: (\d+) frames drawn over a kept UI picture \((\d+) from its uploaded copy\), (\d+) redraws")]
    private static partial Regex KeptLine();
}
