using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The generated map in the real window: one picture from every section's start and from above, at two
/// quality levels. The views are split over several classes so that their window runs go side by side
/// on the private displays; each view is one run of <see cref="MapViewCheck"/>.
/// </summary>
internal static class MapViewCheck
{
    public static void DrawsAFullVariedPictureWithoutErrors(int view, string quality)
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
}

/// <summary>The starts of the western sections (1 and 2) at the default quality.</summary>
public sealed class MapWindowWestTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(21)]
    [InlineData(22)]
    public void Each_map_view_draws_a_full_varied_picture_without_errors(int view) => MapViewCheck.DrawsAFullVariedPictureWithoutErrors(view, "default");
}

/// <summary>The starts of the eastern sections (3 and 4) at the default quality.</summary>
public sealed class MapWindowEastTests
{
    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(41)]
    [InlineData(42)]
    public void Each_map_view_draws_a_full_varied_picture_without_errors(int view) => MapViewCheck.DrawsAFullVariedPictureWithoutErrors(view, "default");
}

/// <summary>A start in every section at the lowest quality.</summary>
public sealed class MapWindowLowestTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(22)]
    [InlineData(31)]
    [InlineData(42)]
    public void Each_map_view_draws_a_full_varied_picture_without_errors(int view) => MapViewCheck.DrawsAFullVariedPictureWithoutErrors(view, "lowest");
}

/// <summary>The whole map from above at both qualities.</summary>
public sealed class MapWindowOverviewTests
{
    [Theory]
    [InlineData("default")]
    [InlineData("lowest")]
    public void The_overview_draws_a_full_varied_picture_without_errors(string quality) => MapViewCheck.DrawsAFullVariedPictureWithoutErrors(0, quality);
}

/// <summary>The map's figures without the rendering aids, and map views that are no placement.</summary>
public sealed class MapWindowTests
{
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
