using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// Flat-shaded meshes are uploaded with corners shared between faces and drawn by a program that takes each
/// face's light and colour from one corner: the picture must be the one every mesh drawn as made gives.
/// </summary>
public sealed partial class SharedCornerTests
{
    /// <summary>Still views with fog and the colour effect in them: the map from above, far and near, and the menu's stage.</summary>
    public static TheoryData<string, string[]> Views => new()
    {
        { "map view 11", ["--setting", "map.view=11", "--frames", "60"] },
        { "map view 42", ["--setting", "map.view=42", "--frames", "60"] },
        { "main menu", ["--frames", "120"] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Shared_corners_draw_the_picture_of_the_meshes_as_made(string view, string[] args)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();

        // Both pictures drawn whole, UI included: when a kept picture starts depends on the machine's pace,
        // and the kept UI rounds its translucent layers once where the live one rounds twice.
        (string Shot, long Meshes, long Shared, long Made) Run(string share)
        {
            var dir = home.Combine("d" + share);
            var shot = home.Combine($"shot{share}.png");
            var r = GameProgram.Run(home, [.. args, "--setting", $"desktop.shared_corners={share}", "--setting", "desktop.keep_still=0", "--setting", "desktop.keep_ui=0", "--screenshot", shot, "--size", "1280x720", "--data-dir", dir]);
            Assert.True(r.ExitCode == 0, $"{view}: {r}");
            var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
            Assert.DoesNotContain("does not compile", log, StringComparison.Ordinal);
            var m = SharedLine().Match(log);
            Assert.True(m.Success, log);
            var inv = CultureInfo.InvariantCulture;
            return (shot, long.Parse(m.Groups[1].Value, inv), long.Parse(m.Groups[2].Value, inv), long.Parse(m.Groups[3].Value, inv));
        }

        var made = Run("0");
        var shared = Run("1");
        Assert.Equal(0, made.Meshes);
        Assert.True(shared.Meshes > 0, $"{view}: no mesh was uploaded with shared corners");
        Assert.True(shared.Shared * 10 < shared.Made * 7, $"{view}: {shared.Shared} shared vertices for {shared.Made} as made");

        // Interpolating the fog alone instead of the fogged colour rounds differently now and then, and a corner
        // order turned round may settle a depth tie or an edge pixel the other way; a face lit or coloured from
        // the wrong corner, or fogged wrong, changes tens of thousands of pixels.
        var (differ, far) = Compare(made.Shot, shared.Shot);
        Assert.True(differ <= 1280 * 720 / 2000, $"{view}: {differ} pixels differ");
        Assert.True(far <= 16, $"{view}: {far} pixels differ by more than 4 of 255");
    }

    private static (int Differ, int Far) Compare(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        var px = x.Pixels;
        var py = y.Pixels;
        int differ = 0, far = 0;
        for (var i = 0; i < px.Length; i++)
        {
            var d = Math.Max(Math.Abs(px[i].Red - py[i].Red), Math.Max(Math.Abs(px[i].Green - py[i].Green), Math.Abs(px[i].Blue - py[i].Blue)));
            differ += d > 0 ? 1 : 0;
            far += d > 4 ? 1 : 0;
        }

        return (differ, far);
    }

    [GeneratedRegex(@"(\d+) flat meshes uploaded with shared corners, (\d+) vertices instead of (\d+)")]
    private static partial Regex SharedLine();
}
