/*
 * Builds a level's shared objects step by step and keeps references to them, so that later steps
 * can connect what earlier ones made. `Begin` creates the managers and returns the assembly;
 * `AddVehicles` and `AddDriver` come next, then `AddCamera`, which needs the truck and the driver,
 * then `AddControls`, which needs all three, and last the optional `AddAutopilot`. A property
 * whose step has not run is still null, so a wrong order ends in a null reference. `AddHudTop` and
 * `BuildMenuPanel` also serve the parking controls.
 */
using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Game.scenes.menu;
using Haulway.Game.scenes.models;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.scenes.level;

/// <summary>
/// The parts every level has, whatever its world: the bookkeeping objects, the truck with its cargo, the
/// bonus truck, the driver, the camera rig, the controls, the HUD and the in-level menus. A level's scene
/// builder makes its world and calls these in the order they are listed.
/// </summary>
internal sealed partial class LevelAssembly
{
    private LevelAssembly(Haulway.Game.level.Timer timer, InGameCanvasManager menus, LifeManager lives, EasterEggManager eggs, FinishManager finish)
    {
        Timer = timer;
        Menus = menus;
        Lives = lives;
        Eggs = eggs;
        FinishManager = finish;
    }

    public Haulway.Game.level.Timer Timer { get; }

    public InGameCanvasManager Menus { get; }

    public LifeManager Lives { get; }

    public EasterEggManager Eggs { get; }

    public FinishManager FinishManager { get; }

    /// <summary>
    /// Null until `AddVehicles` runs, whatever the type says: `null!` only silences the compiler.
    /// The other properties written this way are likewise filled by one of the Add steps.
    /// </summary>
    public LevelVehicles.Built Truck { get; private set; } = null!;

    public LevelVehicles.Built Race { get; private set; } = null!;

    /// <summary>
    /// Created with the assembly rather than by a later step, because `BuildCargo` fills its fields
    /// before `Control` exists. `AddControls` attaches this same instance to the scene.
    /// </summary>
    public CargoActivator Cargo { get; } = new();

    public SceneObject Driver { get; private set; } = null!;

    public WalkingCharacter Walker { get; private set; } = null!;

