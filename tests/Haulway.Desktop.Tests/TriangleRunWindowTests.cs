using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// Big meshes only partly in view hand the driver only the runs of triangles that may show: the picture
/// must be the very one every visible mesh drawn whole gives, with fewer triangles drawn.
/// </summary>
public sealed partial class TriangleRunWindowTests
{
    /// <summary>The map near the ground, where forests, ground tiles and merged houses reach out of the view, and from above.</summary>
    public static TheoryData<string, string[]> Views => new()
    {
        { "map view 11", ["--setting", "map.view=11", "--frames", "60"] },
        { "map view 42", ["--setting", "map.view=42", "--frames", "60"] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Runs_outside_the_view_are_left_out_and_the_picture_stays(string view, string[] args)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        (string Shot, long LeftOut, long Drawn) Run(string cull)
        {
            var dir = home.Combine("d" + cull);
            var shot = home.Combine($"shot{cull}.png");
            var r = GameProgram.Run(home, [.. args, "--setting", $"desktop.cull_runs={cull}", "--setting", "desktop.keep_still=0", "--setting", "desktop.keep_ui=0", "--screenshot", shot, "--size", "1280x720", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, $"{view}: {r}");
            var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
            var m = RunsLine().Match(log);
            Assert.True(m.Success, log);
            var inv = CultureInfo.InvariantCulture;
            return (shot, long.Parse(m.Groups[1].Value, inv), long.Parse(m.Groups[2].Value, inv));
        }

        var whole = Run("0");
        var runs = Run("1");
        Assert.Equal(0, whole.LeftOut);

        // Frames are alike from one to the next in a still view: a tenth of the triangles left out is a real share.
        Assert.True(runs.LeftOut * 10 > whole.Drawn, $"{view}: {runs.LeftOut} of {whole.Drawn} triangles left out");
        Assert.Equal(whole.Drawn, runs.LeftOut + runs.Drawn);

        // Left out are only triangles wholly outside the view, drawn in the order they always are: not one pixel moves.
        Assert.Equal(0, DifferingPixels(whole.Shot, runs.Shot));
    }

    private static int DifferingPixels(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var (px, py) = (x.Pixels, y.Pixels);
        var differ = 0;
        for (var i = 0; i < px.Length; i++)
        {
            differ += px[i] == py[i] ? 0 : 1;
        }

        return differ;
    }

    [GeneratedRegex(@"Triangle runs outside the view: (\d+) triangles left out, (\d+) drawn")]
    private static partial Regex RunsLine();
}
