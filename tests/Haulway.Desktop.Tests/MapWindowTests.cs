using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The generated map in the real window: one picture from every section's start and from above, at two quality levels.</summary>
[Collection("Window")]
public sealed class MapWindowTests
{
    public static TheoryData<int, string> Views => new()
    {
        { 11, "default" }, { 12, "default" }, { 21, "default" }, { 22, "default" },
        { 31, "default" }, { 32, "default" }, { 41, "default" }, { 42, "default" },
        { 0, "default" },
        { 11, "lowest" }, { 22, "lowest" }, { 31, "lowest" }, { 42, "lowest" },
        { 0, "lowest" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_map_view_draws_a_full_varied_picture_without_errors(int view, string quality)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        var shot = home.Combine($"map{view}-{quality}.png");
        var r = GameProgram.Run(home, ["--setting", $"map.view={view}", "--setting", $"map.quality={quality}", "--frames", "40", "--screenshot", shot, "--size", "1280x720", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((1280, 720), PngFile.ReadSize(shot));

        // Ground, road, sky and vegetation: many colours, none covering nearly everything.
        var (distinct, largest) = PngFile.ColorSpread(shot);
        Assert.True(distinct > 200 && largest < 0.6, $"{distinct} colours, the commonest on {largest:P0} of the picture");

        var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
        Assert.DoesNotContain("error:", log, StringComparison.Ordinal);
        Assert.DoesNotContain("warning: map.quality", log, StringComparison.Ordinal);

        // The quality was stored as the settings screen stores it, so the level set-up read it.
        var prefs = GameProgram.Run(home, ["--prefs", "--data-dir", dir]);
        Assert.Contains(quality == "lowest" ? "Grass=2" : "Grass=0", prefs.StdoutLines);
        Assert.Contains(quality == "lowest" ? "FogOnOFF=1" : "FogOnOFF=0", prefs.StdoutLines);
    }

    [Theory]
    [InlineData("13")]
    [InlineData("5")]
    [InlineData("43")]
    [InlineData("eleven")]
    [InlineData("-11")]
    public void A_map_view_that_is_no_placement_is_a_usage_error(string value)
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, ["--setting", $"map.view={value}", "--headless", "--frames", "1", "--data-dir", home.Combine("d")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("map.view takes 0", r.Stderr, StringComparison.Ordinal);
    }
}
