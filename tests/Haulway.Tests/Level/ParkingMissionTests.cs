/*
 * Plays the three-car parking mission from start to finish or crash in a scene built by code. Yard
 * starts an engine with known preferences, registers and loads YardScene, and steps it frame by
 * frame; the tests report parked cars directly to the ParkingManager or push car bodies into zones
 * and cargo. They then read the state back through the game's static instances and scene lookups.
 * Since that state is shared by the process, the Engine collection keeps these tests from running
 * in parallel with others of the collection, and each test disposes its Yard.
 */
using System.Numerics;
using Haulway.Game;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;
using Xunit;

namespace Haulway.Tests.Level;

/// <summary>
/// The parking mission in a small yard: three cars on a flat ground, three place zones, a crate of
/// cargo, with the real level bookkeeping, menus, sounds and camera rig.
/// </summary>
[Collection("Engine")]
public sealed class ParkingMissionTests
{
    private const int SceneIndex = 40;

    [Fact]
    public void The_mission_starts_on_car_one_with_the_long_ramp_and_its_marker_and_hides_the_line_after_four_seconds()
    {
        using var y = new Yard();
        var m = y.Manager;
        Assert.Equal(CameraMode.TPS, y.Camera.cameraMode);
        Assert.Same(y.Car(1).Transform, y.Camera.playerCar);
        Assert.True(y.Vehicle(1).CanControl);
        Assert.False(y.Vehicle(2).CanControl);
        Assert.False(y.Vehicle(3).CanControl);
        Assert.Equal((true, false), (m.planks1!.ActiveSelf, m.planks2!.ActiveSelf));
        Assert.Equal((true, false, false), (m.parkPosition1!.ActiveSelf, m.parkPosition2!.ActiveSelf, m.parkPosition3!.ActiveSelf));
        Assert.Equal(m.parkPosition1.Transform.Position, m.CurrentMarkerPosition);
        Assert.Equal((true, ParkingManager.StartText), y.Line());

        // Times a tenth of a second either side of the limit keep the check clear of the exact
        // frame on which the line is hidden.
        y.RunTo(3.9f);
        Assert.True(y.Line().Shown);
        y.RunTo(4.1f);
        Assert.False(y.Line().Shown);
    }

    /// <summary>
    /// When car 1 is parked decides what the status line shows: every hide timer runs from its own start,
    /// and the hand-over to car 2 sets its text without showing the line.
    /// </summary>
    [Theory]
    [InlineData(1.0f, new[] { 1.1f, 3.5f, 4.1f, 6.5f }, new[] { "GREAT JOB!", "PARK THIS CAR ON TRUCK", "-", "-" })]
    [InlineData(3.0f, new[] { 3.1f, 4.1f, 5.5f, 8.0f }, new[] { "GREAT JOB!", "-", "-", "-" })]
    [InlineData(6.0f, new[] { 6.1f, 8.5f, 11.9f, 12.1f }, new[] { "GREAT JOB!", "PARK THIS CAR ON TRUCK", "PARK THIS CAR ON TRUCK", "-" })]
    public void The_status_line_follows_each_timer_from_its_own_start(float parkAt, float[] at, string[] shows)
    {
        // Parked at 1 s, the new text arrives at 3 s, but the opening line's own timer still hides
        // it at 4 s. Parked at 3 s, the line is already hidden when the text changes at 5 s, and
        // stays so. Parked at 6 s, the opening timer is long over, so the line stays up until 12
        // s.
        using var y = new Yard();
        y.RunTo(parkAt);
        y.Manager.ParkedCar1();
        for (var i = 0; i < at.Length; i++)
        {
            y.RunTo(at[i]);
            var (shown, text) = y.Line();
            // A dash stands for a hidden line, whose text is not compared because it can change
            // while nobody sees it.
            Assert.True(shows[i] == (shown ? text : "-"), $"at {at[i]} s the line is {(shown ? text : "hidden")}, not {shows[i]}");
        }

        // The hand-over happened 2 s after the report whatever the line did.
        Assert.Equal(ParkingManager.NextCarText, y.Manager.infoText!.Value);
    }

