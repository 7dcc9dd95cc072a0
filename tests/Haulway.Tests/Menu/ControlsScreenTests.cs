/*
 * Exercises the key-binding screen, and then checks that a level obeys the bindings it stored. The
 * menu tests open the screen with OpenControls, press a row by its object name, and use Tap to
 * send a key and step a frame. They judge the outcome from bindings loaded afresh out of the
 * preferences and from the captions on screen. The level test writes its bindings during harness
 * setup, then reads the hint texts and the stick. The last test calls ControlHints directly and
 * needs no harness.
 */
using Haulway.Game.level;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.UI;
using Haulway.Tests.Level;
using Xunit;

namespace Haulway.Tests.Menu;

/// <summary>
/// xUnit runs classes of the same collection one after another. Lookups such as SceneObject.Find
/// take no engine argument, so engines running side by side could answer for each other.
/// </summary>
[Collection("Engine")]
public sealed class ControlsScreenTests
{
    /// <summary>
    /// Goes by way of the settings screen, which is where Escape leads back to later. Asserting the
    /// panel here makes a broken route fail at once and not as a missing row further on.
    /// </summary>
    private static ControlsMenu OpenControls(MenuHarness h)
    {
        h.Press("SettingsButton");
        h.Press("ControlsScreenButton");
        Assert.True(MenuHarness.Shown("ControlsPanel"));
        return MenuHarness.Find<ControlsMenu>("ControlsMenu");
    }

    /// <summary>
    /// The key is acted on when the frame is stepped, so an assertion placed between the two calls
    /// would still see the old state.
    /// </summary>
    private static void Tap(MenuHarness h, Key k)
    {
        h.Engine.Input.TapKey(k);
        h.Engine.Step(MenuHarness.Frame);
    }

    // The action pressed, the key given, the action's keys after, and the other action that gave the
    // key up with its keys after ("" when none).
    [Theory]
    [InlineData(ControlAction.Camera, Key.V, "V", "", "")]
    [InlineData(ControlAction.Camera, Key.E, "E", "EnterExit", "C")]
    [InlineData(ControlAction.Throttle, Key.Up, "Up,W", "", "")]
    [InlineData(ControlAction.Throttle, Key.D, "D,Up", "SteerRight", "W,Right")]
    [InlineData(ControlAction.Boost, Key.Space, "Space,RightShift", "Handbrake", "LeftShift")]
    [InlineData(ControlAction.GearUp, Key.Z, "Z", "GearDown", "Q")]
    public void A_new_key_binds_swaps_with_the_action_that_had_it_and_is_stored(ControlAction action, Key key, string keys, string other, string otherKeys)
    {
        // The new key takes the first place and the old first key is displaced. Throttle starts as
        // W,Up: given D it becomes D,Up, and SteerRight, which loses D, receives W and ends as
        // W,Right. Given Up, its own second key, the two just change places. V belongs to no
        // action, so Camera's old C goes to nobody.
        using var h = new MenuHarness();
        var menu = OpenControls(h);
        h.Press("ControlKey" + action);
        Assert.Equal(action, menu.Waiting);
        Assert.Equal(ControlsMenu.WaitingCaption, MenuHarness.TextOf("ControlKey" + action + "Text"));
        Tap(h, key);
        Assert.Null(menu.Waiting);

        // Loading again from the preferences proves the change was written, which the menu's own
        // state could not show.
        var stored = ControlBindings.Load(h.Prefs);
        Assert.Equal(keys, ControlBindings.Format(stored.KeysOf(action)));
        Assert.Equal(KeyNames.All(stored.KeysOf(action)).ToUpperInvariant(), MenuHarness.TextOf("ControlKey" + action + "Text"));
        var status = MenuHarness.TextOf("ControlsStatus");
        if (other.Length > 0)
        {
            var o = Enum.Parse<ControlAction>(other);
            Assert.Equal(otherKeys, ControlBindings.Format(stored.KeysOf(o)));
            Assert.Contains(KeyNames.Of(o), status, StringComparison.Ordinal);
            Assert.Contains("moved to", status, StringComparison.Ordinal);
        }

        // No key drives two actions afterwards.
        var seen = new HashSet<Key>();
        // The loop relies on Throttle being the first action and Count standing after the last
        // one.
        for (var a = ControlAction.Throttle; a < ControlAction.Count; a++)
        {
            foreach (var k in stored.KeysOf(a))
            {
                Assert.True(seen.Add(k), $"{k} is bound twice");
            }
        }
    }

