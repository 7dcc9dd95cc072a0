/*
 * Checks the names shown for controls against what the input code does. The main test looks up the
 * pad name of an action, finds the button bearing that name, presses it on a simulated gamepad and
 * watches which on-screen control the ControlKeyboardBridge works. The other tests check fixed key
 * names, that actions have names, and how a list of keys is joined.
 */
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.UI;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class KeyNamesTests
{
    // The pad input the controls screen names for an action must be the one that really drives it.
    [Theory]
    [InlineData(ControlAction.Handbrake)]
    [InlineData(ControlAction.Boost)]
    [InlineData(ControlAction.GearUp)]
    [InlineData(ControlAction.GearDown)]
    [InlineData(ControlAction.Camera)]
    [InlineData(ControlAction.EnterExit)]
    public void The_named_pad_button_is_the_one_the_bridge_reads(ControlAction action)
    {
        using var engine = new Engine();
        var bridge = new SceneObject("Bridge").AddComponent<ControlKeyboardBridge>();
        // A driving HUD, as in a level: its keys are the game's.
        var canvas = UIScene.Canvas();
        canvas.GetComponent<Canvas>()!.KeyboardNavigation = false;
        var controls = new Dictionary<ControlAction, HoldControl>();
        foreach (var a in new[] { ControlAction.Handbrake, ControlAction.Boost, ControlAction.GearUp, ControlAction.GearDown })
        {
            var c = new SceneObject(a.ToString(), canvas).AddComponent<HoldControl>();
            c.Action = a;
            bridge.Add(c);
            controls[a] = c;
        }

        // The two buttons record text equal to their action's enum name, so the final check can
        // compare it with action.ToString().
        var clicked = new List<string>();
        var camera = UIScene.CentredButton(canvas, "Cam", new UIScene.Counter());
        camera.OnClick(() => clicked.Add("Camera"));
        var enter = UIScene.CentredButton(canvas, "Enter", new UIScene.Counter());
        enter.OnClick(() => clicked.Add("EnterExit"));
        bridge.CameraButton = camera;
        bridge.EnterButton = enter;
        engine.Input.GamepadConnected = true;
        engine.Step(1.0 / 60.0);

        var named = KeyNames.PadOf(action);
        // Single throws unless exactly one button has the name, so an unknown or ambiguous label
        // also fails the test.
        var button = Enum.GetValues<GamepadButton>().Single(b => b != GamepadButton.Count && KeyNames.Of(b) == named);
        engine.Input.SetButton(button, true);
        engine.Step(1.0 / 60.0);

        // Only the control of the tested action may be held; for Camera and EnterExit none may be.
        foreach (var (a, c) in controls)
        {
            Assert.Equal(a == action, c.IsHeld);
        }

        // One press must give exactly one click for the two button actions and none for the
        // others.
        Assert.Equal(action is ControlAction.Camera or ControlAction.EnterExit ? [action.ToString()] : [], clicked);
    }

    [Theory]
    [InlineData(Key.W, "W")]
    [InlineData(Key.Digit5, "5")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.LeftShift, "Shift")]
    [InlineData(Key.PageUp, "Page Up")]
    [InlineData(Key.F10, "F10")]
    [InlineData(Key.None, "")]
    public void Keys_read_as_players_know_them(Key key, string name) => Assert.Equal(name, KeyNames.Of(key));

    [Fact]
    public void Every_action_has_a_name_and_a_list_of_keys_reads_in_order()
    {
        foreach (var a in Enum.GetValues<ControlAction>().Where(a => a != ControlAction.Count))
        {
            Assert.False(string.IsNullOrWhiteSpace(KeyNames.Of(a)), $"{a} has no name");
        }

        Assert.Equal("W / Up", KeyNames.All([Key.W, Key.Up]));
        Assert.Equal("", KeyNames.All([]));
    }
}
