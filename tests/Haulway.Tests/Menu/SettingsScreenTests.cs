/*
 * Drives the settings screen through its buttons and compares three things after a press: the
 * stored preference, the caption and the button's colour. Tests start from a fresh install or from
 * preferences seeded through the harness callback, then open the screen with SettingsButton before
 * touching a switch. Sound is checked against the listener volume as well, because that switch
 * follows the volume and not the stored value. AssertSwitch does the caption and colour comparison
 * for the graphics switches.
 */
using Haulway.Game.audio;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// These are constants because attribute arguments and switch patterns accept nothing else. The
    /// Cycles rows spell the same words inside their strings, so a change here must be made there
    /// too.
    /// </summary>
    private const string R = "red";
    private const string G = "green";
    private const string W = "white";

    /// <summary>
    /// Stored numbers do not share one meaning: 1 is OFF for FogOnOFF but ON for Vsync. Grass
    /// starts at 0 (MED) and goes 1, 2, 3 and back to 0, while ControlType runs 1, 2, 3 and returns
    /// to 1, never storing 0.
    /// </summary>
    public static TheoryData<string, string, string> Cycles => new()
    {
        // button, key, then the presses from a fresh install: stored value, caption, colour (- = none)
        { "FogButton", "FogOnOFF", "1 OFF green|0 ON red" },
        { "SideObjectsButton", "SideObjects", "1 OFF green|0 ON white" },
        { "FpsButton", "FpsLock", "0 30 green|1 60 white" },
        { "VsyncButton", "Vsync", "0 OFF green|1 ON white" },
        { "VegetationButton", "VegetationOnOFF", "1 OFF green|0 ON white" },
        { "ColorFXButton", "ColorFX", "1 OFF green|0 ON red" },
        { "AsphaltButton", "Asphalt", "1 NO_BUG green|0 STANDARD green" },
        { "GearButton", "GearMode", "1 SEMI_-_AUTOMATIC -|0 AUTOMATIC -" },
        { "GrassButton", "Grass", "1 HIGH red|2 OFF green|3 LOW white|0 MED white" },
        { "ControlsButton", "ControlType", "1 STEERING_WHEEL -|2 ACCELEROMETER -|3 L/R_ARROWS -|1 STEERING_WHEEL -" },
    };

    [Fact]
    public void A_fresh_install_shows_the_default_of_every_switch()
    {
        using var h = new MenuHarness();
        h.Press("SettingsButton");
        AssertSwitch("FogButton", "ON", R);
        AssertSwitch("SideObjectsButton", "ON", W);
        AssertSwitch("FpsButton", "60", W);
        AssertSwitch("VsyncButton", "ON", W);
        AssertSwitch("VegetationButton", "ON", W);
        AssertSwitch("ColorFXButton", "ON", R);
        AssertSwitch("AsphaltButton", "STANDARD", G);
        AssertSwitch("GrassButton", "MED", W);
        Assert.Equal("AUTOMATIC", MenuHarness.TextOf("GearButtonText"));

        // The sound and steering captions keep their scene texts; the consent line has its two blanks.
        Assert.Equal("ON", MenuHarness.TextOf("SoundButtonText"));
        Assert.Equal("L/R ARROWS", MenuHarness.TextOf("ControlsButtonText"));
        Assert.Equal("ON  YOU AGREED TO THIS DIALOG", MenuHarness.TextOf("ConsentLine"));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Each_press_moves_a_switch_on_stores_it_and_shows_it(string button, string key, string presses)
    {
        using var h = new MenuHarness();
        h.Press("SettingsButton");
        // The steps share one harness, so each continues from the value the previous press stored.
        foreach (var step in presses.Split('|'))
        {
            // A space separates the three fields, so captions write their own spaces as
            // underscores: "1 SEMI_-_AUTOMATIC -" gives the value 1, the caption "SEMI -
            // AUTOMATIC" and no colour check.
            var parts = step.Split(' ');
            h.Press(button);
            Assert.Equal(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), h.Prefs.GetInt(key));
            var caption = parts[1].Replace('_', ' ');
            if (parts[2] == "-")
            {
                Assert.Equal(caption, MenuHarness.TextOf(button + "Text"));
            }
            else
            {
                AssertSwitch(button, caption, parts[2]);
            }
        }
    }

    /// <summary>
    /// Some rows store values outside the switch's cycle to pin the fallback: fog at 7 reads as ON,
    /// Vsync at 2 as OFF and grass at 9 as MED, the same caption as its default.
    /// </summary>
    [Theory]
    [InlineData("FpsLock", 1, "FpsButton", "60", W)]
    [InlineData("FpsLock", 0, "FpsButton", "30", G)]
    [InlineData("Vsync", 0, "VsyncButton", "OFF", G)]
    [InlineData("Vsync", 2, "VsyncButton", "OFF", G)]
    [InlineData("FogOnOFF", 1, "FogButton", "OFF", G)]
    [InlineData("FogOnOFF", 7, "FogButton", "ON", R)]
    [InlineData("Grass", 3, "GrassButton", "LOW", W)]
    [InlineData("Grass", 9, "GrassButton", "MED", W)]
    [InlineData("Asphalt", 1, "AsphaltButton", "NO BUG", G)]
    public void The_screen_opens_on_what_is_stored(string key, int stored, string button, string caption, string colour)
    {
        // The callback seeds the preference before the screen is opened, so the first display has
        // to come from the stored value and not from a press.
        using var h = new MenuHarness(p => p.SetInt(key, stored));
        h.Press("SettingsButton");
        AssertSwitch(button, caption, colour);
    }

    [Fact]
    public void Stored_choices_carry_on_from_where_they_are()
    {
        // The seeded values sit mid-cycle, so a switch that restarted from its default would be
        // caught: grass at 2 must go to 3, where a restart would give 1.
        using var h = new MenuHarness(p =>
        {
            p.SetInt("FpsLock", 1);
            p.SetInt("Grass", 2);
            p.SetInt("ControlType", 3);
            // This text is shown between "ON" and the rest of the consent line. With nothing
            // stored the two spaces around it meet, as the fresh install test expects.
            p.SetString("DateAndTime", "2024-05-06 07:08:09");
        });
        h.Press("SettingsButton");
        h.Press("FpsButton");
        Assert.Equal(0, h.Prefs.GetInt("FpsLock"));
        AssertSwitch("FpsButton", "30", G);
        h.Press("GrassButton");
        Assert.Equal(3, h.Prefs.GetInt("Grass"));
        AssertSwitch("GrassButton", "LOW", W);

        // From arrows, three presses come back round to arrows.
        Assert.Equal("L/R ARROWS", MenuHarness.TextOf("ControlsButtonText"));
        h.Press("ControlsButton");
        h.Press("ControlsButton");
        h.Press("ControlsButton");
        Assert.Equal(3, h.Prefs.GetInt("ControlType"));
        Assert.Equal("L/R ARROWS", MenuHarness.TextOf("ControlsButtonText"));
        Assert.Equal("ON 2024-05-06 07:08:09 YOU AGREED TO THIS DIALOG", MenuHarness.TextOf("ConsentLine"));
    }

    [Fact]
    public void Sound_off_silences_the_menu_at_once_and_the_switch_turns_it_back_on()
    {
        // SoundCheck holds 1 for off and 2 for on. The volume is already 0 before any screen is
        // opened, so the stored choice takes effect at menu start.
        using var h = new MenuHarness(p => p.SetInt("SoundCheck", 1));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0f, h.Engine.Audio.ListenerVolume);
        Assert.Equal("OFF", MenuHarness.TextOf("SoundButtonText"));

        // Started by hand so that the later IsPlaying check means something: the source must have
        // been stopped during the presses, not merely never started.
        var ambient = SoundManager.instance!.audioSource1!;
        ambient.Play();
        h.Press("SettingsButton");
        h.Press("SoundButton");
        Assert.Equal(2, h.Prefs.GetInt("SoundCheck"));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("ON", MenuHarness.TextOf("SoundButtonText"));
        Assert.False(ambient.IsPlaying);

        h.Press("SoundButton");
        Assert.Equal(1, h.Prefs.GetInt("SoundCheck"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("OFF", MenuHarness.TextOf("SoundButtonText"));
        h.Press("SoundButton");
        Assert.Equal(2, h.Prefs.GetInt("SoundCheck"));
    }

    /// <summary>
    /// A volume of 0.5 still counts as off, so the press turns the sound on and stores 2. At 0.51
    /// it counts as on, and the press stores 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, "ON")]
    [InlineData(0.51f, 1, "OFF")]
    public void The_sound_switch_goes_by_the_listener_volume(float volume, int stored, string caption)
    {
        using var h = new MenuHarness();
        h.Press("SettingsButton");
        // Set directly with the screen already open, so only the volume can decide what the press
        // does.
        AudioListener.Volume = volume;
        h.Press("SoundButton");
        Assert.Equal(stored, h.Prefs.GetInt("SoundCheck"));
        Assert.Equal(caption, MenuHarness.TextOf("SoundButtonText"));
    }

    [Fact]
    public void The_privacy_panel_opens_the_two_pages_and_stores_nothing()
    {
        using var h = new MenuHarness();
        h.Press("SettingsButton");
        // Taken after the settings have opened, so only writes made by the privacy panel and its
        // buttons can make the final comparison fail.
        var before = h.Prefs.Snapshot();
        h.Press("PrivacyButton");
        Assert.True(MenuHarness.Shown("PrivacyPanel"));
        h.Press("PrivacyPolicyButton");
        h.Press("TermsButton");
        h.Press("ClosePrivacyButton");
        Assert.False(MenuHarness.Shown("PrivacyPanel"));
        // The list is compared in order: the policy page must come first, and neither page may be
        // opened twice.
        Assert.Equal(["https://haulway.example/legal/privacypolicy.html", "https://haulway.example/legal/tos.html"], h.Opened);
        Assert.Equal(before, h.Prefs.Snapshot());
    }

    /// <summary>
    /// The caption is read from the object named after the button plus "Text", the colour from the
    /// button's own image. A colour other than red or green is compared with white.
    /// </summary>
    private static void AssertSwitch(string button, string caption, string colour)
    {
        Assert.Equal(caption, MenuHarness.TextOf(button + "Text"));
        var expected = colour switch
        {
            R => SettingsMenu.Red,
            G => SettingsMenu.Green,
            _ => SettingsMenu.White,
        };
        Assert.Equal(expected, MenuHarness.Find<Button>(button).Image!.Color);
    }
}
