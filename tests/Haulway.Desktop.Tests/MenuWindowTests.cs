using System.Globalization;
using SkiaSharp;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The main menu in the real window: the menu's tour presses the buttons a player would, one every
/// few frames, and a screenshot of each screen is kept in "menu-screens" beside the test binaries for
/// a person to look at. Each picture is also checked for the colour of one telling widget.
/// </summary>
public sealed class MenuWindowTests
{
    private const int TourStart = 20;
    private const int TourGap = 20;

    // A camera move takes 1.1 s; 90 frames are at least 1.5 s at the menu's 60 frames a second.
    private const int SettleFrames = 90;

    private const string Answered = "AgreeButton,ArrowsButton,CloseInfoButton,CookieAgree";

    // picture, tour after the first-run answers, a pixel (off any caption) and its expected colour; the
    // garage's and the settings' screens are in classes of their own, so the window runs go side by side.
    public static TheoryData<string, string, int, int, string> Screens => new()
    {
        { "main", "", 230, 300, "green" },
        { "levels", "PlayButton", 228, 531, "amber" },
        { "levels-page2", "PlayButton,LevelsRightButton", 640, 300, "land" },
    };

    private static string ShotDir
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "menu-screens");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [Fact]
    public void A_fresh_install_opens_on_the_consent_question_then_the_steering_choice_over_the_welcome()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var shot = Path.Combine(ShotDir, "first-run.png");
        var log = Launch(home, home.Combine("d"), "", shot, 60);
        using (var bitmap = SKBitmap.Decode(shot))
        {
            AssertColour(bitmap, 530, 405, "green", "the consent's AGREE button");
        }

        Assert.DoesNotContain(log, l => l.Contains("Menu tour", StringComparison.Ordinal));

        var agreed = Path.Combine(ShotDir, "first-run-agreed.png");
        Launch(home, home.Combine("d"), "AgreeButton", agreed, TourStart + 10);
        using var after = SKBitmap.Decode(agreed);
        AssertColour(after, 528, 492, "blue", "the STEERING WHEEL button");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_is_reached_by_its_buttons_and_drawn(string name, string tour, int x, int y, string colour) => ReachAndCheck(name, tour, x, y, colour);

    /// <summary>Answers the first-run questions in one run, then tours to the screen in a second and checks its picture.</summary>
    internal static void ReachAndCheck(string name, string tour, int x, int y, string colour)
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var dir = home.Combine("d");
        Launch(home, dir, Answered, null, 90);
        var shot = Path.Combine(ShotDir, name + ".png");
        var steps = tour.Length == 0 ? 0 : tour.Split(',').Length;
        var log = Launch(home, dir, tour, shot, TourStart + (Math.Max(steps - 1, 0) * TourGap) + SettleFrames);

        if (steps > 0)
        {
            var done = Array.FindIndex(log, l => l.Contains("Menu tour: done", StringComparison.Ordinal));
            var saved = Array.FindIndex(log, l => l.Contains("Screenshot 1280x720 saved", StringComparison.Ordinal));
            Assert.True(done >= 0 && saved > done, "The screenshot was not taken after the last press.\n" + string.Join('\n', log));
        }

        var (distinct, largest) = PngFile.ColorSpread(shot);
        Assert.True(distinct > 400, $"Only {distinct} colours in {name}.");
        Assert.True(largest < 0.6, $"One colour covers {largest:P0} of {name}.");
        using var bitmap = SKBitmap.Decode(shot);
        AssertColour(bitmap, x, y, colour, name);
    }

    private static string[] Launch(TempDir home, string dir, string tour, string? shot, int frame)
    {
        var logFile = Path.Combine(dir, "haulway.log");
        var before = File.Exists(logFile) ? File.ReadAllLines(logFile).Length : 0;
        var args = new List<string>
        {
            "--frames", (frame + 5).ToString(CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", dir,
            "--setting", "net.check_url=off", "--setting", "ads.fill=never",
            "--setting", "menu.tour=" + tour,
            "--setting", "menu.tour_start=" + TourStart.ToString(CultureInfo.InvariantCulture),
            "--setting", "menu.tour_gap=" + TourGap.ToString(CultureInfo.InvariantCulture),
        };
        if (shot is not null)
        {
            args.AddRange(["--screenshot", shot, "--screenshot-frame", frame.ToString(CultureInfo.InvariantCulture)]);
        }

        var r = GameProgram.Run(home, args);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllLines(logFile).Skip(before).ToArray();
        Assert.DoesNotContain(log, l => l.Contains("error:", StringComparison.Ordinal) || l.Contains("Menu tour: nothing", StringComparison.Ordinal));
        return log;
    }

    private static void AssertColour(SKBitmap bitmap, int x, int y, string expected, string what)
    {
        var c = bitmap.GetPixel(x, y);
        var ok = expected switch
        {
            "green" => c.Green > 150 && c.Green > c.Red + 60 && c.Green > c.Blue + 40,
            "pure-green" => c.Green > 230 && c.Red < 40 && c.Blue < 40,
            "blue" => c.Blue > 180 && c.Blue > c.Red + 80,
            "red" => c.Red > 160 && c.Red > c.Green + 80,
            "amber" => c.Red > 200 && c.Green > 90 && c.Blue < 90,
            "land" => c.Green > c.Blue + 30 && c.Green > 90,
            "light" => c.Red > 200 && c.Green > 200 && c.Blue > 200,
            "dark" => c.Red < 60 && c.Green < 70 && c.Blue < 90,
            _ => false,
        };
        Assert.True(ok, $"{what}: {c} at ({x}, {y}) is not {expected}.");
    }
}

/// <summary>The garage's screens in the real window (see <see cref="MenuWindowTests"/>).</summary>
public sealed class MenuGarageWindowTests
{
    public static TheoryData<string, string, int, int, string> Screens => new()
    {
        { "garage", "GarageButton,GarageRightButton", 1068, 137, "green" },
        { "garage-bonus-truck", "GarageButton,GarageLeftButton,DriveButton", 960, 200, "dark" },
        { "keys", "GarageButton,KeysButton,GenerateButton,KeyInput1=HAULER,KeyInput2=hauler,KeyInput3=DIESEL,ConfirmKeysButton", 930, 310, "light" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_is_reached_by_its_buttons_and_drawn(string name, string tour, int x, int y, string colour) =>
        MenuWindowTests.ReachAndCheck(name, tour, x, y, colour);
}

/// <summary>The settings' screens and the exit question in the real window (see <see cref="MenuWindowTests"/>).</summary>
public sealed class MenuSettingsWindowTests
{
    public static TheoryData<string, string, int, int, string> Screens => new()
    {
        { "settings", "SettingsButton,FogButton", 968, 247, "pure-green" },
        { "settings-privacy", "SettingsButton,PrivacyButton", 960, 200, "dark" },
        { "exit", "ExitButton", 68, 486, "red" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_is_reached_by_its_buttons_and_drawn(string name, string tour, int x, int y, string colour) =>
        MenuWindowTests.ReachAndCheck(name, tour, x, y, colour);
}
