/*
 * Sets up level one for the driving tests and gives them short ways to reach its objects and to
 * let time pass. The constructor fills the preference store, sets the autopilot if wanted, loads
 * the level scene and runs one frame, so the store and settings are ready when the level reads
 * them. Tests then act through the properties and step with Run, RunSeconds or RunUntil. The
 * harness owns the engine, and disposing this object disposes the harness.
 */
using System.Numerics;
using Haulway.Game;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;
using Haulway.Tests.Level;

namespace Haulway.Tests.Driving;

/// <summary>The driving level on the headless host, with handles on its vehicles, driver and controls.</summary>
internal sealed class DrivingLevel : IDisposable
{
    public DrivingLevel(int vehicle = 0, bool autopilot = false, Action<IPreferenceStore>? seed = null, int money = 1000)
    {
        var level = LevelTable.TryGet(1, out var entry) ? entry : default;
        // The test's own seed comes last, so it can override the hand-over, the money and the
        // vehicle choice. The harness is told not to open the level itself, because the autopilot
        // setting must still go in before the load.
        Harness = new LevelHarness(p =>
        {
            LevelTable.WriteHandOver(p, level);
            p.SetInt(Keys.Money, money);
            VehicleTable.WriteChoice(p, vehicle);
            seed?.Invoke(p);
        }, openLevel: false);
        if (autopilot)
        {
            Engine.Settings.Set(LevelScene.AutopilotSetting, "1");
        }

        Engine.Scenes.Load(GameBoot.LevelSceneIndex);
        Engine.Step(LevelHarness.Frame);
    }

    public LevelHarness Harness { get; }

    public Engine Engine => Harness.Engine;

    public IPreferenceStore Prefs => Harness.Prefs;

    /// <summary>
    /// Looked up again on each use, as are the other objects found by name, so no reference is kept
    /// from an earlier scene.
    /// </summary>
    public PLayerToCarSwitcher Switcher => Find("LevelControl").GetComponent<PLayerToCarSwitcher>()!;

    public Vehicle Truck => Switcher.ChosenVehicle!;

    public Rigidbody TruckBody => Truck.SceneObject.GetComponent<Rigidbody>()!;

    public SceneObject Driver => Find("Driver");

    public WalkingCharacter Walker => Driver.GetComponent<WalkingCharacter>()!;

    public FollowCamera Camera => Find("CameraRig").GetComponent<FollowCamera>()!;

    public LifeManager Lives => LifeManager.instance!;

    public MobileButtons Buttons => MobileButtons.instance!;

    public Button Enter => Find("EnterVehicle").GetComponent<Button>()!;

    public StickControl Stick => Find("Stick").GetComponent<StickControl>()!;

    /// <summary>
    /// Throws with the missing name, so a renamed object fails at the lookup and not later as a
    /// null reference.
    /// </summary>
    public static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no {name}");

    public void Run(int frames) => Engine.Run(frames, LevelHarness.Frame);

    /// <summary>
    /// Counts 60 frames to the second and rounds to whole frames: 5.2 seconds become 312.
    /// </summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds * 60f));

    /// <summary>Steps until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        // The condition is checked before each step, so one that already holds costs no frame, and
        // once more after the last step. Three seconds allow up to 180 steps. Callers also use the
        // condition to set input for the coming step.
        for (var i = 0; i < maxSeconds * 60f; i++)
        {
            if (done())
            {
                return true;
            }

            Engine.Step(LevelHarness.Frame);
        }

        return done();
    }

    /// <summary>Puts a body somewhere at rest, facing a yaw.</summary>
    public static void Place(Rigidbody body, Vector3 position, Quaternion rotation)
    {
        body.Position = position;
        body.Rotation = rotation;
        // Clearing both velocities keeps old motion from carrying over; a caller that wants the
        // body moving sets its velocity after this call.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public void Dispose() => Harness.Dispose();
}
