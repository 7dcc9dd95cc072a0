using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// Trees and grass wind opposite ways in their shapes, and billboards are drawn with the side turned away from
/// the camera culled: the picture must be the very one both sides drawn give, and the culling must be in use.
/// </summary>
public sealed partial class BillboardSideWindowTests
{
    /// <summary>Forests and grass close by, and a forest seen from above.</summary>
    public static TheoryData<string, string[]> Views => new()
    {
        { "map view 11", ["--setting", "map.view=11", "--frames", "60"] },
        { "map view 42", ["--setting", "map.view=42", "--frames", "60"] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Billboards_drawn_one_sided_show_the_picture_of_both_sides(string view, string[] args)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        (string Shot, long OneSided, long All) Run(string oneSided)
        {
            var dir = home.Combine("d" + oneSided);
            var shot = home.Combine($"shot{oneSided}.png");
            var r = GameProgram.Run(home, [.. args, "--setting", $"desktop.one_sided_billboards={oneSided}", "--setting", "desktop.keep_still=0", "--setting", "desktop.keep_ui=0", "--screenshot", shot, "--size", "1280x720", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, $"{view}: {r}");
            var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
            var m = SidesLine().Match(log);
            Assert.True(m.Success, log);
            var inv = CultureInfo.InvariantCulture;
            return (shot, long.Parse(m.Groups[1].Value, inv), long.Parse(m.Groups[2].Value, inv));
        }

        var both = Run("0");
        var one = Run("1");
        Assert.Equal(0, both.OneSided);
        Assert.True(both.All > 0, $"{view}: no billboard drawn");

        // A level view sees every billboard from one side: all of them go one-sided.
        Assert.Equal(one.All, one.OneSided);
        Assert.True(one.All > 0, $"{view}: no billboard drawn");
        Assert.Equal(0, DifferingPixels(both.Shot, one.Shot));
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

    [GeneratedRegex(@"Billboard draws with one side culled: (\d+) of (\d+)")]
    private static partial Regex SidesLine();
}
