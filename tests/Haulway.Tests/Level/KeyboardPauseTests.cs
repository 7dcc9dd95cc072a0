/*
 * Checks that keyboard and gamepad presses reach the right receiver in a level: the pause menu,
 * the driver or the frame-time display. Presses go through KeyboardMenuTests.Press or the engine's
 * input, and the results are read from the menu manager, the focused button and named scene
 * objects. The level gets three frames to settle before the first press.
 */
using Haulway.Game.level;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Tests.Menu;
using Xunit;

namespace Haulway.Tests.Level;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests look up scene objects and
/// instances through static members, so running beside others that use them could mix up their
/// results.
/// </summary>
[Collection("Engine")]
public sealed class KeyboardPauseTests
{
    // The keys that open the pause menu and the keys that close it again.
    [Theory]
    [InlineData("Escape", "Escape")]
    [InlineData("Pad:Start", "Pad:Start")]
    [InlineData("Pad:Start", "Pad:East")]
    [InlineData("Escape", "Pad:East")]
    public void Esc_and_start_pause_the_level_and_esc_start_or_b_resume_it(string pause, string resume)
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Run(3);
        KeyboardMenuTests.Press(h.Engine, pause);
        Assert.True(h.Menus.IsMenuShowing);
        Assert.Equal(0f, h.Engine.Time.Scale);
        // Five more frames show that one press does not open the menu and then close it again.
        h.Run(5);
        Assert.True(h.Menus.IsMenuShowing);

        KeyboardMenuTests.Press(h.Engine, resume);
        Assert.False(h.Menus.IsMenuShowing);
        Assert.Equal(1f, h.Engine.Time.Scale);
    }

    [Fact]
    public void Pad_b_while_driving_does_nothing_and_the_crash_menu_ignores_esc()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Run(3);
        KeyboardMenuTests.Press(h.Engine, "Pad:East");
        Assert.False(h.Menus.IsMenuShowing);

        h.Game.Crash();
        // 60 frames carry the crash menu past its fade, so Escape arrives when the game is frozen,
        // as it is in the pause menu.
        h.Run(60);
        KeyboardMenuTests.Press(h.Engine, "Escape");
        Assert.True(h.Menus.IsMenuShowing);
        Assert.Equal(InGameCanvasManager.CrashTitle, h.Menus.pauseText!.Value);
    }

    [Fact]
    public void The_pause_menu_is_walked_with_the_pad_and_its_press_does_not_reach_the_driver()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Run(3);
        Assert.True(SceneObject.Find("CharacterUI")!.ActiveInHierarchy);
        KeyboardMenuTests.Press(h.Engine, "Pad:Start");

        // As if the driver stood at the truck's door: the get-in button waits for A.
        SceneObject.Find("EnterVehicle")!.SetActive(true);
        KeyboardMenuTests.Press(h.Engine, "Pad:DpadDown");
        // The first press down only gives focus to the top button. The second moves on to Restart,
        // and the press up returns to Resume, ready for A.
        Assert.Equal("Resume", h.Engine.UI.NavigationFocus?.SceneObject.Name);
        KeyboardMenuTests.Press(h.Engine, "Pad:DpadDown");
        Assert.Equal("Restart", h.Engine.UI.NavigationFocus?.SceneObject.Name);
        KeyboardMenuTests.Press(h.Engine, "Pad:DpadUp");

        // A presses RESUME; the same A is the get-in button on foot, which must stay unpressed.
        KeyboardMenuTests.Press(h.Engine, "Pad:South");
        Assert.False(h.Menus.IsMenuShowing);
        h.Run(5);
        Assert.True(SceneObject.Find("CharacterUI")!.ActiveInHierarchy);
    }

    [Fact]
    public void F3_shows_the_frame_time_in_a_level()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Run(3);
        Assert.NotNull(FPSDisplay.instance);
        h.Engine.Input.TapKey(Key.F3);
        h.Run(3);
        Assert.True(FPSDisplay.instance!.show);
        // The flag alone would not prove that anything is drawn, so the label is also looked for
        // among the overlay's items.
        Assert.Contains(h.Engine.Overlay.Items, i => i.Text == FPSDisplay.instance.Label && i.Text.EndsWith("fps)", StringComparison.Ordinal));
    }
}
