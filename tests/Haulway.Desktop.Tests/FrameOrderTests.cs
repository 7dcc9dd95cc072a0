using System.Globalization;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The window's frame loop, with the next frame's update run ahead while the driver finishes a frame and
/// without: a screenshot shows the state of the frame it names, --frames N updates no frame past N, and
/// the --stats phases account for the frame's whole cost.
/// </summary>
public sealed class FrameOrderTests
{
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    public void A_screenshot_shows_its_own_frame_and_the_run_updates_no_frame_past_the_last(string ahead)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();

        // The menu's tour presses AGREE on the privacy question in one frame's update; the steering question
        // takes its place in that same frame's picture.
        RunResult Run(string name, int frames) => GameProgram.Run(home, [
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--size", "640x360", "--data-dir", home.Combine(name),
            "--screenshot", home.Combine(name + ".png"), "--setting", "net.check_url=off", "--setting", "ads.fill=never",
            "--setting", "menu.tour=AgreeButton", "--setting", "menu.tour_start=30", "--setting", "desktop.update_ahead=" + ahead]);

        var probe = Run("probe", 60);
        Assert.True(probe.ExitCode == 0, probe.ToString());
        var pressed = PressFrame(home.Combine("probe"));

        var before = Run("before", pressed - 1);
        var at = Run("at", pressed);
        Assert.True(before.ExitCode == 0 && at.ExitCode == 0, before + "\n" + at);

        // A run that stops one frame short must not have run the press: no update beyond its last frame.
        Assert.DoesNotContain(Log(home.Combine("before")), l => l.Contains("Menu tour: pressing", StringComparison.Ordinal));
        Assert.Equal(pressed, PressFrame(home.Combine("at")));

        // The last frame's picture is the last frame's state: the question before the press, the next one at it.
        Assert.True(AgreeShows(home.Combine("before.png")), $"frame {pressed - 1} does not show the privacy question's AGREE button");
        Assert.False(AgreeShows(home.Combine("at.png")), $"frame {pressed}, whose update pressed AGREE, still shows the privacy question");
    }

    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    public void The_stats_phases_add_up_to_the_frame_and_say_where_the_update_ran(string ahead)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--level", "1", "--autopilot", "--frames", "300", "--stats", "--size", "640x360",
            "--setting", "desktop.update_ahead=" + ahead, "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var stats = r.Pairs();
        double Figure(string name) =>
            stats.TryGetValue(name, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;

        Assert.Equal("300", stats["frames"]);

        // Whichever frame's update it is, the driving level's physics takes real time in every drawn frame.
        Assert.True(Figure("frame_update_ms_median") > 0.05, r.ToString());

        // Outside the four phases a frame only pumps the sound: a part of the loop left out of them would show here.
        var other = Figure("frame_other_ms_median");
        Assert.True(other is > -0.01 and < 0.5, $"frame_other_ms_median={other}\n{r}");

        // The picture is swapped after its own update read the input: never sooner than that update plus the drawing.
        var latency = Figure("input_to_picture_ms_median");
        Assert.True(latency >= Figure("frame_scene_ms_median"), $"input_to_picture_ms_median={latency}\n{r}");

        var share = Figure("frame_update_ahead_share");
        if (ahead == "1")
        {
            Assert.True(share > 0.95, $"frame_update_ahead_share={share}\n{r}");
        }
        else
        {
            Assert.Equal(0, share);
        }
    }

    [Fact]
    public void Alternating_the_two_orders_measures_both_in_one_run()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        var r = GameProgram.Run(home, ["--setting", "map.view=11", "--setting", "desktop.keep_still=0", "--frames", "539", "--size", "640x360",
            "--setting", "desktop.update_ahead=alternate", "--stats", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());

        // From frame 300 the orders take turns of 120 frames: frames 300-419 ahead, 420-539 in order, less the two that carry each switch.
        var line = Log(dir).FirstOrDefault(l => l.Contains("Update-ahead alternation:", StringComparison.Ordinal));
        Assert.True(line is not null, r.ToString());
        var counts = line[(line.LastIndexOf(" over ", StringComparison.Ordinal) + 6)..].Split(' ')[0].Split('/');
        Assert.Equal(["118", "118"], counts);

        // Before frame 300 and in the first turn the update ran ahead, in the second not: 299 of the 419 frames after the warm-up.
        var share = double.Parse(r.Pairs()["frame_update_ahead_share"], CultureInfo.InvariantCulture);
        Assert.InRange(share, 0.6, 0.85);
    }

    private static string[] Log(string dir) => File.ReadAllLines(Path.Combine(dir, "haulway.log"));

    private static int PressFrame(string dir)
    {
        const string Mark = "Menu tour: pressing AgreeButton on frame ";
        var line = Log(dir).FirstOrDefault(l => l.Contains(Mark, StringComparison.Ordinal));
        Assert.True(line is not null, $"no press in {dir}");
        var rest = line[(line.IndexOf(Mark, StringComparison.Ordinal) + Mark.Length)..];
        return int.Parse(rest[..rest.IndexOf('.', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
    }

    /// <summary>The privacy question's green AGREE button at the middle of a 640x360 window.</summary>
    private static bool AgreeShows(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        var green = 0;
        for (var y = 203; y <= 215; y++)
        {
            for (var x = 300; x <= 340; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Green > 120 && c.Green > c.Red + 60 && c.Green > c.Blue + 40)
                {
                    green++;
                }
            }
        }

        // The caption covers much of the button; its green shows around the letters.
        return green > 41 * 13 / 8;
    }
}
