/*
 * Tests how touch controls, the keyboard and an on-screen wheel turn into vehicle input, and what
 * the driving HUD shows. Three of the tests make an engine first and then place loose controls on
 * it by hand; the last opens a whole driving level and measures what was drawn. Input is set
 * between frames and only read back after the engine has stepped, so each assertion depends on the
 * step before it. Control builds the hold controls, while PartOf and Union serve the overlap
 * check.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Vehicles;
using Xunit;

namespace Haulway.Tests.Driving;

public sealed class TouchControlTests
{
    private static HoldControl Control(string name)
    {
        var c = new SceneObject(name).AddComponent<HoldControl>();
        c.Anchored(0, 0, Vector2.Zero, new Vector2(10, 10));
        return c;
    }

    /// <summary>
    /// Each held arrow counts as 1 and the wheel is added on top. Left held with the wheel at 0.5
    /// gives 0 - 1 + 0.5 = -0.5, and both arrows held cancel out to 0. The rows rely on a control
    /// with untouched rates reaching its full value within one frame.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(true, false, 0.5f, -0.5f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(false, false, -0.25f, -0.25f)]
    public void Steer_is_right_minus_left_plus_the_wheel_and_AI_vehicles_are_left_alone(bool leftHeld, bool rightHeld, float wheelAt, float steer)
    {
        using var engine = new Engine(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        TestTruck.FlatGround(200f, 10);
        var player = TestTruck.Build(new Vector3(0, 0.4f, 0), name: "Player");
        var ai = TestTruck.Build(new Vector3(10, 0.4f, 0), name: "AI");
        ai.AIDriven = true;
        // Three unusual non-zero values, so anything the panel writes to the AI truck shows up in
        // the comparison at the end.
        var sentinel = new VehicleInput { Throttle = 0.3f, Steer = 0.7f, Boost = 1.5f };
        ai.Input = sentinel;

        var gas = Control("Gas");
        var brake = Control("Brake");
        var left = Control("Left");
        var right = Control("Right");
        var wheel = new SceneObject("Wheel").AddComponent<SteeringWheelControl>();
        // Without a return speed the wheel stays where the test puts it, so the frame that is
        // checked sees all of wheelAt.
        wheel.ReturnSpeed = 0f;
        var panel = new SceneObject("MobileButtons").AddComponent<MobileButtons>();
        panel.gasButton = gas;
        panel.brakeButton = brake;
        panel.leftButton = left;
        panel.rightButton = right;
        panel.steeringWheel = wheel;

        // Made outside a scene, the panel was created before it was wired: set it up as creation does.
        panel.GetVehicles();
        panel.GetControlTypeFromPrefs();
        panel.UIButtonsChanger();
        engine.Step(1.0 / 60.0);

        // Arrows chosen (never-chosen control type): both flags off, arrows shown, wheel hidden.
        Assert.False(VehicleSettings.Instance.UseSteeringWheel);
        Assert.False(wheel.SceneObject.ActiveSelf);
        // Choosing arrows hides the wheel, but the expected sums need both sources at once, so it
        // is switched back on by hand.
        wheel.SceneObject.SetActive(true);
        wheel.SetInput(wheelAt);
        left.KeyHeld = leftHeld;
        right.KeyHeld = rightHeld;
        gas.KeyHeld = true;
        engine.Step(1.0 / 60.0);

        Assert.Equal(steer, player.Input.Steer, 4);
        Assert.Equal(1f, player.Input.Throttle);
        Assert.Equal(0f, player.Input.Brake);
        Assert.Equal(1f, player.Input.Boost);
        Assert.Equal(sentinel, ai.Input);
    }

    /// <summary>
    /// Rates are per second: 12 frames at 2.5 give 12 / 60 * 2.5 = 0.5, and 30 more would pass 1,
    /// so the value stops there. Falling at 5 takes 6 frames for each half.
    /// </summary>
    [Fact]
    public void A_held_arrow_ramps_in_returns_faster_and_reaches_less_at_speed()
    {
        using var engine = new Engine();
        var arrow = Control("Right");
        arrow.RiseRate = 2.5f;
        arrow.FallRate = 5f;
        engine.Step(1.0 / 60.0);
        arrow.KeyHeld = true;
        engine.Run(12);
        Assert.Equal(0.5f, arrow.Input, 2);
        engine.Run(30);
        Assert.Equal(1f, arrow.Input);
        arrow.KeyHeld = false;
        engine.Run(6);
        Assert.Equal(0.5f, arrow.Input, 2);
        engine.Run(6);
        Assert.Equal(0f, arrow.Input, 4);

        Assert.Equal(1f, SteeringFilter.LockAtSpeed(0f));
        Assert.Equal(0.45f, SteeringFilter.LockAtSpeed(150f), 4);
        // The limit caps what a held key can reach. At 2.5 per second 0.45 is reached in about 11
        // frames, so 60 frames show that it holds there.
        arrow.DigitalLimit = SteeringFilter.LockAtSpeed(110f);
        arrow.KeyHeld = true;
        engine.Run(60);
        Assert.Equal(0.45f, arrow.Input, 3);
    }

    [Fact]
    public void Keys_press_the_controls_and_changed_bindings_are_kept_in_the_store()
    {
        var prefs = new MemoryPreferenceStore();
        using var engine = new Engine(new EngineOptions { Prefs = prefs });
        var bridge = new SceneObject("Bridge").AddComponent<ControlKeyboardBridge>();
        var gas = Control("Gas");
        // The action links the control to its keys: the bridge presses whichever control carries
        // the action bound to the key.
        gas.Action = ControlAction.Throttle;
        bridge.Add(gas);
        engine.Step(1.0 / 60.0);

        engine.Input.SetKey(Key.Up, true);
        engine.Step(1.0 / 60.0);
        Assert.Equal(1f, gas.Input);
        engine.Input.SetKey(Key.Up, false);

        bridge.Bindings.Rebind(prefs, ControlAction.Throttle, Key.I, Key.I, Key.K);
        Assert.Equal("I,K", prefs.GetString("Binding.Throttle"));
        // Written straight to the store, past Rebind, to imitate a damaged entry. Loading must
        // fall back to the default keys for Brake alone, log the bad text and still accept the
        // stored Throttle keys.
        prefs.SetString("Binding.Brake", "Nonsense,Keys");
        bridge.LoadBindings(prefs);
        Assert.Equal([Key.I, Key.K], bridge.Bindings.KeysOf(ControlAction.Throttle));
        Assert.Equal(ControlBindings.DefaultKeys(ControlAction.Brake), bridge.Bindings.KeysOf(ControlAction.Brake));
        Assert.Contains(Log.Tail, l => l.Text.Contains("Nonsense,Keys", StringComparison.Ordinal));

        // W is not among the rebound keys, so gas stays at 0. K, the second key kept, then has to
        // press it.
        engine.Input.SetKey(Key.W, true);
        engine.Step(1.0 / 60.0);
        Assert.Equal(0f, gas.Input);
        engine.Input.SetKey(Key.W, false);
        engine.Input.SetKey(Key.K, true);
        engine.Step(1.0 / 60.0);
        Assert.Equal(1f, gas.Input);

        // The camera binding is the kit's change-camera key.
        bridge.Bindings.Rebind(prefs, ControlAction.Camera, Key.V);
        bridge.LoadBindings(prefs);
        Assert.Equal(Key.V, VehicleSettings.Instance.ChangeCameraKey);
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1280, 720)]
    [InlineData(0, 1920, 1080)]
    [InlineData(1, 1920, 1080)]
    public void Driving_shows_only_the_chosen_steering_and_no_two_hud_parts_overlap(int controlType, int width, int height)
    {
        // The choice is seeded before the level exists, so the level starts with it. Type 0
        // expects the arrows, 1 the wheel and 2 neither.
        using var level = new DrivingLevel(seed: p => p.SetInt(Keys.ControlType, controlType));
        level.Engine.Screen.Resize(width, height);
        level.Switcher.driveTruck();
        level.Run(2);

        // Each part is a child of the canvas, or of the driving panel for the controls on it.
        var truckUI = DrivingLevel.Find("TruckUI");
        var root = truckUI.Transform.Parent!.SceneObject;
        var parts = new Dictionary<SceneObject, Rect>();
        foreach (var item in level.Engine.UI.DrawList)
        {
            var part = PartOf(item.Widget.SceneObject, root, truckUI);
            // Leaves out widgets that belong to no part, invisible ones, and anything at least 90%
            // of the screen wide (about 1152 of 1280), since such a backdrop would overlap
            // everything.
            if (part is null || item.Rect.Width >= width * 0.9f || item.Alpha <= 0f)
            {
                continue;
            }

            // A part may draw several widgets, so its box grows to cover them all.
            parts[part] = parts.TryGetValue(part, out var r) ? Union(r, item.Rect) : item.Rect;
        }

        var names = parts.Keys.Select(o => o.Name).ToHashSet();
        Assert.Equal(controlType == 0, names.Contains("Left") && names.Contains("Right"));
        Assert.Equal(controlType == 1, names.Contains("SteeringWheel"));
        Assert.DoesNotContain("Stick", names);
        Assert.Contains("DriveHint", names);
        Assert.Contains("Handbrake", names);

        var list = parts.ToList();
        // Starting j after i compares each pair once and no part with itself.
        for (var i = 0; i < list.Count; i++)
        {
            for (var j = i + 1; j < list.Count; j++)
            {
                var (a, b) = (list[i].Value, list[j].Value);
                // The comparisons are strict, so parts that merely share an edge do not overlap.
                var overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{list[i].Key.Name} {a} overlaps {list[j].Key.Name} {b}");
            }
        }
    }

    /// <summary>
    /// Climbs from a widget to the ancestor directly below the canvas or the panel, so an icon
    /// inside a control counts as that control. The panel itself gives null, otherwise it would
    /// overlap its own children; so does a widget under neither.
    /// </summary>
    private static SceneObject? PartOf(SceneObject o, SceneObject root, SceneObject panel)
    {
        for (var t = o.Transform; t.Parent is { } parent; t = parent)
        {
            if (parent.SceneObject == root || parent.SceneObject == panel)
            {
                return t.SceneObject == panel ? null : t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// The size comes from the outer corners: spans 0 to 10 and 5 to 30 give x 0 and width 30.
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }
}
