using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// Clicks sent to the real window by the X server's test extension (xdotool), as a touchpad tap
/// arrives: press and release together, inside one of the program's polls, or held for a while.
/// Every click must count exactly once.
/// </summary>
public sealed class ClickWindowTests
{
    [Fact]
    public void Quick_and_slow_clicks_each_press_a_button_once()
    {
        GameProgram.RequireDisplay();
        using var display = PrivateDisplay.Open();
        var env = display.Environment;
        Assert.True(Xdotool.Run(env, "version").Ok, "xdotool is needed to click the window (Debian package xdotool; .ci/run installs it).");
        using var home = new TempDir();
        var dir = home.Combine("d");
        Directory.CreateDirectory(dir);
        var args = new[]
        {
            "--frames", "100000", "--size", "1280x720", "--data-dir", dir,
            "--setting", "net.check_url=off", "--setting", "ads.fill=never",
            "--setting", "menu.tour=AgreeButton,ArrowsButton,CloseInfoButton,CookieAgree,SettingsButton",
            "--setting", "menu.tour_start=20", "--setting", "menu.tour_gap=20",
        };
        using var game = GameProgram.Start(home, args, env);
        try
        {
            var log = Path.Combine(dir, "haulway.log");
            var watch = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("Menu tour: done", StringComparison.Ordinal)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited, "The menu tour did not reach the settings.");
                Thread.Sleep(200);
            }

            // The camera move to the settings takes a little over a second.
            Thread.Sleep(2000);
            var window = Xdotool.GameWindow(env);
            var geometry = Xdotool.Run(env, "getwindowgeometry", "--shell", window).Output;
            int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);

            // The SOUND switch: each click turns it over once. Five quick clicks and two slow ones
            // leave it off; one lost or doubled click leaves it on.
            var x = (Value("X") + 475).ToString(CultureInfo.InvariantCulture);
            var y = (Value("Y") + 247).ToString(CultureInfo.InvariantCulture);
            Assert.True(Xdotool.Run(env, "mousemove", "--sync", x, y).Ok);
            Thread.Sleep(400);
            foreach (var slow in new[] { false, false, true, false, false, true, false })
            {
                if (slow)
                {
                    Xdotool.Run(env, "mousedown", "1");
                    Thread.Sleep(300);
                    Xdotool.Run(env, "mouseup", "1");
                }
                else
                {
                    Xdotool.Run(env, "click", "1");
                }

                Thread.Sleep(500);
            }

            Assert.False(game.HasExited, File.ReadAllText(log));
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }

        var prefs = GameProgram.Run(home, ["--prefs", "--data-dir", dir]).Pairs();
        Assert.Equal("1", prefs.GetValueOrDefault("SoundCheck"));
    }
}
