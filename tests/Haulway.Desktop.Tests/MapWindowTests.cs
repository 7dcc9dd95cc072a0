using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The generated map in the real window: one picture from every section's start and from above, at two quality levels.</summary>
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

    [Fact]
    public void Without_the_rendering_aids_trees_draw_one_by_one_and_both_runs_print_the_map_figures()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        Dictionary<string, double> Run(string aids)
        {
            var r = GameProgram.Run(home, ["--setting", "map.view=11", "--setting", $"map.aids={aids}", "--frames", "30", "--stats", "--size", "1280x720", "--data-dir", home.Combine("d" + aids)]);
            Assert.True(r.ExitCode == 0, r.ToString());
            var pairs = r.Pairs();
            foreach (var name in new[] { "draw_calls", "map_prepare_ms", "map_build_ms", "peak_working_set_mb" })
            {
                Assert.True(pairs.ContainsKey(name), $"{name} is missing.\n{r}");
            }

            return pairs.ToDictionary(p => p.Key, p => double.Parse(p.Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        var with = Run("1");
        var without = Run("0");

        // A region draws its whole forest in one call; alone, every tree in reach is a call of its own.
        Assert.True(without["draw_calls"] > with["draw_calls"], $"{without["draw_calls"]} draws without the aids, {with["draw_calls"]} with");
        Assert.All(new[] { with, without }, f =>
        {
            Assert.InRange(f["map_prepare_ms"], 1, 60_000);
            Assert.InRange(f["map_build_ms"], 1, 60_000);
            Assert.InRange(f["peak_working_set_mb"], 50, 16_000);
        });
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
