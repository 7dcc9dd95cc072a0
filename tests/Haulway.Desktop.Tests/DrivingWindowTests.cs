using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The driving level in the real program: a picture while the autopilot drives, and its headless run to the end.</summary>
public sealed partial class DrivingWindowTests
{
    [Fact]
    public void While_driving_the_red_truck_is_in_the_lower_middle_of_the_picture()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        var shot = home.Combine("driving.png");
        // Four seconds' worth of frames after the driver is in: a moment of the drive, whatever the frame rate
        // did to the walk before it. --frames only bounds the run; it ends with the picture.
        var r = GameProgram.Run(home, ["--level", "1", "--autopilot", "--vehicle", "0", "--frames", "6000", "--screenshot", shot, "--screenshot-after-log", "Autopilot: in the vehicle, driving.", "--screenshot-frame", "240", "--size", "1280x720", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal((1280, 720), PngFile.ReadSize(shot));

        var log = File.ReadAllText(Path.Combine(dir, "haulway.log"));
        Assert.Contains("Autopilot: in the vehicle, driving.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", log, StringComparison.Ordinal);

        // The truck's red, sunlit or in shade (which side faces the sun depends on the road's heading), in
        // the middle of the lower half where the chase view keeps it.
        using var bitmap = SKBitmap.Decode(shot);
        var red = 0;
        for (var y = (int)(bitmap.Height * 0.3); y < bitmap.Height * 0.8; y++)
        {
            for (var x = (int)(bitmap.Width * 0.35); x < bitmap.Width * 0.65; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 60 && c.Red > c.Green * 2.2 && c.Red > c.Blue * 2.2)
                {
                    red++;
                }
            }
        }

        Assert.True(red > 3000, $"only {red} truck-red pixels in the lower middle");

        // Terrain detail levels and quarters swap meshes in and out as the truck drives: each is uploaded
        // once and kept, never again (an upload costs the frame it happens in).
        var renderer = RendererLine().Match(log);
        Assert.True(renderer.Success, "no renderer summary in the log");
        Assert.Equal(renderer.Groups["held"].Value, renderer.Groups["uploads"].Value);
    }

    [GeneratedRegex(@"Renderer: (?<uploads>\d+) mesh uploads, (?<held>\d+) meshes held at exit")]
    private static partial Regex RendererLine();

    [Fact]
    public void A_headless_autopilot_run_ends_with_the_finish_line_and_exit_code_0()
    {
        using var home = new TempDir();
        var dir = home.Combine("d");
        var r = GameProgram.Run(home, ["--level", "1", "--autopilot", "--headless", "--vehicle", "5", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var line = Assert.Single(r.StdoutLines, l => l.StartsWith("level_end=", StringComparison.Ordinal));
        var m = EndLine().Match(line);
        Assert.True(m.Success, line);
        Assert.Equal("finish", m.Groups[1].Value);
        Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1.0, 150.0);

        var prefs = GameProgram.Run(home, ["--prefs", "--data-dir", dir]);
        Assert.Contains("SelectedVehicle=5", prefs.StdoutLines);
        // Level 1 pays 500; the bonus truck's transport pay is the garage's 2000.
        Assert.Contains("Money=2500", prefs.StdoutLines);
        Assert.Contains("TransportMoney=2000", prefs.StdoutLines);
    }

    [GeneratedRegex(@"^level_end=(finish|crash|shortcut) time_left=(\d+\.\d) frames=\d+$")]
    private static partial Regex EndLine();
}