    [Fact]
    public void Esc_or_a_mouse_press_cancels_reserved_keys_are_refused_and_defaults_restore_everything()
    {
        using var h = new MenuHarness();
        var menu = OpenControls(h);
        h.Press("ControlKeyCamera");
        Tap(h, Key.Escape);
        Assert.Null(menu.Waiting);
        Assert.Equal(ControlsMenu.CancelledText, MenuHarness.TextOf("ControlsStatus"));
        Assert.True(MenuHarness.Shown("ControlsPanel"));
        Assert.Equal("", h.Prefs.GetString(ControlBindings.StoreKey(ControlAction.Camera)));

        // The cancel ended the wait, so the row has to be pressed again before another key is
        // offered.
        h.Press("ControlKeyCamera");
        Tap(h, Key.F3);
        // A refused key does not end the wait: the row goes on asking until a usable key or a
        // cancel arrives.
        Assert.Equal(ControlAction.Camera, menu.Waiting);
        Assert.StartsWith("F3 is kept", MenuHarness.TextOf("ControlsStatus"), StringComparison.Ordinal);
        // The press and the release get a frame of their own, so the interface sees both changes.
        // The wait must end and key capture must be off again, or later keys would not reach the
        // menu's navigation.
        h.Engine.Input.SetPointer(new System.Numerics.Vector2(5, 5), true);
        h.Engine.Step(MenuHarness.Frame);
        h.Engine.Input.SetPointer(new System.Numerics.Vector2(5, 5), false);
        h.Engine.Step(MenuHarness.Frame);
        Assert.Null(menu.Waiting);
        Assert.False(h.Engine.UI.CaptureKeys);

        // Two rows are changed first, one with a single key and one with two. The check of the
        // stored F shows that there is something to undo before the defaults button is pressed.
        h.Press("ControlKeyEnterExit");
        Tap(h, Key.F);
        h.Press("ControlKeyThrottle");
        Tap(h, Key.I);
        Assert.Equal("F", h.Prefs.GetString(ControlBindings.StoreKey(ControlAction.EnterExit)));
        h.Press("ControlsDefaultsButton");
        var stored = ControlBindings.Load(h.Prefs);
        for (var a = ControlAction.Throttle; a < ControlAction.Count; a++)
        {
            Assert.Equal(ControlBindings.DefaultKeys(a), stored.KeysOf(a));
        }

        Assert.Equal("W / UP", MenuHarness.TextOf("ControlKeyThrottleText"));
        Assert.Equal(ControlsMenu.DefaultsText, MenuHarness.TextOf("ControlsStatus"));
    }

    [Fact]
    public void The_screen_lists_every_action_and_is_worked_with_the_keyboard_alone()
    {
        using var h = new MenuHarness();
        var menu = OpenControls(h);
        for (var a = ControlAction.Throttle; a < ControlAction.Count; a++)
        {
            Assert.True(MenuHarness.Shown("ControlKey" + a), $"no row for {a}");
            Assert.Equal(KeyNames.Of(a).ToUpperInvariant(), MenuHarness.TextOf("ControlName" + a));
        }

        // Down shows focus on the first row, Down again moves to the second; Enter asks for a key and is
        // not taken as the key itself.
        Tap(h, Key.Down);
        Tap(h, Key.Down);
        Assert.Equal("ControlKeyBrake", h.Engine.UI.NavigationFocus?.SceneObject.Name);
        Tap(h, Key.Enter);
        h.Engine.Step(MenuHarness.Frame);
        Assert.Equal(ControlAction.Brake, menu.Waiting);

        // While it waits, arrows are keys to bind, not focus moves.
        Tap(h, Key.Up);
        // Up replaces S, Brake's first key, and Down stays second, hence Up,Down. Focus still on
        // the same row shows that the arrow was not also taken as a move.
        Assert.Null(menu.Waiting);
        Assert.Equal("Up,Down", ControlBindings.Format(ControlBindings.Load(h.Prefs).KeysOf(ControlAction.Brake)));
        Assert.Equal("ControlKeyBrake", h.Engine.UI.NavigationFocus?.SceneObject.Name);

        // With no row waiting, Escape leaves the screen, where during a wait it would have ended
        // the wait and kept the panel open.
        Tap(h, Key.Escape);
        Assert.False(MenuHarness.Shown("ControlsPanel"));
        Assert.True(MenuHarness.Shown("SettingsCanvas"));
    }

    [Fact]
    public void The_level_drives_and_hints_with_the_stored_keys()
    {
        using var h = new LevelHarness(p =>
        {
            LevelHarness.Keys()(p);
            p.SetInt("GearMode", 1);
            // The object itself is dropped after setup. What reaches the level is what Assign
            // writes into the preferences, so this covers the stored form.
            var b = new ControlBindings();
            b.Assign(p, ControlAction.EnterExit, Key.F);
            b.Assign(p, ControlAction.Boost, Key.R);
            b.Assign(p, ControlAction.GearUp, Key.PageUp);
        });
        h.Run(2);
        var drive = SceneObject.Find("DriveHint")!.GetComponent<Text>()!.Value;
        var walk = SceneObject.Find("WalkHint")!.GetComponent<Text>()!.Value;
        Assert.Contains("F get out", drive, StringComparison.Ordinal);
        Assert.Contains("R boost", drive, StringComparison.Ordinal);
        Assert.Contains("Page Up/Z gears", drive, StringComparison.Ordinal);
        // The run key in the walking hint is the Boost binding, so rebinding Boost to R changes
        // both hints. In the same way F serves for getting in and getting out.
        Assert.Equal("W/A/S/D walk   R run   F get in", walk);

        var bridge = SceneObject.Find("ControlBridge")!.GetComponent<ControlKeyboardBridge>()!;
        h.Engine.Input.SetKey(Key.R, true);
        h.Run(1);
        Assert.True(bridge.Stick!.RunHeld);
        // R is let go before Right Shift goes down, so the second RunHeld can come from Right
        // Shift alone.
        h.Engine.Input.SetKey(Key.R, false);
        h.Engine.Input.SetKey(Key.RightShift, true);
        h.Run(1);
        Assert.True(bridge.Stick.RunHeld, "Right Shift stays, the first key was replaced");
    }

    [Fact]
    public void Without_gears_the_drive_hint_leaves_them_out()
    {
        // The hint names one key per action: Throttle shows W although Up drives it too. Boost's
        // Left Shift is shortened to plain Shift.
        var hint = ControlHints.Drive(new ControlBindings(), gears: false);
        Assert.Equal("W/S gas, brake   A/D steer   Space handbrake   Shift boost   C camera   E get out", hint);
    }
}
