/*
 * Checks that the on-screen controls fade out while the player uses keys or a gamepad and return
 * on a press. The tests feed raw input to the engine, step a real level in frames and read the
 * stick image's effective opacity as the measure for the controls. Mouse input counts as touch
 * here and must leave them visible.
 */
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Level;

[Collection("Engine")]
public sealed class TouchControlsFadeTests
{
    /// <summary>
    /// PrepareDraw runs first so that the opacity read is the one the next picture would use.
    /// </summary>
    private static float StickAlpha(LevelHarness h)
    {
        h.Engine.PrepareDraw();
        return SceneObject.Find("Stick")!.GetComponent<Image>()!.EffectiveAlpha;
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void Keys_or_a_pad_fade_the_touch_controls_and_a_press_brings_them_back_working(string device)
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Run(3);
        Assert.Equal(1f, StickAlpha(h));
        var input = h.Engine.Input;
        if (device == "keyboard")
        {
            input.SetKey(Key.W, true);
        }
        else
        {
            input.GamepadConnected = true;
            input.SetAxis(GamepadAxis.LeftY, -1f);
        }

        // Still there a moment after the keys took over, gone a few seconds later.
        h.Run(60);
        Assert.Equal(1f, StickAlpha(h));
        // Turns the waiting and fading times from seconds into frames at 60 a second, with 5
        // frames to spare on top of the second already run.
        h.Run((int)((TouchControlsFade.HideAfterSeconds + TouchControlsFade.FadeSeconds) * 60) + 5);
        Assert.Equal(0f, StickAlpha(h));
        input.SetKey(Key.W, false);
        input.SetAxis(GamepadAxis.LeftY, 0f);
        // Letting go of the keys does not bring the controls back; only the press below does.
        h.Run(30);
        Assert.Equal(0f, StickAlpha(h));

        // A press on the hidden stick shows it and moves the driver's stick at once.
        var stick = SceneObject.Find("Stick")!.GetComponent<StickControl>()!;
        var at = stick.ScreenRect.Center;
        input.SetPointer(at, true);
        h.Run(1);
        Assert.Equal(1f, StickAlpha(h));
        // Dragging 60 units towards smaller screen y must read as a positive stick Y, since screen
        // y grows downwards.
        input.SetPointer(at + new System.Numerics.Vector2(0, -60), true);
        h.Run(2);
        Assert.True(stick.Value.Y > 0.3f, $"stick reads {stick.Value}");
        input.SetPointer(at, false);
        h.Run(300);
        Assert.Equal(1f, StickAlpha(h));
    }

    [Fact]
    public void Driving_with_the_mouse_alone_never_hides_them()
    {
        using var h = new LevelHarness(LevelHarness.Keys());
        h.Run(3);
        var stick = SceneObject.Find("Stick")!.GetComponent<StickControl>()!;
        h.Engine.PrepareDraw();
        h.Engine.Input.SetPointer(stick.ScreenRect.Center, true);
        // Holds the pointer for more than six seconds without a key or pad input.
        h.Run(400);
        Assert.Equal(1f, StickAlpha(h));
    }
}