    /// <summary>
    /// Filled by `AddCamera` in levels with a driver on foot and by `AddCameraBehind` in parking
    /// missions, so code shared by both can't assume that a driver exists.
    /// </summary>
    public FollowCamera Follow { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    /// <summary>Keeps the chase views in front of walls, vans and crowns; the level builder hands it the crowns.</summary>
    public CameraClearance Clearance { get; private set; } = null!;

    public PLayerToCarSwitcher Switcher { get; private set; } = null!;

    public SceneObject Control { get; private set; } = null!;

    public LevelControlsUi.Result Ui { get; private set; } = null!;

    /// <summary>The arrow, distance and objective line; the level builder wires its aims to it.</summary>
    public LevelObjective Objective { get; private set; } = null!;

    /// <summary>
    /// The bookkeeping first: the timer, the menus and the sound set-up read the store when created; then
    /// the ad glue, lives, eggs and the finish.
    /// </summary>
    public static LevelAssembly Begin()
    {
        var managers = new SceneObject("GameManager");
        managers.AddComponent<GameManager>();
        var timer = managers.AddComponent<Haulway.Game.level.Timer>();
        var canvasManager = managers.AddComponent<InGameCanvasManager>();

        var sound = new SceneObject("SoundManager");
        var source = sound.AddComponent<AudioSource>();
        source.Clip = ClipFactory.AmbienceLoop();
        source.Loop = true;
        // The loop starts silent, so nothing is heard until the volume is raised.
        source.Volume = 0f;
        source.Bus = AudioBus.Music;
        var soundManager = sound.AddComponent<SoundManager>();
        soundManager.audioSource1 = source;
        soundManager.buttonSound = ClipFactory.ButtonClick();
        soundManager.pickupSound = ClipFactory.Pickup();
        soundManager.FadeDuration = 2f;

        // The ad glue: persistent parts keep the first copy, so a level opened straight from the
        // command line has them too.
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("Interstitials").AddComponent<ShowInterstitialScript>();

        // Level play: lives, eggs, the finish; the kit gets the game's rollover rule.
        RolloverRule.Install();
        var lives = new SceneObject("LifeManager").AddComponent<LifeManager>();
        var eggs = new SceneObject("EasterEggManager").AddComponent<EasterEggManager>();
        var finishManager = new SceneObject("FinishManager").AddComponent<FinishManager>();
        return new LevelAssembly(timer, canvasManager, lives, eggs, finishManager);
    }

    /// <summary>
    /// The truck in its lane with the cargo on its bed, and the bonus truck waiting in the same spot for
    /// vehicle 5. With <paramref name="parent"/> they are made under it, so moving it moves them all.
    /// </summary>
    public void AddVehicles(LevelMeshes m, Vector3 start, Quaternion rotation, SceneObject? parent = null)
    {
        new SceneObject("FixedCameraRig").AddComponent<FixedCameraRig>();
        // Both trucks are placed 5 cm above the start point, in the same spot. The bonus truck is
        // switched off straight after it is made, so the two don't stand inside each other as
        // active bodies.
        var at = start + new Vector3(0, 0.05f, 0);
        Truck = LevelVehicles.Truck(m, "maintruck", at, rotation);
        Race = LevelVehicles.RaceTruck(m, "raceCar", at, rotation);
        Race.Root.SetActive(false);
        var modelSwitcher = new SceneObject("ModelSwitcher").AddComponent<ModelSwitcher>();
        modelSwitcher.truckRenderer = Truck.BodyRenderer;
        modelSwitcher.cabinObject = Truck.Cabin;
        var loose = BuildCargo(m, Truck.Root, start, rotation);
        if (parent is not null)
        {
            // The fixed racks are children of the truck and move with it. The loose crates are
            // roots of their own, so they have to be put under the parent separately or they would
            // stay behind.
            foreach (var o in new[] { Truck.Root, Race.Root })
            {
                o.Transform.SetParent(parent.Transform);
            }

            foreach (var o in loose)
            {
                o.Transform.SetParent(parent.Transform);
            }
        }
    }

    /// <summary>The driver on foot, turned the given way.</summary>
    public void AddDriver(LevelMeshes m, Vector3 at, Quaternion rotation)
    {
        Driver = new SceneObject("Driver");
        Driver.Transform.Position = at + new Vector3(0, 0.05f, 0);
        Driver.Transform.Rotation = rotation;
        Walker = CharacterFigure.Build(Driver, m.Driver);
    }

    /// <summary>The camera rig (rig, the pivot that takes the knocks, the camera), starting behind the driver.</summary>
    public void AddCamera(float farClip)
    {
        // Reads the driver's position and facing, so `AddDriver` must have run. The rig starts 10
        // m behind and 5 m above the driver.
        var behind = Driver.Transform.Position - (Driver.Transform.Forward * 10f) + new Vector3(0, 5f, 0);
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = behind;
        var pivot = new SceneObject("Pivot", rig);
        var camObject = new SceneObject("Main Camera", pivot);
        Camera = camObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.FarClip = farClip;
        var view = camObject.AddComponent<ViewDistance>();
        view.Camera = Camera;
        view.Longest = farClip;
        camObject.Transform.LocalPosition = new Vector3(0f, 1.25f, -0.7f);
        Follow = rig.AddComponent<FollowCamera>();
        Follow.cam = Camera;
        Follow.pivot = pivot;
        // The follow camera gets both the truck and the driver as targets. The damping, distance
        // and height set below are the ones for the view on foot.
        Follow.playerCar = Truck.Root.Transform;
        Follow.targetCharacter = Driver.Transform;
        Follow.rotationDampingCharacter = 2.5f;
        Follow.heightDampingCharacter = 3f;
        Follow.distanceCharacter = 7f;
        Follow.heightCharacter = 3.2f;
        Walker.View = rig.Transform;
        Clearance = camObject.AddComponent<CameraClearance>();
        Clearance.follow = Follow;
    }

    /// <summary>Getting in and out, the cargo switch, the lives' saved spots, the HUD and the menus.</summary>
    public void AddControls()
    {
        // Added before the HUD exists, so its `enterVehicle` can only be filled after `BuildHud`
        // has returned the button.
        var characterDetector = Driver.AddComponent<CharacterTriggerDetector>();
        Control = new SceneObject("LevelControl");
        // The switcher must exist before `BuildHud`, which hands it to the controls and the
        // guidance and reads the chosen vehicle through it.
        Switcher = Control.AddComponent<PLayerToCarSwitcher>();
        Switcher.truckController = Truck.Vehicle;
        Switcher.redCarController = Race.Vehicle;
        Switcher.followCamera = Follow;
        Switcher.cameraSettings = Camera;
        Switcher.character = Driver;
        Switcher.getOutPositionTruck = Truck.GetOut;
        Switcher.getOutPositionRedCar = Race.GetOut;
        Switcher.truckWB = Truck.Root;
        Cargo.maintruck = Truck.Root;
        Cargo.raceCar = Race.Root;
        // Attaches the existing `Cargo` object instead of creating one, so the crates and racks
        // that `BuildCargo` stored in it are kept.
        Control.AddComponent(Cargo);
        Lives.truck = Truck.Root;
        // Empty objects that serve as places: one for the truck and two for cargo, matching the
        // two loose crates of a pair.
        Lives.truckPastLocation = new SceneObject("TruckPastLocation");
        Lives.cargo0PastLocation = new SceneObject("Cargo0PastLocation");
        Lives.cargo1PastLocation = new SceneObject("Cargo1PastLocation");

        Ui = BuildHud();
        characterDetector.enterVehicle = Ui.Enter.SceneObject;
        // The enter button starts hidden; the detector on the driver holds the reference to it.
        Ui.Enter.SceneObject.SetActive(false);
        Ui.Bridge.SpeedSource = Truck.Vehicle;
        BuildMenuPanel(Menus);
    }

    /// <summary>The built-in driver, when the engine setting asks for it; null otherwise.</summary>
    public Autopilot? AddAutopilot(IEnumerable<Vector3> route, Vector3 housePoint)
    {
        // Only the exact text "1" switches the pilot on; a missing or different value returns
        // null, and the route is then never enumerated. `Control` and `Ui` are read here, so
        // `AddControls` must have run.
        if (Control.Engine.Settings.Get(LevelScene.AutopilotSetting) != "1")
        {
            return null;
        }

        var pilot = Control.AddComponent<Autopilot>();
        pilot.switcher = Switcher;
        pilot.walker = Walker;
        // The pilot is given the same stick, pedals, wheel and buttons that the player uses, so it
        // relies on the HUD being built.
        pilot.stick = Ui.Stick;
        pilot.gas = Ui.Buttons.gasButton;
        pilot.brake = Ui.Buttons.brakeButton;
        pilot.left = Ui.Buttons.leftButton;
        pilot.right = Ui.Buttons.rightButton;
        pilot.handbrake = Ui.Buttons.handbrakeButton;
        pilot.wheel = Ui.Buttons.steeringWheel;
        pilot.enterButton = Ui.Enter;
        pilot.exitButton = Ui.Exit;
        pilot.housePoint = housePoint;
        // The points are added to the pilot's own `route`, after whatever it already holds.
        pilot.route.AddRange(route);
        return pilot;
    }

    /// <summary>A trigger box on the object.</summary>
    public static BoxCollider Zone(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = center;
        return c;
    }

    public static SceneObject Egg(LevelMeshes m, string tag, Vector3 at)
    {
        // The egg floats 1.3 m above the given point, and its trigger reaches 1.6 m, so at unit
        // scale the zone extends 0.3 m below that point. On the ground this leaves a circle of
        // about 0.9 m radius in which the egg can be touched.
        var egg = Models.Place(tag, m.Egg, at + new Vector3(0, 1.3f, 0));
        egg.Tag = tag;
        var zone = egg.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 1.6f;
        return egg;
    }

    /// <summary>Metres beyond which a van is not drawn: a speck in the fog, but a dozen draws.</summary>
    public const float VanDrawDistance = 300f;

    /// <summary>A van that drives the lane, starting at its point <paramref name="index"/>.</summary>
    public static TrafficDriver Van(LevelMeshes m, int number, IReadOnlyList<Vector3> lane, int index, float speedKmh, bool loop = true)
    {
        // `index` must be a valid position in a lane that is not empty.
        var at = lane[index];
        // The modulo makes the last point look towards the first, so a van starting at the end of
        // a closed lane still gets a heading.
        var next = lane[(index + 1) % lane.Count];
        var dir = next - at;
        // Yaw is measured from +Z towards +X: a lane running along +X gives atan2(1, 0), a quarter
        // turn. Height differences are ignored, so the van starts level even on a slope.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        var name = "TrafficCar" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Van models repeat in turn: with three models, number 7 takes model 1. `number` must not
        // be negative, since the remainder would then be a negative index.
        var van = LevelVehicles.Van(m, m.Vans[number % m.Vans.Length], name, at + new Vector3(0, 0.05f, 0), heading);
        var parts = new List<MeshRenderer>();
        van.Root.GetComponentsInChildren(parts);
        // The limit belongs to each renderer, so it is set on all those found under the van; one
        // left out would still be drawn in the distance.
        foreach (var r in parts)
        {
            r.CullDistance = VanDrawDistance;
        }

        var driver = van.Root.AddComponent<TrafficDriver>();
        driver.Lane = lane;
        driver.Loop = loop;
        driver.SpeedKmh = speedKmh;
        return driver;
    }

    /// <summary>The five cargo pairs (fixed rack part on the truck, two loose crates each), all switched off.</summary>
    /// <summary>The loose pieces of each vehicle's cargo (two of each ride on the bed).</summary>
    internal static readonly Vector3[] CargoSizes =
    [
        new(1.1f, 0.9f, 1.1f),
        new(0.9f, 1.0f, 0.9f),
        new(1.0f, 0.55f, 1.7f),
        new(1.1f, 0.8f, 1.2f),
        new(1.2f, 1.0f, 1.2f),
    ];

    /// <summary>
    /// Kilograms for one loose crate, and two are on the bed, so a load adds 1400 kg.
    /// `HandlingTrack` uses the same constant, which keeps its measured truck as heavy as the
    /// level's.
    /// </summary>
    internal const float CargoPieceMass = 700f;

    /// <summary>
    /// Makes all five loads up front and hands them to `Cargo` and `Lives`, so choosing a load
    /// later only means switching objects on. Returns the roots of the loose crates, because these
    /// are not under the truck and the caller may have to move them.
    /// </summary>
    private SceneObject[] BuildCargo(LevelMeshes m, SceneObject truck, Vector3 start, Quaternion rotation)
    {
        var sizes = CargoSizes;
        var roots = new SceneObject[5];
        for (var k = 0; k < 5; k++)
        {
            var n = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var loose = new SceneObject("Cargo" + n);
            roots[k] = loose;
            var fixedPart = Models.Place("Cargo" + n + "Static", m.CargoFixed[k], new Vector3(0, 1.18f, -1.95f), truck);
            var rack = fixedPart.AddComponent<BoxCollider>();
            rack.Size = new Vector3(2.3f, 0.8f, 0.9f);
            rack.Center = new Vector3(0, 0.4f, 1.9f);
            for (var p = 0; p < 2; p++)
            {
                // The crate's centre in the truck's directions: 1.18 m, plus half its height, plus
                // a 3 cm gap so that it drops onto the bed rather than starting inside it. For the
                // first load that is 1.18 + 0.45 + 0.03 = 1.66 m.
                var local = new Vector3(0f, 1.18f + (sizes[k].Y * 0.5f) + 0.03f, p == 0 ? -0.9f : -2.9f);
                var piece = new SceneObject("Cargo" + n + (p == 0 ? "A" : "B"), loose) { Tag = "Cargo" };
                // The offset is turned with the truck before it is added: with a quarter turn to
                // +X, 0.9 m behind means -0.9 along X. Without this the crates would miss the bed
                // of any truck not facing +Z.
                piece.Transform.Position = start + Vector3.Transform(local, rotation);
                piece.Transform.Rotation = rotation;
                piece.AddComponent<MeshFilter>().Mesh = m.CargoPiece[k];
                piece.AddComponent<MeshRenderer>();
                var box = piece.AddComponent<BoxCollider>();
                box.Size = sizes[k];
                box.Friction = 0.55f;
                var rb = piece.AddComponent<Rigidbody>();
                rb.IsKinematic = false;
                rb.Mass = CargoPieceMass;
                rb.Interpolation = RigidbodyInterpolation.Interpolate;
                // Pairs lie next to each other in one flat array: load 3, second crate is 2 x 3 +
                // 1 = 7. The array needs ten places.
                Lives.cargo[(2 * k) + p] = piece;
            }

            loose.SetActive(false);
            fixedPart.SetActive(false);
            // `CargoActivator` has separate fields for each load, so the index is mapped by hand.
            // The default branch stands for load 4; a sixth load would need its own case or it
            // would overwrite that one.
            switch (k)
            {
                case 0:
                    Cargo.Cargo0 = loose;
                    Cargo.Cargo0Static = fixedPart;
                    break;
                case 1:
                    Cargo.Cargo1 = loose;
                    Cargo.Cargo1Static = fixedPart;
                    break;
                case 2:
                    Cargo.Cargo2 = loose;
                    Cargo.Cargo2Static = fixedPart;
                    break;
                case 3:
                    Cargo.Cargo3 = loose;
                    Cargo.Cargo3Static = fixedPart;
                    break;
                default:
                    Cargo.Cargo4 = loose;
                    Cargo.Cargo4Static = fixedPart;
                    break;
            }
        }

        return roots;
    }

    /// <summary>
    /// Runs from `AddControls` after the switcher is set, and also needs the camera and the walker.
    /// Returns the controls so that the caller can wire the enter button and the bridge's speed
    /// source.
    /// </summary>
    private LevelControlsUi.Result BuildHud()
    {
        var timer = Timer;
        var manager = Menus;
        var switcher = Switcher;
        var lives = Lives;
        var eggs = Eggs;
        var finishManager = FinishManager;
        var follow = Follow;
        var walker = Walker;

        // The keyboard and gamepad press the controls, so their bridge runs before them.
        var bridge = new SceneObject("ControlBridge").AddComponent<ControlKeyboardBridge>();

        // Passed as a function, so the readout asks for the chosen vehicle when it needs it and
        // follows a change from truck to bonus truck.
        var root = AddHudTop(() => switcher.ChosenVehicle);

        eggs.giftText = UiKit.Label(root, "GiftText", EasterEggManager.GiftText, 0.5f, 0f, new Vector2(0, 226), new Vector2(800, 50), 34f, UiKit.Accent);
        eggs.giftText.Outline = true;
        eggs.giftText.SceneObject.SetActive(false);
        finishManager.finishInfoText = UiKit.Label(root, "FinishInfoText", "", 0.5f, 0f, new Vector2(0, 280), new Vector2(800, 100), 36f, Color.White);
        finishManager.finishInfoText.Outline = true;

        var ui = LevelControlsUi.Build(root, bridge, switcher, follow);
        // The walker was made long before the HUD, so its stick can only be connected here.
        walker.Stick = ui.Stick;
        // The guidance takes its direction from the camera, or from the rig when no camera is set.
        Objective = LevelGuidanceUi.Build(root, switcher, bridge, follow.cam?.Transform ?? follow.Transform);
        return ui;
    }

    /// <summary>The top of every level's HUD: the clock, the level's name, the labelled lives, the pause button and the speed with the gear of <paramref name="driven"/>.</summary>
    private SceneObject AddHudTop(Func<Vehicle?> driven)
    {
        // Reads only `Timer`, `Menus` and `Lives`, which `Begin` supplies, so it works without a
        // truck, driver or switcher.
        var canvas = UiKit.Canvas("MainCanvas", 0);

        // The driving keys steer; only the pause shortcut reaches this canvas's buttons.
        canvas.KeyboardNavigation = false;
        var root = canvas.SceneObject;
        Menus.mainCanvas = root;

        var clock = UiKit.Panel(root, "TimerPanel", 0.5f, 0f, new Vector2(0, 18), new Vector2(200, 64), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        Timer.text = UiKit.Label(clock.SceneObject, "TimerText", "", 0.5f, 0.5f, Vector2.Zero, new Vector2(200, 64), 40f, Color.White);

        var level = PreferenceStore.GetInt(Keys.LevelID);
        // Stored level numbers 501 to 520 are shown as 1 to 20, so 507 reads LEVEL 7. Any other
        // number gives the bare word instead of a misleading figure.
        var title = level is > 500 and <= 520 ? "LEVEL " + (level - 500).ToString(System.Globalization.CultureInfo.InvariantCulture) : "LEVEL";
        var tag = UiKit.Panel(root, "LevelPanel", 0f, 0f, new Vector2(18, 18), new Vector2(190, 52), UiKit.PanelColor, 14f, UiKit.PanelBottom);
        UiKit.Label(tag.SceneObject, "LevelText", title, 0.5f, 0.5f, Vector2.Zero, new Vector2(190, 52), 26f, UiKit.Accent);

        var hearts = UiKit.Panel(root, "Lives", 0f, 0f, new Vector2(18, 80), new Vector2(206, 44), UiKit.PanelColor, 14f, UiKit.PanelBottom);
        UiKit.Label(hearts.SceneObject, "LivesLabel", "LIVES", 0f, 0.5f, new Vector2(12, 0), new Vector2(62, 30), 20f, new Color(1f, 1f, 1f, 0.85f), TextAlign.Left);
        Lives.hearth0 = Heart(hearts.SceneObject, "Heart0", 0);
        Lives.hearth1 = Heart(hearts.SceneObject, "Heart1", 1);
        Lives.hearth2 = Heart(hearts.SceneObject, "Heart2", 2);

        // The manager is looked up when the button is pressed, not when it is made, and a press
        // does nothing if there is none.
        UiKit.Button(root, "PauseButton", "II", 1f, 0f, new Vector2(-18, 18), new Vector2(64, 64), UiKit.Grey, UiKit.GreyDark, () => InGameCanvasManager.instance?.PauseMenu(), 30f).Shortcut = ButtonShortcut.Pause;
        var speedPanel = UiKit.Panel(root, "SpeedPanel", 1f, 0f, new Vector2(-96, 18), new Vector2(170, 64), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        var speed = UiKit.Label(speedPanel.SceneObject, "SpeedText", "0 km/h", 0f, 0.5f, new Vector2(10, 0), new Vector2(118, 64), 30f, Color.White, TextAlign.Right);
        var gear = UiKit.Label(speedPanel.SceneObject, "GearText", "1", 1f, 0.5f, new Vector2(-8, 0), new Vector2(34, 64), SpeedReadout.AutomaticGearSize, Color.White);
        speedPanel.SceneObject.AddComponent<SpeedReadout>().Bind(driven, speed, gear);
        return root;
    }

    private static Image Heart(SceneObject parent, string name, int index)
    {
        // Hearts stand 42 units apart from 80, at 80, 122 and 164; the last ends at 198, inside
        // the 206 wide panel. The corner radius is half the size, which makes each a disc.
        var img = UiKit.Panel(parent, name, 0f, 0.5f, new Vector2(80 + (index * 42), 0), new Vector2(34, 34), new Color(1f, 0f, 0f, 1f), 17f);
        UiKit.Panel(img.SceneObject, name + "Shine", 0.5f, 0.5f, new Vector2(-6, -6), new Vector2(10, 10), new Color(1f, 1f, 1f, 0.55f), 5f);
        return img;
    }

    /// <summary>
    /// One panel serves for pause, crash, time-out and finish. The manager therefore receives
    /// references to the title, the reason and the buttons that differ between those cases, while
    /// Restart and Main Menu are not handed over.
    /// </summary>
    private static void BuildMenuPanel(InGameCanvasManager m)
    {
        var canvas = UiKit.Canvas("FinishCanvas", 10);
        var root = canvas.SceneObject;
        m.finishCanvas = root;
        UiKit.FullScreen(root, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.6f), blocks: true);
        var panel = UiKit.Panel(root, "Panel", 0.5f, 0.5f, Vector2.Zero, new Vector2(560, 600), UiKit.PanelColor, 28f, UiKit.PanelBottom);
        // The stack arranges the children, which is why the labels and buttons below are given
        // zero offsets. Their order on screen comes from the order in which they are created.
        var stack = panel.SceneObject.AddComponent<StackLayout>();
        stack.FitContent = true;
        stack.Padding = 26f;
        stack.Spacing = 14f;
        var list = panel.SceneObject;
        m.pauseText = UiKit.Label(list, "Title", InGameCanvasManager.PausedTitle, 0.5f, 0f, Vector2.Zero, new Vector2(520, 64), 38f, UiKit.Accent);
        m.reasonText = UiKit.Label(list, "Reason", "", 0.5f, 0f, Vector2.Zero, new Vector2(520, 34), 25f, new Color(1f, 0.88f, 0.8f));
        m.reasonText.SceneObject.SetActive(false);
        var size = new Vector2(420, 58);

        m.nextLevelButton = UiKit.Button(list, "NextLevel", "NEXT LEVEL", 0.5f, 0f, Vector2.Zero, size, UiKit.GreenBtn, UiKit.GreenDark, () => InGameCanvasManager.instance?.goNextLevel());
        m.resumeButton = UiKit.Button(list, "Resume", "RESUME", 0.5f, 0f, Vector2.Zero, size, UiKit.GreenBtn, UiKit.GreenDark, () => InGameCanvasManager.instance?.resumeLevel());
        // Resume answers to the pause shortcut as well as to back, so the key that opens the menu
        // can also close it.
        m.resumeButton.Shortcut = ButtonShortcut.Back | ButtonShortcut.Pause;
        m.rewardButtonCrash = UiKit.Button(list, "RewardCrash", "CONTINUE  (WATCH VIDEO)", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd(), 24f);
        m.rewardButtonFinish = UiKit.Button(list, "RewardFinish", "GET   2 x $", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd());
        // The caption is handed over separately so that the manager can change its text, while the
        // button itself stays the same.
        m.rewardButtonFinishText1 = UiKit.Caption(m.rewardButtonFinish);
        m.rewardButtonTime = UiKit.Button(list, "RewardTime", "+31 SECONDS  (WATCH VIDEO)", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd(), 24f);

        // The time reward shows only after a time-out; the crash menu leaves it as it finds it.
        m.rewardButtonTime.SceneObject.SetActive(false);
        UiKit.Button(list, "Restart", "RESTART", 0.5f, 0f, Vector2.Zero, size, UiKit.Blue, UiKit.BlueDark, () => InGameCanvasManager.instance?.showAdRestart());
        UiKit.Button(list, "MainMenu", "MAIN MENU", 0.5f, 0f, Vector2.Zero, size, UiKit.Grey, UiKit.GreyDark, () =>
        {
            // The instance is read once, so both calls reach the same manager even if the first
            // one changes `instance`. Keep `goMainMenu` ahead of `restartLevel`.
            var im = InGameCanvasManager.instance;
            im?.goMainMenu();
            im?.restartLevel();
        });

        var neton = UiKit.Label(list, "Neton", "No internet connection. Check it and try again.", 0.5f, 0f, Vector2.Zero, new Vector2(520, 30), 20f, new Color(1f, 0.45f, 0.4f));
        m.Neton = neton.SceneObject;
        m.Neton.SetActive(false);

        // The loading image has a canvas of its own, so hiding the menu canvas does not hide it.
        // It is built now and switched off, ready to be shown without creating anything at that
        // moment.
        var loadingCanvas = UiKit.Canvas("LoadingCanvas", 100);
        var loading = UiKit.FullScreen(loadingCanvas.SceneObject, "LoadingImage", new Color(0.06f, 0.08f, 0.12f), blocks: true);
        loading.BottomColor = new Color(0.02f, 0.03f, 0.05f);
        UiKit.Label(loading.SceneObject, "LoadingText", "Loading...", 0.5f, 0.5f, Vector2.Zero, new Vector2(400, 60), 40f, Color.White);
        m.loadingImage = loading.SceneObject;
        m.loadingImage.SetActive(false);
    }
}
