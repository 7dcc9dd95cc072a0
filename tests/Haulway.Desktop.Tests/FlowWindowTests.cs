using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The real window through the whole scene flow: start, menu (the menu's tour answers the first-run
/// steering choice and welcome, presses PLAY and then the level 1 pin), the loading screen, the level;
/// and the ads drawn over it. The screenshots are aimed a few frames after a log line of the moment they
/// want (frames run in real time, so a frame number means a different moment at every load), and each
/// test checks in the log that its picture was taken then.
/// </summary>
public sealed partial class FlowWindowTests
{
    // The tour's four presses, five frames apart, end with the level pin.
    private const string Tour = "ArrowsButton,CloseInfoButton,PlayButton,Level1Button";
    private const int TourStart = 15;
    private const int TourGap = 5;

    private static readonly string[] Quiet =
    [
        "--setting", "net.check_url=off", "--setting", "menu.tour=" + Tour,
        "--setting", $"menu.tour_start={TourStart}", "--setting", $"menu.tour_gap={TourGap}",
    ];

    [Fact]
    public void A_normal_launch_goes_through_the_menu_and_the_loading_screen_into_the_level()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();

        // The whole way into the level; the run ends half a second into it.
        var dir = home.Combine("flow");
        var run = Launch(home, dir, ["--frames", "900", "--size", "1280x720", "--setting", "ads.fill=never", "--screenshot", home.Combine("level.png"),
            "--screenshot-after-log", "Loading screen: scene 2 goes live", "--screenshot-frame", "30"]);
        Assert.True(run.Ordered("Menu tour: pressing Level1Button", "Loading screen: loading scene 2.", "Loading screen: scene 2 goes live", "Screenshot 1280x720 saved"), run.ToString());
        Assert.DoesNotContain(run.Lines, l => l.Contains("error:", StringComparison.Ordinal));
        var seconds = double.Parse(LiveAfter().Match(run.Text).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(seconds >= 2.0, $"The loading screen lasted {seconds} s.");

        // The level's sounds were made on workers behind the loading screen, not in the frame it went live.
        Assert.True(run.Ordered("Menu tour: pressing Level1Button", "Sounds ready ahead of the level", "Loading screen: scene 2 goes live"), run.ToString());

        // The level was played: its hand-over keys were written and the level counted the play.
        var prefs = GameProgram.Run(home, ["--prefs", "--data-dir", dir]).StdoutLines;
        Assert.Contains("LevelID=501", prefs);
        Assert.Contains("PlayCounter=1", prefs);

        // The loading screen's picture, aimed from the moment the load starts: 24 frames are at least 0.4 s at the
        // menu's 60 frames a second, past the 0.25 s fade-in, and at any rate far inside the two seconds it lasts.
        var shot = home.Combine("loading.png");
        var loading = Launch(home, home.Combine("loading"), ["--frames", "900", "--size", "1280x720", "--setting", "ads.fill=never", "--screenshot", shot,
            "--screenshot-after-log", "Loading screen: loading scene 2.", "--screenshot-frame", "24"]);
        Assert.True(loading.Ordered("Loading screen: loading scene 2.", "Screenshot 1280x720 saved") && !loading.Has("goes live"), "The screenshot missed the loading screen.\n" + loading);

        // The picture: the bar partly filled in amber on the dark backdrop, the "Loading" text in white.
        using var bitmap = SKBitmap.Decode(shot);
        AssertColour(bitmap.GetPixel(330, 460), c => c.Red > 180 && c.Blue < 110 && c.Red > c.Green, "the filled bar");
        AssertColour(bitmap.GetPixel(20, 20), c => c.Red < 60 && c.Green < 60 && c.Blue < 80, "the backdrop");
        Assert.True(CountWhite(bitmap, new SKRectI(330, 380, 520, 420)) > 100, "No white text where \"Loading\" stands.");
    }

    [Fact]
    public void Every_third_level_launch_shows_a_rewarded_video_over_the_loading_screen()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        var shot = home.Combine("video.png");
        string[] ads = ["--frames", "150", "--setting", "ads.load_delay=0.2", "--setting", "ads.auto_close=2", "--setting", "ads.video_seconds=8"];

        // Two launches show interstitials and count them in the store; the third shows a video.
        for (var launch = 1; launch <= 2; launch++)
        {
            var run = Launch(home, dir, ads);
            Assert.True(run.Has("InterstitialAdOpenedEvent"), run.ToString());
            Assert.Contains($"adcountnew={launch}", GameProgram.Run(home, ["--prefs", "--data-dir", dir]).StdoutLines);
        }

        // Aimed from the video's opening: 30 frames are at least half a second of its eight at 60 frames a second.
        var third = Launch(home, dir, [.. ads, "--screenshot", shot, "--screenshot-after-log", "RewardedVideoAdOpenedEvent", "--screenshot-frame", "30"]);
        Assert.True(third.Ordered("RewardedVideoAdOpenedEvent", "Screenshot 1280x720 saved") && third.Before("Screenshot 1280x720 saved", "RewardedVideoAdClosedEvent"), third.ToString());
        Assert.False(third.Has("InterstitialAdOpenedEvent"), third.ToString());
        Assert.Contains("adcountnew=0", GameProgram.Run(home, ["--prefs", "--data-dir", dir]).StdoutLines);

        // The picture: the video's bright panel in the middle, the near-black backdrop, the bar started in amber.
        using var bitmap = SKBitmap.Decode(shot);
        AssertColour(bitmap.GetPixel(640, 220), c => c.Red + c.Green + c.Blue > 200, "the video picture");
        AssertColour(bitmap.GetPixel(40, 700), c => c.Red < 40 && c.Green < 40 && c.Blue < 50, "the backdrop");
        AssertColour(bitmap.GetPixel(166, 677), c => c.Red > 180 && c.Blue < 110, "the started progress bar");
        AssertColour(bitmap.GetPixel(1100, 677), c => c.Red < 120, "the rest of the bar");
    }

    private static RunLog Launch(TempDir home, string dir, IEnumerable<string> args)
    {
        var log = Path.Combine(dir, "haulway.log");
        var before = File.Exists(log) ? File.ReadAllLines(log).Length : 0;
        var result = GameProgram.Run(home, [.. args, .. Quiet, "--data-dir", dir]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return new RunLog(result, File.ReadAllLines(log).Skip(before).ToArray());
    }

    private static void AssertColour(SKColor c, Func<SKColor, bool> expected, string what) =>
        Assert.True(expected(c), $"{what} has the colour {c}.");

    private static int CountWhite(SKBitmap bitmap, SKRectI area)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 220 && c.Green > 220 && c.Blue > 220)
                {
                    n++;
                }
            }
        }

        return n;
    }

    [GeneratedRegex(@"scene 2 goes live after ([0-9.]+) s")]
    private static partial Regex LiveAfter();

    /// <summary>One run's result and the log lines it wrote, in order.</summary>
    private sealed record RunLog(RunResult Result, string[] Lines)
    {
        public string Text => string.Join('\n', Lines);

        public bool Has(string text) => Index(text) >= 0;

        /// <summary>True when each text has a line, in this order.</summary>
        public bool Ordered(params string[] texts)
        {
            var last = -1;
            foreach (var t in texts)
            {
                var i = Index(t);
                if (i <= last)
                {
                    return false;
                }

                last = i;
            }

            return true;
        }

        /// <summary>True when <paramref name="first"/> has a line and <paramref name="later"/> none before it.</summary>
        public bool Before(string first, string later)
        {
            var a = Index(first);
            var b = Index(later);
            return a >= 0 && (b < 0 || a < b);
        }

        public override string ToString() => Result + "\n--- log ---\n" + Text;

        private int Index(string text) => Array.FindIndex(Lines, l => l.Contains(text, StringComparison.Ordinal));
    }
}
