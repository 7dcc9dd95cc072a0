/*
 * Plays the menu through simulated key taps and gamepad presses, then checks which button holds
 * the focus or which object is on screen. Each test builds a MenuHarness, which opens the menu in
 * a headless engine, and sends input through the shared Press helper, which also steps the frames
 * that handle it. The theory walks to the screen under test with pointer clicks first, so just the
 * listed keys come from keyboard or pad. Objects are looked up by name through static harness
 * methods, so the harness must exist before a lookup.
 */
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

/// <summary>The menu played with the keyboard and a gamepad only, as a player without a mouse would.</summary>
[Collection("Engine")]
public sealed class KeyboardMenuTests
{
    // Screen, the keys pressed in turn ("Pad:" for gamepad buttons), and what must follow: the button
    // that has focus ("focus:") or an object that is on screen ("shown:").
    public static TheoryData<string, string, string> Cases => new()
    {
        { "menu", "Down", "focus:PlayButton" },
        { "menu", "Down Down Down", "focus:SettingsButton" },
        { "menu", "Tab Tab", "focus:GarageButton" },
        { "menu", "Down Down Enter", "shown:GarageCanvas" },
        { "menu", "Pad:South", "focus:PlayButton" },
        { "menu", "Pad:DpadDown Pad:South", "shown:LevelSelectCanvas" },
        { "menu", "Down Space", "shown:LevelSelectCanvas" },
        { "menu", "Escape", "shown:ExitPanel" },
        { "menu", "Escape Down", "focus:ExitYesButton" },
        { "menu", "Escape Escape", "shown:MainPanel" },
        { "menu", "Pad:East Pad:East", "shown:MainPanel" },
        { "levels", "Escape", "shown:MainMenuCanvas" },
        { "levels", "Down", "focus:Level1Button" },
        { "levels", "PageDown", "shown:Level11Button" },
        { "levels", "Pad:RightBumper Pad:LeftBumper", "shown:Level1Button" },
        { "garage", "Escape", "shown:MainMenuCanvas" },
        { "garage", "Pad:RightBumper", "shown:GarageVehicle1" },
        { "settings", "Down", "focus:SoundButton" },
        { "settings", "Down Right", "focus:FogButton" },
        { "settings", "Down Down Down Right", "focus:GrassButton" },
        { "settings", "Pad:East", "shown:MainMenuCanvas" },
        { "privacy", "Down", "focus:PrivacyPolicyButton" },
        { "privacy", "Escape", "shown:SettingsCanvas" },
        { "consent", "Enter", "focus:AgreeButton" },
        { "consent", "Enter Enter", "shown:ControlsDialog" },
        { "first run", "Enter", "focus:ArrowsButton" },
        { "first run", "Right Enter", "shown:InfoDialog" },
        { "first run", "Right Enter Enter", "focus:CloseInfoButton" },
        { "first run", "Right Enter Enter", "shown:CookieNotice" },
        { "first run", "Right Enter Enter Enter", "shown:LevelSelectCanvas" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_screen_answers_the_keys_and_the_pad(string screen, string keys, string expected)
    {
        // "first run" is the steering choice once the consent question has been answered.
        using var h = new MenuHarness(freshInstall: screen is "first run" or "consent", seed: screen == "first run" ? static p => p.SetInt("Consent", 1) : null);
        // The pad counts as connected in the keyboard cases too, so cases differ only in their
        // starting screen and their keys.
        h.Engine.Input.GamepadConnected = true;
        // "menu", "consent" and "first run" match no case, because the harness already opens on
        // what they need; the others are reached by clicks, which throw if a button is hidden or
        // covered.
        switch (screen)
        {
            case "levels": h.Press("PlayButton"); break;
            case "garage": h.Press("GarageButton"); break;
            case "settings": h.Press("SettingsButton"); break;
            case "privacy": h.Press("SettingsButton"); h.Press("PrivacyButton"); break;
        }

        h.Run(2);
        // Keys go in one by one, each with its own frame, so a key acts on what the one before it
        // left: in "Escape Down" the first opens the exit panel and the second moves the focus to
        // ExitYesButton.
        foreach (var k in keys.Split(' '))
        {
            Press(h.Engine, k);
        }

        // Splits at the first colon: "focus:PlayButton" gives the kind "focus" and the name
        // "PlayButton". The colon is required, since IndexOf gives -1 without one and the slice
        // throws.
        var (kind, name) = (expected[..expected.IndexOf(':')], expected[(expected.IndexOf(':') + 1)..]);
        if (kind == "focus")
        {
            Assert.True(h.Engine.UI.FocusVisible);
            // With no focus at all the name is null, so the comparison fails with a readable
            // message instead of an exception.
            Assert.Equal(name, h.Engine.UI.NavigationFocus?.SceneObject.Name);
        }
        else
        {
            Assert.True(MenuHarness.Shown(name), $"{name} should be on screen after {keys}");
        }
    }

    [Fact]
    public void The_steering_choice_made_with_keys_is_the_one_stored()
    {
        using var h = new MenuHarness(freshInstall: true);
        h.Run(2);
        // As the table above shows, the first Enter only puts the focus on AgreeButton and the
        // second opens ControlsDialog. The two Rights move within that dialog, and the last Enter
        // takes the choice, which is stored as 2.
        foreach (var k in new[] { "Enter", "Enter", "Right", "Right", "Enter" })
        {
            Press(h.Engine, k);
        }

        Assert.False(MenuHarness.Shown("ControlsDialog"));
        Assert.Equal(2, h.Prefs.GetInt("ControlType"));
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void The_bonus_keys_can_be_typed_and_tabbed_through_and_esc_leaves_the_screen()
    {
        using var h = new MenuHarness();
        h.Press("GarageButton");
        h.Press("KeysButton");
        h.Run(2);
        Press(h.Engine, "Tab");
        // Tabs until KeyInput1 is reached, so the test does not depend on how many stops come
        // before it.
        while (h.Engine.UI.NavigationFocus?.SceneObject.Name != "KeyInput1")
        {
            Press(h.Engine, "Tab");
        }

        // Arriving by Tab must also give the field the text focus (UI.Focused), which is held
        // apart from NavigationFocus.
        Assert.Same(MenuHarness.Find<InputField>("KeyInput1"), h.Engine.UI.Focused);
        h.Engine.Input.Type("AB C");
        // With a field focused, the Space and Left taps must leave the typed text as it is, so the
        // value stays "AB C"; Enter then moves both kinds of focus to KeyInput2.
        Press(h.Engine, "Space");
        Press(h.Engine, "Left");
        Press(h.Engine, "Enter");
        Assert.Equal("AB C", MenuHarness.Find<InputField>("KeyInput1").Value);
        Assert.Equal("KeyInput2", h.Engine.UI.NavigationFocus?.SceneObject.Name);
        Assert.Same(MenuHarness.Find<InputField>("KeyInput2"), h.Engine.UI.Focused);

        // A single Escape has to do both: drop the text focus and go back to the garage.
        Press(h.Engine, "Escape");
        Assert.Null(h.Engine.UI.Focused);
        Assert.True(MenuHarness.Shown("GarageCanvas"));
    }

    [Fact]
    public void F3_pressed_in_the_menu_still_shows_the_frame_time_in_the_next_scene()
    {
        using var h = new MenuHarness();
        Press(h.Engine, "F3");
        var display = FPSDisplay.instance;
        Assert.NotNull(display);
        Assert.True(display.show);

        // Opening the menu again brings a second copy; the running one stays and keeps its state.
        h.Open();
        h.Run(2);
        Assert.Same(display, FPSDisplay.instance);
        Assert.True(display.show);
        // Counts the overlay items that carry this label; a second copy drawing as well would make
        // two and fail.
        Assert.Single(h.Engine.Overlay.Items, i => i.Text == display.Label);
    }

    /// <summary>One key tap or pad press, and the frame that handles it.</summary>
    internal static void Press(Engine engine, string what)
    {
        if (what.StartsWith("Pad:", StringComparison.Ordinal))
        {
            // Cuts the four characters of "Pad:", so "Pad:South" parses as South; a name that is
            // no GamepadButton throws.
            var b = Enum.Parse<GamepadButton>(what[4..]);
            engine.Input.GamepadConnected = true;
            // Held for one frame and let go for another, so a repeated button, as in "Pad:East
            // Pad:East", arrives as two separate presses.
            engine.Input.SetButton(b, true);
            engine.Step(MenuHarness.Frame);
            engine.Input.SetButton(b, false);
            engine.Step(MenuHarness.Frame);
            return;
        }

        // A tap needs no release here, so a key takes one frame where a pad button takes two.
        engine.Input.TapKey(Enum.Parse<Key>(what));
        engine.Step(MenuHarness.Frame);
    }
}