    [Fact]
    public void Three_cars_in_turn_hand_over_controls_camera_ramps_and_markers_and_the_finish_pays()
    {
        using var y = new Yard();
        var m = y.Manager;
        var sounds = y.Sound;

        m.ParkedCar1();
        Assert.Equal(1, sounds.OneShotsPlaying);
        Assert.False(m.parkPosition1!.ActiveSelf);
        // The hand-over comes 2 s after the report. Stopping at 1.9 s shows that car 1 keeps its
        // controls until then, and 0.2 s more crosses the point.
        y.RunFor(1.9f);
        Assert.True(y.Vehicle(1).CanControl);
        y.RunFor(0.2f);
        Assert.Equal((false, true), (m.planks1!.ActiveSelf, m.planks2!.ActiveSelf));
        Assert.Equal((false, true, false), (m.parkPosition1.ActiveSelf, m.parkPosition2!.ActiveSelf, m.parkPosition3!.ActiveSelf));
        Assert.Equal((false, true, false), (y.Vehicle(1).CanControl, y.Vehicle(2).CanControl, y.Vehicle(3).CanControl));
        Assert.Same(y.Car(2).Transform, y.Camera.playerCar);
        Assert.Equal(CameraMode.TPS, y.Camera.cameraMode);
        Assert.Equal(0, y.Camera.cameraSwitchCount);
        Assert.Equal(m.parkPosition2.Transform.Position, m.CurrentMarkerPosition);

        m.ParkedCar2();
        y.RunFor(2.1f);
        // The ramps change only at the first hand-over; car 3 uses the same ramp as car 2.
        Assert.Equal((false, true), (m.planks1.ActiveSelf, m.planks2.ActiveSelf));
        Assert.Equal((false, false, true), (m.parkPosition1.ActiveSelf, m.parkPosition2.ActiveSelf, m.parkPosition3.ActiveSelf));
        Assert.Equal((false, false, true), (y.Vehicle(1).CanControl, y.Vehicle(2).CanControl, y.Vehicle(3).CanControl));
        Assert.Same(y.Car(3).Transform, y.Camera.playerCar);

        m.ParkedCar3();
        // The last report leaves no place to point at, so the marker position is null at once,
        // before the finish itself follows 2 s later.
        Assert.Null(m.CurrentMarkerPosition);
        y.RunFor(1.9f);
        Assert.False(y.Menus.isFinish);
        Assert.False(GameManager.instance!.checkPoint1);
        y.RunFor(0.2f);

        // The checkpoint was set first: the finish menu with the pay, not the shortcut menu.
        Assert.True(y.Menus.isFinish);
        Assert.True(GameManager.instance!.checkPoint1);
        // The purse holds the 500 from the start plus 1200 for the level and 300 for the
        // transport, while the title below names only the 1500 earned.
        Assert.Equal(500 + 1200 + 300, y.Engine.Prefs.GetInt("Money"));
        Assert.Equal(504, y.Engine.Prefs.GetInt("FinishedLevelID"));
        Assert.Equal(InGameCanvasManager.FinishTitle(1500), y.Menus.pauseText!.Value);
    }

    [Fact]
    public void A_repeated_report_repeats_sound_text_and_steps_but_the_finish_books_the_pay_once()
    {
        using var y = new Yard();
        var m = y.Manager;
        m.ParkedCar1();
        m.ParkedCar1();
        Assert.Equal(2, y.Sound.OneShotsPlaying);
        Assert.Equal((true, ParkingManager.ParkedText), y.Line());
        // Both reports have run their hand-over by now. The second sets the same state again, so
        // car 2 drives and the turn does not skip to car 3.
        y.RunFor(2.1f);
        Assert.Equal((false, true, false), (y.Vehicle(1).CanControl, y.Vehicle(2).CanControl, y.Vehicle(3).CanControl));

        // Nothing checks whose turn it is: car 3's report while car 2 drives ends the level, twice over.
        m.ParkedCar3();
        y.RunFor(1f);
        m.ParkedCar3();
        // The first report of car 3 is now 2.1 s old and has finished the level; the second is
        // only 1.1 s old.
        y.RunFor(1.1f);
        Assert.True(y.Menus.isFinish);
        var money = y.Engine.Prefs.GetInt("Money");
        Assert.Equal(500 + 1200 + 300, money);
        // Steps past the moment when the second report's 2 s are over, so a second booking of the
        // pay would show here.
        y.RunFor(1.5f);
        Assert.Equal(money, y.Engine.Prefs.GetInt("Money"));
        Assert.Equal(InGameCanvasManager.FinishTitle(1500), y.Menus.pauseText!.Value);
    }

    [Fact]
    public void Touching_cargo_crashes_at_once_and_after_the_end_nothing_more_happens()
    {
        using var y = new Yard();

        // Car 1 rolls into the crate in front of it.
        var body = y.Car(1).GetComponent<Rigidbody>()!;
        // The car's front is at z = 2 and the crate's near face at 3.2 - 0.6 = 2.6, so at 3 m/s
        // the gap of 0.6 m closes in about 0.2 s.
        body.Velocity = new Vector3(0, 0, 3f);
        Assert.True(y.RunUntil(() => GameManager.instance!.finish, 5f), "the car never touched the crate");
        // A crash ends the level through GameManager's finish flag, while isFinish on the menus
        // stays false; it marks only a paid finish.
        Assert.False(y.Menus.isFinish);
        Assert.Equal(InGameCanvasManager.CrashTitle, y.Menus.pauseText!.Value);

        // The third car's late finish does nothing after the crash: nothing is paid.
        y.Manager.ParkedCar3();
        y.RunFor(2.5f);
        Assert.False(y.Menus.isFinish);
        // Still the starting money, as neither the level's pay nor the transport's was added.
        Assert.Equal(500, y.Engine.Prefs.GetInt("Money"));
    }

