/*
 * Builds the level's two touch panels in code and wires them to the shared input bridge. `Build`
 * creates the driving panel, then the walking panel, and sends each press-and-hold pad through
 * `Hold`, which also registers it with the bridge. Once the widgets exist they are handed to
 * `MobileButtons`, the fade component, the bridge and, when there is one, the switcher. Saved
 * bindings are loaded before the hint texts are composed from them. The driving panel is switched
 * off last, so the walking panel is the one left active.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.menu;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.level;

/// <summary>The on-screen controls of the level: the driving panel and the walking panel, over the view.</summary>
internal static class LevelControlsUi
{
    /// <summary>
    /// Idle colour shared by the hold pads, the wheel and the stick; `Hold` also gives it to
    /// `ControlTint` as the colour to return to.
    /// </summary>
    private static readonly Color Pad = new(0.1f, 0.12f, 0.16f, 0.55f);
    private static readonly Color PadHeld = new(1f, 0.69f, 0.12f, 0.85f);

    /// <summary>
    /// Handles to what `Build` made, for the caller's further wiring. `Bridge` is the same instance
    /// that was passed in, and `required` makes the compiler reject a result with a member left
    /// out.
    /// </summary>
    public sealed class Result
    {
        public required ControlKeyboardBridge Bridge { get; init; }

        public required MobileButtons Buttons { get; init; }

        public required StickControl Stick { get; init; }

        public required Button Enter { get; init; }

        public required Button Exit { get; init; }
    }

    /// <summary>
    /// The bridge must already have its `Engine`, because the preferences are read through it near
    /// the end. A null `switcher` is allowed: the panels are still built, but GET IN and GET OUT
    /// then do nothing.
    /// </summary>
    public static Result Build(SceneObject root, ControlKeyboardBridge bridge, PLayerToCarSwitcher? switcher, FollowCamera follow)
    {
        var truckUI = new SceneObject("TruckUI", root);
        truckUI.AddComponent<Image>().Stretch();
        truckUI.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        // Only the steering pair passes non-zero rise and fall rates; the other pads pass 0 for
        // both. Offsets run inward from the anchored corner: this pad spans 30 to 160 from the
        // left, so the next one at 180 leaves a gap of 20.
        var left = Hold(truckUI, bridge, "Left", "<", ControlAction.SteerLeft, 0f, 1f, new Vector2(30, -30), new Vector2(130, 130), 2.6f, 5f);
        var right = Hold(truckUI, bridge, "Right", ">", ControlAction.SteerRight, 0f, 1f, new Vector2(180, -30), new Vector2(130, 130), 2.6f, 5f);
        var gas = Hold(truckUI, bridge, "Gas", "GAS", ControlAction.Throttle, 1f, 1f, new Vector2(-30, -30), new Vector2(120, 190), 0f, 0f);
        var brake = Hold(truckUI, bridge, "Brake", "BRAKE", ControlAction.Brake, 1f, 1f, new Vector2(-170, -30), new Vector2(120, 130), 0f, 0f);
        var handbrake = Hold(truckUI, bridge, "Handbrake", "HAND", ControlAction.Handbrake, 1f, 1f, new Vector2(-310, -30), new Vector2(110, 80), 0f, 0f);
        // Sits above the gas pedal: that one starts 30 from the bottom and is 190 high, ending at
        // 220, so 240 leaves a gap of 20.
        var boost = Hold(truckUI, bridge, "Boost", "NOS", ControlAction.Boost, 1f, 1f, new Vector2(-30, -240), new Vector2(110, 90), 0f, 0f);

        var wheelObject = new SceneObject("SteeringWheel", truckUI);
        var wheelImage = wheelObject.AddComponent<Image>();
        wheelImage.Anchored(0f, 1f, new Vector2(40, -30), new Vector2(230, 230));
        wheelImage.Color = Pad;
        // Half of the 230 side, which turns the square into a circle; change it together with the
        // size.
        wheelImage.CornerRadius = 115f;
        var wheel = wheelObject.AddComponent<SteeringWheelControl>();
        // Same rectangle as the image, so that the touch area and the drawn wheel coincide. It
        // covers the same corner as the left and right pads.
        wheel.Anchored(0f, 1f, new Vector2(40, -30), new Vector2(230, 230));
        var hub = UiKit.Panel(wheelObject, "Hub", 0.5f, 0.5f, Vector2.Zero, new Vector2(70, 70), new Color(0.2f, 0.22f, 0.26f, 0.9f), 35f);
        _ = hub;
        // Negative Y is up, so the knob starts at the top of the wheel. Its outer edge is 90 + 20
        // = 110 from the middle, just inside the radius of 115.
        var knob = UiKit.Panel(wheelObject, "Knob", 0.5f, 0.5f, new Vector2(0, -90), new Vector2(40, 40), UiKit.Accent, 20f);
        wheel.Knob = knob;

        var gearObject = new SceneObject("GearButton", truckUI);
        // A clear frame that lets both gear pads be handled as one object. Its height of 150 holds
        // two pads of 70, one at the top and one at the bottom, with 10 between them.
        gearObject.AddComponent<Image>().Anchored(1f, 1f, new Vector2(-310, -130), new Vector2(110, 150));
        gearObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        var gearUp = Hold(gearObject, bridge, "GearUp", "+", ControlAction.GearUp, 0.5f, 0f, Vector2.Zero, new Vector2(110, 70), 0f, 0f);
        var gearDown = Hold(gearObject, bridge, "GearDown", "-", ControlAction.GearDown, 0.5f, 1f, Vector2.Zero, new Vector2(110, 70), 0f, 0f);

        // The panel lives beside the controls, not on them: it must see them all when it is created.
        var buttons = new SceneObject("MobileButtons").AddComponent<MobileButtons>();
        buttons.gasButton = gas;
        buttons.brakeButton = brake;
        buttons.leftButton = left;
        buttons.rightButton = right;
        buttons.steeringWheel = wheel;
        buttons.handbrakeButton = handbrake;
        buttons.NOSButton = boost;
        buttons.gearButton = gearObject;
        buttons.gearUpButton = gearUp;
        buttons.gearDownButton = gearDown;

        // The instance is looked up at each click, not captured here, and a click without one is
        // ignored.
        var camera = UiKit.Button(truckUI, "CameraButton", "CAM", 1f, 0f, new Vector2(-18, 96), new Vector2(96, 56), UiKit.Blue, UiKit.BlueDark, () => MobileButtons.instance?.ChangeCamera(), 22f);
        var exit = UiKit.Button(truckUI, "ExitButton", "GET OUT", 1f, 0f, new Vector2(-18, 164), new Vector2(140, 56), UiKit.GreyDark, UiKit.Grey, () => switcher?.exitFromTruck(), 22f);
        // Under the objective line: the bottom edge belongs to the pedals and the steering, and the
        // minimap keeps the left of the top.
        var driveHint = UiKit.Label(truckUI, "DriveHint", "", 0.5f, 0f, new Vector2(0, 190), new Vector2(760, 26), 16f, new Color(1f, 1f, 1f, 0.8f));
        driveHint.Outline = true;

        var characterUI = new SceneObject("CharacterUI", root);
        characterUI.AddComponent<Image>().Stretch();
        characterUI.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        var stickObject = new SceneObject("Stick", characterUI);
        var stickImage = stickObject.AddComponent<Image>();
        stickImage.Anchored(0f, 1f, new Vector2(40, -40), new Vector2(200, 200));
        stickImage.Color = Pad;
        stickImage.CornerRadius = 100f;
        var stick = stickObject.AddComponent<StickControl>();
        stick.Anchored(0f, 1f, new Vector2(40, -40), new Vector2(200, 200));
        stick.Knob = UiKit.Panel(stickObject, "Knob", 0.5f, 0.5f, Vector2.Zero, new Vector2(80, 80), new Color(1f, 1f, 1f, 0.7f), 40f);
        // Run passes `Count` instead of a named action, and the bridge also gets this pad
        // separately as `RunButton`.
        var run = Hold(characterUI, bridge, "Run", "RUN", ControlAction.Count, 1f, 1f, new Vector2(-40, -40), new Vector2(130, 130), 0f, 0f);
        var enter = UiKit.Button(characterUI, "EnterVehicle", "GET IN", 1f, 1f, new Vector2(-200, -60), new Vector2(170, 90), UiKit.GreenBtn, UiKit.GreenDark, () => switcher?.driveTruck(), 28f);
        var walkHint = UiKit.Label(characterUI, "WalkHint", "", 0.5f, 1f, new Vector2(0, -10), new Vector2(700, 30), 18f, new Color(1f, 1f, 1f, 0.8f));
        walkHint.Outline = true;

        var fade = new SceneObject("TouchControlsFade").AddComponent<TouchControlsFade>();
        fade.bridge = bridge;
        // `Hold` puts an `Image` on every pad it returns, so the lookup in this loop finds one.
        foreach (var c in new[] { left, right, gas, brake, handbrake, boost, run })
        {
            fade.widgets.Add(c.SceneObject.GetComponent<Image>()!);
        }

        fade.widgets.Add(wheelImage);
        fade.widgets.Add(gearObject.GetComponent<Image>()!);
        fade.widgets.Add(stickImage);

        bridge.Stick = stick;
        bridge.RunButton = run;
        bridge.EnterButton = enter;
        bridge.ExitButton = exit;
        bridge.CameraButton = camera;
        // Must come before the hints, which read `Bindings`. Both texts are composed once here, so
        // a later change of binding or gear mode does not reach them through this method.
        bridge.LoadBindings(bridge.Engine.Prefs);
        driveHint.Value = ControlHints.Drive(bridge.Bindings, bridge.Engine.Prefs.GetInt(state.Keys.GearMode) == 1);
        walkHint.Value = ControlHints.Walk(bridge.Bindings);

        if (switcher is not null)
        {
            switcher.truckUI = truckUI;
            switcher.characterUI = characterUI;
        }

        // Done after the wiring, when the switcher already holds both panels and can turn this one
        // on again.
        truckUI.SetActive(false);
        return new Result { Bridge = bridge, Buttons = buttons, Stick = stick, Enter = enter, Exit = exit };
    }

    /// <summary>
    /// Makes one pad: background, hold control, caption and tint on a single object, registered
    /// with the bridge before it is returned. `ax` and `ay` pick the anchor, with 0 for left or top
    /// and 1 for right or bottom.
    /// </summary>
    private static HoldControl Hold(SceneObject parent, ControlKeyboardBridge bridge, string name, string caption, ControlAction action, float ax, float ay, Vector2 pos, Vector2 size, float rise, float fall)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<Image>();
        img.Anchored(ax, ay, pos, size);
        img.Color = Pad;
        // Follows the shorter side, so oblong pads stay evenly rounded: 120 x 190 gives 36.
        img.CornerRadius = Math.Min(size.X, size.Y) * 0.3f;
        var c = o.AddComponent<HoldControl>();
        c.Anchored(ax, ay, pos, size);
        c.Action = action;
        c.RiseRate = rise;
        c.FallRate = fall;
        var t = new SceneObject(name + "Text", o).AddComponent<Text>();
        t.Stretch();
        t.Value = caption;
        // Words get the small size and symbols the large one: "GAS" has three characters and gets
        // 24, "<" gets 44.
        t.FontSize = caption.Length > 2 ? 24f : 44f;
        t.Color = Color.White;
        t.Outline = true;
        var tint = o.AddComponent<ControlTint>();
        tint.control = c;
        tint.image = img;
        tint.idle = Pad;
        tint.held = PadHeld;
        bridge.Add(c);
        return c;
    }
}
