using System.Text.RegularExpressions;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>Frames in which nothing in the 3D view (and the UI) changes are shown from a kept picture, and look exactly the same.</summary>
public sealed partial class StillFrameTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(42)]
    [InlineData(31)]
    public void A_still_map_view_from_the_kept_picture_matches_the_one_drawn_in_full_pixel_for_pixel(int view)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        (byte[] Png, long Kept, long Whole) Run(string keep)
        {
            var dir = home.Combine("d" + keep);
            var shot = home.Combine($"still{keep}.png");
            var r = GameProgram.Run(home, ["--setting", $"map.view={view}", "--setting", $"desktop.keep_still={keep}", "--frames", "30", "--screenshot", shot, "--size", "1280x720", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, r.ToString());
            var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
            var kept = KeptFrames().Match(log);
            Assert.True(kept.Success, log);
            var whole = WholeFrames().Match(log);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            return (File.ReadAllBytes(shot), long.Parse(kept.Groups[1].Value, inv),
                whole.Success ? long.Parse(whole.Groups[1].Value, inv) + long.Parse(whole.Groups[2].Value, inv) : 0);
        }

        var full = Run("0");
        var kept = Run("1");
        Assert.Equal(0, full.Kept);

        // The view stands still from its first frame: all but the first two (drawn, then drawn and kept) come from the picture.
        Assert.True(kept.Kept >= 25, $"only {kept.Kept} of 30 frames were shown from the kept picture");

        // The UI stands still too, so the last frames are the copied window, most of them not even presented
        // again; the screenshot's frame is presented, so the picture compared is the copy itself.
        Assert.True(kept.Whole >= 20, $"only {kept.Whole} of 30 frames were shown whole from the kept window picture");
        Assert.Equal(0, full.Whole);

        // The PNG writer is deterministic, so equal files are equal pixels.
        Assert.True(full.Png.AsSpan().SequenceEqual(kept.Png), "the picture from the kept frame differs from the one drawn in full");
    }

    [Fact]
    public void The_settings_screen_holds_its_stage_still_and_is_shown_from_the_kept_picture_once_the_camera_arrives()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();

        // The press comes at frame 30 and the camera's move takes 1.1 s of real time; a slow machine gets there in fewer frames.
        var log = MenuRun(home, "SettingsButton", 240);
        var kept = Count(KeptFrames(), log);
        Assert.True(kept >= 90, $"only {kept} of 240 frames were shown from the kept 3D picture behind the settings screen");
    }

    [Theory]
    [InlineData("")]
    [InlineData("GarageButton")]
    public void A_menu_stage_where_only_the_fan_or_the_turntable_moves_is_drawn_again_in_part_with_the_pixels_of_a_whole_draw(string tour)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var log = MenuRun(home, tour, 240, "--setting", "desktop.check_patch=1");
        var patched = Count(PatchedFrames(), log);
        Assert.True(patched >= 90, $"only {patched} of 240 frames were drawn in part");

        // Every fifth of them was drawn whole as well and compared: any pixel the part missed would differ.
        var check = PatchChecked().Match(log);
        Assert.True(check.Success, log);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.True(long.Parse(check.Groups[1].Value, inv) >= 15, check.Value);
        Assert.Equal("0", check.Groups[2].Value);
        Assert.Equal("0", check.Groups[3].Value);
    }

    /// <summary>A first run answers the first-run questions; a second tours the menu; that run's log.</summary>
    private static string MenuRun(TempDir home, string tour, int frames, params string[] extra)
    {
        var dir = home.Combine("d");
        string[] common = ["--size", "1280x720", "--data-dir", dir, "--setting", "net.check_url=off", "--setting", "ads.fill=never"];
        var first = GameProgram.Run(home, [.. common, "--frames", "95", "--setting", "menu.tour=AgreeButton,ArrowsButton,CloseInfoButton,CookieAgree", "--setting", "menu.tour_start=20", "--setting", "menu.tour_gap=15"]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var logFile = Path.Combine(dir, "haulway.log");
        var before = File.ReadAllText(logFile).Length;
        var r = GameProgram.Run(home, [.. common, .. extra, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--setting", "menu.tour=" + tour, "--setting", "menu.tour_start=30"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return File.ReadAllText(logFile)[before..];
    }

    private static long Count(Regex figure, string log)
    {
        var m = figure.Match(log);
        Assert.True(m.Success, log);
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"(\d+) drawn again in part")]
    private static partial Regex PatchedFrames();

    [GeneratedRegex(@"checked against a whole draw: (\d+) \((\d+) could not be read\), (\d+) pixels differed")]
    private static partial Regex PatchChecked();

    [GeneratedRegex(@"(\d+) frames shown from a kept 3D picture")]
    private static partial Regex KeptFrames();

    [GeneratedRegex(@"(\d+) frames shown whole from a kept window picture, (\d+) more left on screen without presenting")]
    private static partial Regex WholeFrames();
}