    [Fact]
    public void Touching_cargo_after_the_finish_changes_nothing()
    {
        using var y = new Yard();
        y.Manager.ParkedCar3();
        y.RunFor(2.1f);
        Assert.True(y.Menus.isFinish);

        // The end menu's fade keeps the game running for half a second: long enough to reach the crate.
        y.Car(1).GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3f);
        // At 3 m/s the car can cover 1.2 m in this time, twice the gap to the crate. The position
        // check after it proves the contact was possible, or the test would pass without testing
        // anything.
        y.RunFor(0.4f);
        Assert.True(y.Car(1).Transform.Position.Z > 0.5f, "the car did not reach the crate");
        Assert.True(y.Menus.isFinish);
        Assert.Equal(InGameCanvasManager.FinishTitle(1500), y.Menus.pauseText!.Value);
        Assert.Equal(2000, y.Engine.Prefs.GetInt("Money"));
    }

    [Fact]
    public void A_car_driven_into_its_place_zone_is_reported_and_another_car_in_it_reports_that_place()
    {
        using var y = new Yard();

        // Car 2 (its controls off) is pushed into zone 1: the zone names the place, not the car.
        var body = y.Car(2).GetComponent<Rigidbody>()!;
        // Car 2's rear is at z = -2 and the near edge of zone 1 at -2.9 + 0.25 = -2.65, so
        // backwards at 4 m/s it arrives after about 0.16 s.
        body.Velocity = new Vector3(0, 0, -4f);
        Assert.True(y.RunUntil(() => !y.Manager.parkPosition1!.ActiveSelf, 5f), "zone 1 never reported");
        Assert.Equal((true, ParkingManager.ParkedText), y.Line());
        Assert.False(GameManager.instance!.finish);
        y.RunFor(2.1f);
        // The zone's report leads to the usual hand-over, so place 2 is marked after 2 s just as
        // if ParkedCar1 had been called.
        Assert.True(y.Manager.parkPosition2!.ActiveSelf);
    }

    /// <summary>The small yard on the headless host, with handles on its parts.</summary>
    private sealed class Yard : IDisposable
    {
        /// <summary>
        /// Seconds stepped since the scene's first frame. It grows by one frame length per step
        /// whatever the engine's time scale, so it runs on even when the game is paused.
        /// </summary>
        private double _time;

        /// <summary>
        /// The order matters: the preferences are filled before the engine and game read them, and
        /// the scene is registered before it is loaded by its index. The one step completes the
        /// load and runs the first frame, so the instances behind the properties exist when the
        /// constructor returns.
        /// </summary>
        public Yard()
        {
            var prefs = new Haulway.Platform.Storage.MemoryPreferenceStore();
            LevelHarness.Keys(levelId: 504, money: 500, transport: 300, levelMoney: 1200, timer: 300)(prefs);
            Engine = new Engine(new EngineOptions { Prefs = prefs });
            GameBoot.Configure(Engine);
            Engine.Scenes.Registry.Register(SceneIndex, "Yard", static () => new YardScene());
            Engine.Scenes.Load(SceneIndex);
            Engine.Step(LevelHarness.Frame);
            _time = 0;
        }

        public Engine Engine { get; }

        public ParkingManager Manager => ParkingManager.instance!;

        public FollowCamera Camera => SceneObject.Find("CameraRig")!.GetComponent<FollowCamera>()!;

        public InGameCanvasManager Menus => InGameCanvasManager.instance!;

        public AudioSource Sound => SoundManager.instance!.audioSource1!;

        public SceneObject Car(int n) => SceneObject.Find("Car" + n)!;

        public Vehicle Vehicle(int n) => Car(n).GetComponent<Vehicle>()!;

        public (bool Shown, string Text) Line() => (Manager.infoText!.SceneObject.ActiveSelf, Manager.infoText.Value);

        /// <summary>Runs until <paramref name="seconds"/> of game time after the scene's first frame.</summary>
        public void RunTo(float seconds)
        {
            // The tolerance absorbs rounding in the summed frame times. 3.9 as a float is slightly
            // above 3.9, so after 234 frames of a sixtieth the loop could otherwise run one frame
            // too many.
            while (_time < seconds - 1e-4)
            {
                Engine.Step(LevelHarness.Frame);
                _time += LevelHarness.Frame;
            }
        }

        public void RunFor(float seconds) => RunTo((float)_time + seconds);

        /// <summary>
        /// The condition is tested before each step, so one that already holds costs no frame, and
        /// once more at the end, so one met by the last frame still counts. It is therefore called
        /// repeatedly and must not change anything.
        /// </summary>
        public bool RunUntil(Func<bool> done, float maxSeconds)
        {
            for (var i = 0; i < maxSeconds * 60f && !done(); i++)
            {
                Engine.Step(LevelHarness.Frame);
                _time += LevelHarness.Frame;
            }

            return done();
        }

        public void Dispose() => Engine.Dispose();
    }

    private sealed class YardScene : SceneBuilder
    {
        public override void Build()
        {
            var level = LevelAssembly.Begin();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            // The box is 1 m thick and centred at -0.5, which puts its top at y = 0, the level the
            // other heights are measured from.
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

            // Car 1 noses up to a crate; car 2 stands just short of place 1's zone.
            var car1 = Car("Car1", new Vector3(0, 0.1f, 0));
            // The cars stand 10 m apart in x, so a push along z brings a car only to what lies in
            // its own lane: the crate for car 1, zone 1 for car 2.
            var car2 = Car("Car2", new Vector3(10f, 0.1f, 0));
            var car3 = Car("Car3", new Vector3(20f, 0.1f, 0));
            var crate = new SceneObject("Crate") { Tag = "Cargo" };
            crate.Transform.Position = new Vector3(0, 0.6f, 3.2f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);

            var rig = new SceneObject("CameraRig");
            var pivot = new SceneObject("Pivot", rig);
            var cam = new SceneObject("Main Camera", pivot).AddComponent<Camera>();
            var follow = rig.AddComponent<FollowCamera>();
            follow.cam = cam;
            follow.pivot = pivot;

            var canvas = new SceneObject("MainCanvas");
            canvas.AddComponent<Canvas>();
            var info = new SceneObject("Info", canvas).AddComponent<Text>();
            level.Menus.mainCanvas = canvas;
            var panel = new SceneObject("FinishCanvas");
            panel.AddComponent<Canvas>();
            level.Menus.finishCanvas = panel;
            level.Menus.pauseText = new SceneObject("Title", panel).AddComponent<Text>();
            panel.SetActive(false);

            // The manager is filled in as a plain object first and attached at the end of Build,
            // so that it has its cars, ramps, places and text when it starts. Places 2 and 3 lie
            // at x = 40 and 60, well away from the cars, and so report nothing by accident.
            var manager = new ParkingManager
            {
                car1 = car1,
                car2 = car2,
                car3 = car3,
                camera = follow,
                planks1 = new SceneObject("planks1"),
                planks2 = new SceneObject("planks2"),
                parkPosition1 = Place("Egg1", new Vector3(10f, 0, -2.9f)),
                parkPosition2 = Place("Egg2", new Vector3(40f, 0, 0)),
                parkPosition3 = Place("Egg3", new Vector3(60f, 0, 0)),
                infoText = info,
            };
            foreach (var c in new[] { car1, car2, car3 })
            {
                // Each detector gets the same manager, through which a touched zone or crate
                // reaches the mission.
                c.GetComponent<ParkingDetector>()!.parkingManager = manager;
            }

            new SceneObject("ParkingManager").AddComponent(manager);
        }

        /// <summary>
        /// Builds a place zone that knows neither car nor manager: its tag is what identifies the
        /// place. The zone is a trigger, so a car enters it instead of being stopped, and it spans
        /// only 0.25 m either side of its centre in z.
        /// </summary>
        private static SceneObject Place(string tag, Vector3 at)
        {
            var o = new SceneObject("Place" + tag) { Tag = tag };
            o.Transform.Position = at;
            var zone = o.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(2f, 1f, 0.5f);
            zone.Center = new Vector3(0, 0.6f, 0);
            return o;
        }

        /// <summary>
        /// Builds a car whose origin is at its underside: the box is 1.2 m high and centred 0.6 m
        /// up. It reaches 2 m forward and back, the figure the gaps to crate and zone depend on.
        /// The body must not be kinematic, or the velocities set by the tests would not carry it
        /// into contacts.
        /// </summary>
        private static SceneObject Car(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = false;
            rb.Mass = 1200f;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.7f, 1.2f, 4f);
            box.Center = new Vector3(0, 0.6f, 0);
            o.AddComponent<Vehicle>();
            o.AddComponent<ParkingDetector>();
            return o;
        }
    }
}
