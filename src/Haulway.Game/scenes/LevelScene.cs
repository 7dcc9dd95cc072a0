/*
 * Turns the prepared meshes into a playable scene with world, vehicles, cargo, traffic, driver,
 * camera, HUD and menus. Prepare makes the meshes and keeps them in _m; Build has to follow it and
 * throws otherwise. Build creates the managers first, then the world and the vehicles, and then
 * wires those objects into the components that switch, follow and track them, so its order largely
 * follows from which reference must exist before the next step. The static helpers hand back their
 * work by return value or by filling fields on the managers passed in. The autopilot is optional
 * and comes last because it needs the finished controls.
 */
using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Controls;
using Haulway.Platform.Physics;
using Haulway.Platform.Vehicles;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes;

/// <summary>
/// The driving level: a road loop over rolling hills with traffic, the checkpoint gate, a pond to
/// avoid, the end area and the house. The driver starts on foot beside the loaded truck.
/// </summary>
public sealed class LevelScene : SceneBuilder
{
    /// <summary>The engine setting that makes the built-in driver play the level.</summary>
    public const string AutopilotSetting = "autopilot";

    /// <summary>
    /// Sets both the number of vans and their spacing, since BuildTraffic divides the loop's length
    /// by it.
    /// </summary>
    public const int TrafficCount = 5;

    /// <summary>
    /// Null until Prepare has finished; Build uses that to detect a wrong call order.
    /// </summary>
    private LevelMeshes? _m;

    /// <summary>
    /// Does the heavy geometry work and touches no scene object. The field is assigned only after
    /// Build returns, so a failure part-way never leaves half-filled meshes for the scene to use.
    /// </summary>
    public override void Prepare()
    {
        var m = new LevelMeshes();
        m.Build(ReportProgress);
        _m = m;
    }

    /// <summary>
    /// Creates each scene object and joins them by reference. Much of the wiring is plain field
    /// assignment, so a forgotten line compiles and only shows up at run time.
    /// </summary>
    public override void Build()
    {
        var m = _m ?? throw new InvalidOperationException("Prepare has not run.");
        var map = m.Map;
        var engine = Engine.Require();
        var render = engine.Render.Settings;
        render.Fog = true;
        render.FogStart = 180f;
        render.FogEnd = 700f;
        render.SkyTop = new Color(0.3f, 0.55f, 0.9f);
        render.SkyHorizon = new Color(0.8f, 0.88f, 0.95f);
        render.FogColor = new Color(0.76f, 0.84f, 0.92f);
        render.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.45f));

        // Bookkeeping first: the timer, the menus and the sound set-up read the store when created.
        var managers = new SceneObject("GameManager");
        managers.AddComponent<GameManager>();
        var timer = managers.AddComponent<level.Timer>();
        var canvasManager = managers.AddComponent<InGameCanvasManager>();

        var sound = new SceneObject("SoundManager");
        var source = sound.AddComponent<AudioSource>();
        source.Clip = ClipFactory.AmbienceLoop();
        source.Loop = true;
        source.Volume = 0f;
        var soundManager = sound.AddComponent<SoundManager>();
        soundManager.audioSource1 = source;
        soundManager.buttonSound = ClipFactory.ButtonClick();
        soundManager.pickupSound = ClipFactory.Pickup();
        soundManager.FadeDuration = 2f;

        new SceneObject("Optimization").AddComponent<OptimizationManager>();

        // The ad glue: persistent parts keep the first copy, so a level opened straight from the
        // command line has them too.
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("Interstitials").AddComponent<ShowInterstitialScript>();

        // Level play: lives, eggs, the finish; the kit gets the game's rollover rule.
        RolloverRule.Install();
        // These three are created before the world because BuildWorld and BuildCargo write the
        // eggs, the finish objects and the cargo pieces straight into their fields.
        var lives = new SceneObject("LifeManager").AddComponent<LifeManager>();
        var eggs = new SceneObject("EasterEggManager").AddComponent<EasterEggManager>();
        var finishManager = new SceneObject("FinishManager").AddComponent<FinishManager>();

        BuildWorld(m, eggs, finishManager, out var housePoint);

        var fixedRig = new SceneObject("FixedCameraRig");
        fixedRig.AddComponent<FixedCameraRig>();

        // The truck stands in its lane; the bonus truck waits in the same spot for vehicle 5.
        var start = map.Point(DrivingMap.TruckStartS, DrivingMap.LaneOffset);
        var startRotation = map.Rotation(DrivingMap.TruckStartS);
        var truck = LevelVehicles.Truck(m, "maintruck", start + new Vector3(0, 0.05f, 0), startRotation);
        var race = LevelVehicles.RaceTruck(m, "raceCar", start + new Vector3(0, 0.05f, 0), startRotation);
        // Must stay inactive while the main truck is here: the two occupy the same space.
        race.Root.SetActive(false);
        var modelSwitcher = new SceneObject("ModelSwitcher").AddComponent<ModelSwitcher>();
        modelSwitcher.truckRenderer = truck.BodyRenderer;
        modelSwitcher.cabinObject = truck.Cabin;

        // Made by hand rather than through AddComponent, so that BuildCargo and the lines further
        // down can fill its references before it is attached to LevelControl.
        var cargo = new CargoActivator();
        BuildCargo(m, truck.Root, start, startRotation, lives, cargo);
        BuildTraffic(m);

        // The driver starts on the verge behind the truck.
        var driverStart = map.Point(DrivingMap.TruckStartS - 16f, DrivingMap.RoadHalfWidth + 2.5f);
        var driver = new SceneObject("Driver");
        driver.Transform.Position = driverStart + new Vector3(0, 0.05f, 0);
        driver.Transform.Rotation = startRotation;
        var walker = CharacterFigure.Build(driver, m.Driver);
        var characterDetector = driver.AddComponent<CharacterTriggerDetector>();

        // The camera rig: rig, the pivot that takes the knocks, the camera.
        var rig = new SceneObject("CameraRig");
        // The offset is in world axes, not turned with the road; it only gives the rig a starting
        // position.
        rig.Transform.Position = driverStart + new Vector3(0, 5f, -10f);
        var pivot = new SceneObject("Pivot", rig);
        var camObject = new SceneObject("Main Camera", pivot);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The far plane lies beyond FogEnd at 700, so distant geometry has faded into the fog
        // before it is cut off. Keep it above that value.
        cam.FarClip = 900f;
        camObject.Transform.LocalPosition = new Vector3(0f, 1.25f, -0.7f);
        var follow = rig.AddComponent<FollowCamera>();
        follow.cam = cam;
        follow.pivot = pivot;
        follow.playerCar = truck.Root.Transform;
        follow.targetCharacter = driver.Transform;
        follow.rotationDampingCharacter = 2.5f;
        follow.heightDampingCharacter = 3f;
        follow.distanceCharacter = 7f;
        follow.heightCharacter = 3.2f;
        // The walker gets the rig, not the camera, so knocks applied to the pivot do not reach the
        // transform it reads.
        walker.View = rig.Transform;

        var control = new SceneObject("LevelControl");
        var switcher = control.AddComponent<PLayerToCarSwitcher>();
        switcher.truckController = truck.Vehicle;
        switcher.redCarController = race.Vehicle;
        switcher.followCamera = follow;
        switcher.cameraSettings = cam;
        switcher.character = driver;
        switcher.getOutPositionTruck = truck.GetOut;
        switcher.getOutPositionRedCar = race.GetOut;
        switcher.truckWB = truck.Root;
        cargo.maintruck = truck.Root;
        cargo.raceCar = race.Root;
        // Attached only now, with its cargo objects and both trucks already set.
        control.AddComponent(cargo);
        lives.truck = truck.Root;
        // Three empty objects that serve as position holders; they start with a default transform,
        // so their place means nothing until something moves them.
        lives.truckPastLocation = new SceneObject("TruckPastLocation");
        lives.cargo0PastLocation = new SceneObject("Cargo0PastLocation");
        lives.cargo1PastLocation = new SceneObject("Cargo1PastLocation");

        // Needs the switcher, the camera follower and the walker, which is why the HUD is built
        // after them. The result carries the buttons and the stick used below.
        var ui = BuildHud(timer, canvasManager, switcher, lives, eggs, finishManager, follow, walker);
        // The detector keeps a reference to the Enter button before the button is hidden, so it
        // can still reach it while it is inactive.
        characterDetector.enterVehicle = ui.Enter.SceneObject;
        ui.Enter.SceneObject.SetActive(false);
        ui.Bridge.SpeedSource = truck.Vehicle;
        BuildMenuPanel(canvasManager);

        // Only the exact value "1" turns the autopilot on. It is handed the same buttons, wheel
        // and stick that the player uses, so it drives through the ordinary input path.
        if (engine.Settings.Get(AutopilotSetting) == "1")
        {
            var pilot = control.AddComponent<Autopilot>();
            pilot.switcher = switcher;
            pilot.walker = walker;
            pilot.stick = ui.Stick;
            pilot.gas = ui.Buttons.gasButton;
            pilot.brake = ui.Buttons.brakeButton;
            pilot.left = ui.Buttons.leftButton;
            pilot.right = ui.Buttons.rightButton;
            pilot.handbrake = ui.Buttons.handbrakeButton;
            pilot.wheel = ui.Buttons.steeringWheel;
            pilot.enterButton = ui.Enter;
            pilot.exitButton = ui.Exit;
            pilot.housePoint = housePoint;
            // Samples the player's lane from the truck's start to the house. As the step is fixed,
            // the last point can fall short of ParkingS by less than one SampleStep.
            for (var s = DrivingMap.TruckStartS; s <= DrivingMap.ParkingS; s += DrivingMap.SampleStep)
            {
                pilot.route.Add(map.Point(s, DrivingMap.LaneOffset));
            }
        }
    }

    /// <summary>
    /// Places the static scenery and its triggers, and fills the egg and finish managers. The point
    /// in front of the house comes back through housePoint for the autopilot.
    /// </summary>
    private static void BuildWorld(LevelMeshes m, EasterEggManager eggs, FinishManager finishManager, out Vector3 housePoint)
    {
        var map = m.Map;
        var ground = Models.Place("Ground", m.Ground, Vector3.Zero);
        // These are the same vertices and triangles the visible ground was made from, so wheels
        // and cargo rest on what is drawn.
        ground.AddComponent<MeshCollider>().SetTriangles(m.GroundVertices, m.GroundIndices);

        // Cargo that falls on the ground is lost.
        ground.AddComponent<CargoCollisionDetector>();
        Models.Place("Road", m.Road, Vector3.Zero);
        Models.Place("Trees", m.Trees, Vector3.Zero);
        Models.Place("Pond", m.Water, Vector3.Zero);

        var gate = Models.Place("Checkpoint1", m.Gate, map.Point(DrivingMap.CheckpointS, 0f));
        gate.Transform.Rotation = map.Rotation(DrivingMap.CheckpointS);
        gate.Tag = "Checkpoint1";
        // The opening between the gate posts is 13.1 wide, so a trigger of 13 fills it; lifting
        // the centre by 3 puts the bottom of the 6 high box at the road.
        Zone(gate, new Vector3(13f, 6f, 2f), new Vector3(0, 3f, 0));

        var crashCentre = map.Point(DrivingMap.CrashS, DrivingMap.CrashLateral);
        var crash = new SceneObject("Crash") { Tag = "Crash" };
        // Only x and z come from the road point. The height repeats the water level from
        // LevelMeshes.BuildWater, and the box reaches 1.5 above and below it.
        crash.Transform.Position = new Vector3(crashCentre.X, map.RoadHeightAt(DrivingMap.CrashS) - 1.1f, crashCentre.Z);
        Zone(crash, new Vector3(22f, 3f, 22f), Vector3.Zero);

        var endArea = Models.Place("EndArea", m.EndArch, map.Point(DrivingMap.EndAreaS, 0f));
        endArea.Transform.Rotation = map.Rotation(DrivingMap.EndAreaS);
        Zone(endArea, new Vector3(13f, 6f, 3f), new Vector3(0, 3f, 0));
        // This arch gets no tag, unlike the checkpoint gate; the component on it marks it as the
        // end area.
        endArea.AddComponent<FinishAreaTrigger>();

        var parking = new SceneObject("Parking") { Tag = "Parking" };
        parking.Transform.Position = map.Point(DrivingMap.ParkingS, DrivingMap.LaneOffset);
        parking.Transform.Rotation = map.Rotation(DrivingMap.ParkingS);
        Zone(parking, new Vector3(5f, 4f, 8f), new Vector3(0, 2f, 0));
        finishManager.parking = parking;

        // The house faces the road across its yard; the finish mat lies before its door.
        var houseAt = map.Point(DrivingMap.ParkingS, DrivingMap.HouseLateral);
        // A quarter turn away from the road's direction, which makes local z run across the road.
        // The mat uses this rotation as it is, and the house adds half a turn.
        var toRoad = map.Rotation(DrivingMap.ParkingS) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI * 0.5f);
        var house = Models.Place("House", m.House, houseAt);
        house.Transform.Rotation = toRoad * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var walls = house.AddComponent<BoxCollider>();
        walls.Size = new Vector3(9f, 4f, 7f);
        walls.Center = new Vector3(0, 2f, 0);
        // The walls reach 3.5 from the house's centre and the mat 1.5 from its own. With 5.2
        // between the centres, the mat and its trigger start 0.2 clear of the wall.
        housePoint = map.Point(DrivingMap.ParkingS, DrivingMap.HouseLateral - 5.2f);
        var finish = Models.Place("Finish", m.FinishMarker, housePoint);
        finish.Transform.Rotation = toRoad;
        finish.Tag = "Finish";
        Zone(finish, new Vector3(4f, 3f, 3f), new Vector3(0, 1.5f, 0));
        finishManager.finish = finish;

        eggs.eggObject1 = Egg(m, "Egg1", map.Point(DrivingMap.Egg1S, DrivingMap.LaneOffset));
        eggs.eggObject2 = Egg(m, "Egg2", map.Point(DrivingMap.Egg2S, DrivingMap.LaneOffset));

        // Fences and rocks along the bends: the cargo must not touch them.
        var arcStarts = new[] { 320f, 594f, 1008f, 1282f };
        foreach (var a in arcStarts)
        {
            // Gives 21 panels per bend, from a + 4 to a + 88. The step of 4.2 is slightly more
            // than the 4 long panel, so neighbours stay close without lying on top of each other
            // on the centre line's measure.
            for (var s = a + 4f; s < a + 92f; s += 4.2f)
            {
                Roadside(m.Fence, "Fence", map, s, 9.5f, new Vector3(4f, 1.1f, 0.3f), new Vector3(0, 0.55f, 0));
            }
        }

        // Rocks stand at 60, 197, 334 and so on until the loop's length is reached, on the
        // opposite side of the road from the fences.
        for (var s = 60f; s < map.Length; s += 137f)
        {
            Roadside(m.Rock, "Rock", map, s, -10f, new Vector3(1.8f, 1f, 1.5f), new Vector3(0, 0.5f, 0));
        }
    }

    /// <summary>
    /// Places a solid roadside obstacle with a box collider and a cargo detector. Size and centre
    /// are in the mesh's local space and must be kept in step with the model by hand.
    /// </summary>
    private static void Roadside(Mesh mesh, string name, DrivingMap map, float s, float lateral, Vector3 size, Vector3 center)
    {
        // Sunk by 0.1 so that no gap shows beneath it on uneven ground.
        var o = Models.Place(name, mesh, map.Point(s, lateral) - new Vector3(0, 0.1f, 0));
        // The meshes are longest on local x; the quarter turn lays that side along the road.
        o.Transform.Rotation = map.Rotation(s) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        o.AddComponent<CargoCollisionDetector>();
    }

    /// <summary>
    /// The tag doubles as the object's name. The manager receives the returned object, and the
    /// trigger lets vehicles drive through the egg.
    /// </summary>
    private static SceneObject Egg(LevelMeshes m, string tag, Vector3 at)
    {
        var egg = Models.Place(tag, m.Egg, at + new Vector3(0, 1.3f, 0));
        egg.Tag = tag;
        var zone = egg.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        // With its centre 1.3 above the lane, the sphere reaches from 0.3 below the surface to 2.9
        // above it, and 1.6 to either side.
        zone.Radius = 1.6f;
        return egg;
    }

    /// <summary>
    /// For each of the five vehicles, makes two loose physics pieces and one fixed rack on the
    /// truck, then registers them with the life manager and the activator. Everything it makes
    /// starts switched off.
    /// </summary>
    private static void BuildCargo(LevelMeshes m, SceneObject truck, Vector3 start, Quaternion rotation, LifeManager lives, CargoActivator activator)
    {
        // Collider sizes by vehicle index. They have to equal the dimensions used in
        // LevelMeshes.BuildCargo, otherwise pieces would float or sink into each other.
        var sizes = new[]
        {
            new Vector3(1.1f, 0.9f, 1.1f),
            new Vector3(0.9f, 1.0f, 0.9f),
            new Vector3(1.0f, 0.55f, 1.7f),
            new Vector3(1.1f, 0.8f, 1.2f),
            new Vector3(1.2f, 1.0f, 1.2f),
        };
        for (var k = 0; k < 5; k++)
        {
            var n = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The loose group has no parent, so its pieces are free to slide and fall off. The
            // static part is a child of the truck and moves with it.
            var loose = new SceneObject("Cargo" + n);
            var fixedPart = Models.Place("Cargo" + n + "Static", m.CargoFixed[k], new Vector3(0, 1.18f, -1.95f), truck);
            var rack = fixedPart.AddComponent<BoxCollider>();
            rack.Size = new Vector3(2.3f, 0.8f, 0.9f);
            // The mesh carries its rack at local z 1.9, away from its origin, so the collider's
            // centre is shifted by the same amount.
            rack.Center = new Vector3(0, 0.4f, 1.9f);
            for (var p = 0; p < 2; p++)
            {
                // Half the piece's height is added because its origin is its centre: crates come
                // to 1.18 + 0.45 + 0.03 = 1.66. Piece A goes at z -0.9 and piece B at -2.9.
                var local = new Vector3(0f, 1.18f + (sizes[k].Y * 0.5f) + 0.03f, p == 0 ? -0.9f : -2.9f);
                var piece = new SceneObject("Cargo" + n + (p == 0 ? "A" : "B"), loose) { Tag = "Cargo" };
                // With no truck as parent, the truck-relative offset has to be rotated and added
                // to the start point by hand.
                piece.Transform.Position = start + Vector3.Transform(local, rotation);
                piece.Transform.Rotation = rotation;
                piece.AddComponent<MeshFilter>().Mesh = m.CargoPiece[k];
                piece.AddComponent<MeshRenderer>();
                var box = piece.AddComponent<BoxCollider>();
                box.Size = sizes[k];
                box.Friction = 0.55f;
                var rb = piece.AddComponent<Rigidbody>();
                rb.IsKinematic = false;
                rb.Mass = 260f;
                rb.Interpolation = Platform.Physics.RigidbodyInterpolation.Interpolate;
                // Pieces lie in pairs in one flat array: vehicle 3, piece B is at 2 * 3 + 1 = 7.
                // The array therefore needs room for 10 entries.
                lives.cargo[(2 * k) + p] = piece;
            }

            // Switched off only after the pieces are complete. Turning off the group also covers
            // the two pieces below it.
            loose.SetActive(false);
            fixedPart.SetActive(false);
            switch (k)
            {
                case 0:
                    activator.Cargo0 = loose;
                    activator.Cargo0Static = fixedPart;
                    break;
                case 1:
                    activator.Cargo1 = loose;
                    activator.Cargo1Static = fixedPart;
                    break;
                case 2:
                    activator.Cargo2 = loose;
                    activator.Cargo2Static = fixedPart;
                    break;
                case 3:
                    activator.Cargo3 = loose;
                    activator.Cargo3Static = fixedPart;
                    break;
                // Reached only for k = 4; raising the loop's limit without adding a case would
                // overwrite this vehicle's cargo.
                default:
                    activator.Cargo4 = loose;
                    activator.Cargo4Static = fixedPart;
                    break;
            }
        }
    }

    /// <summary>Vans drive the inner lane the other way round the loop, spread along it.</summary>
    private static void BuildTraffic(LevelMeshes m)
    {
        var map = m.Map;
        var lane = new List<Vector3>();
        // Walking the distance downwards gives the points in the order the vans travel. Zero is
        // left out because on a closed loop it is the same place as the full length.
        for (var s = map.Length; s > 0f; s -= DrivingMap.SampleStep)
        {
            lane.Add(map.Point(s, -DrivingMap.LaneOffset));
        }

        for (var i = 0; i < TrafficCount; i++)
        {
            // The first van starts 150 ahead of the truck and the rest follow at equal shares of
            // the loop: at a length of 1000 they would be 200 apart. Wrap brings distances past
            // the end back to the start.
            var s = map.Wrap(DrivingMap.TruckStartS + 150f + (i * map.Length / TrafficCount));
            var at = map.Point(s, -DrivingMap.LaneOffset) + new Vector3(0, 0.05f, 0);
            // Half a turn from the road's direction, to match the descending lane points.
            var heading = map.Rotation(s) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var van = LevelVehicles.Van(m, m.Vans[i % m.Vans.Length], "TrafficCar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), at, heading);
            var driver = van.Root.AddComponent<TrafficDriver>();
            // All vans hold the same list, so changing it through one of them would reroute the
            // others.
            driver.Lane = lane;
            // Speeds run from 38 to 54 in steps of 4, so the equal spacing drifts apart as the
            // level goes on.
            driver.SpeedKmh = 38f + (i * 4f);
        }
    }

    /// <summary>
    /// Adds a trigger box, which reports contact without blocking anything. Size and centre are
    /// local, so the zone turns with its object.
    /// </summary>
    private static void Zone(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = center;
    }

    /// <summary>
    /// Builds the in-game overlay and hands each manager the labels and images it updates. The
    /// managers and the switcher must already exist; the returned result gives the caller the
    /// driving controls.
    /// </summary>
    private static LevelControlsUi.Result BuildHud(level.Timer timer, InGameCanvasManager manager, PLayerToCarSwitcher switcher, LifeManager lives, EasterEggManager eggs, FinishManager finishManager, FollowCamera follow, WalkingCharacter walker)
    {
        // The keyboard and gamepad press the controls, so their bridge runs before them.
        var bridge = new SceneObject("ControlBridge").AddComponent<ControlKeyboardBridge>();

        var canvas = UiKit.Canvas("MainCanvas", 0);
        var root = canvas.SceneObject;
        manager.mainCanvas = root;

        var clock = UiKit.Panel(root, "TimerPanel", 0.5f, 0f, new Vector2(0, 18), new Vector2(200, 64), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        timer.text = UiKit.Label(clock.SceneObject, "TimerText", "", 0.5f, 0.5f, Vector2.Zero, new Vector2(200, 64), 40f, Color.White);

        var level = PreferenceStore.GetInt(Keys.LevelID);
        // Stored ids 501 to 520 appear as levels 1 to 20, so 507 reads "LEVEL 7". An id outside
        // that range gets the bare word.
        var title = level is > 500 and <= 520 ? "LEVEL " + (level - 500).ToString(System.Globalization.CultureInfo.InvariantCulture) : "LEVEL";
        var tag = UiKit.Panel(root, "LevelPanel", 0f, 0f, new Vector2(18, 18), new Vector2(190, 52), UiKit.PanelColor, 14f, UiKit.PanelBottom);
        UiKit.Label(tag.SceneObject, "LevelText", title, 0.5f, 0.5f, Vector2.Zero, new Vector2(190, 52), 26f, UiKit.Accent);

        var hearts = UiKit.Panel(root, "Lives", 0f, 0f, new Vector2(18, 80), new Vector2(150, 44), UiKit.PanelColor, 14f, UiKit.PanelBottom);
        lives.hearth0 = Heart(hearts.SceneObject, "Heart0", 0);
        lives.hearth1 = Heart(hearts.SceneObject, "Heart1", 1);
        lives.hearth2 = Heart(hearts.SceneObject, "Heart2", 2);

        // The instance is looked up at each click rather than captured now, and the press does
        // nothing if there is none.
        UiKit.Button(root, "PauseButton", "II", 1f, 0f, new Vector2(-18, 18), new Vector2(64, 64), UiKit.Grey, UiKit.GreyDark, () => InGameCanvasManager.instance?.PauseMenu(), 30f);

        var speedPanel = UiKit.Panel(root, "SpeedPanel", 1f, 0f, new Vector2(-96, 18), new Vector2(170, 64), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        var speed = UiKit.Label(speedPanel.SceneObject, "SpeedText", "0 km/h", 0.5f, 0.5f, Vector2.Zero, new Vector2(170, 64), 30f, Color.White);
        // Bound to the switcher rather than to one truck, so the readout does not have to be
        // rewired when the vehicle changes.
        speedPanel.SceneObject.AddComponent<SpeedReadout>().Bind(switcher, speed);

        eggs.giftText = UiKit.Label(root, "GiftText", EasterEggManager.GiftText, 0.5f, 0f, new Vector2(0, 100), new Vector2(800, 50), 34f, UiKit.Accent);
        eggs.giftText.Outline = true;
        // Hidden at the start although its text is already set, so showing the message takes no
        // more than activating it.
        eggs.giftText.SceneObject.SetActive(false);
        finishManager.finishInfoText = UiKit.Label(root, "FinishInfoText", "", 0.5f, 0f, new Vector2(0, 150), new Vector2(800, 100), 36f, Color.White);
        finishManager.finishInfoText.Outline = true;

        var ui = LevelControlsUi.Build(root, bridge, switcher, follow);
        // The stick exists only once the controls are built, so the walker gets it here and not
        // where the driver is made.
        walker.Stick = ui.Stick;
        return ui;
    }

    private static Image Heart(SceneObject parent, string name, int index)
    {
        // A corner radius of 17 on a 34 square makes a disc. Offsets of 12, 58 and 104 leave 12
        // between the discs and at both ends of the 150 wide panel.
        var img = UiKit.Panel(parent, name, 0f, 0.5f, new Vector2(12 + (index * 46), 0), new Vector2(34, 34), new Color(1f, 0f, 0f, 1f), 17f);
        UiKit.Panel(img.SceneObject, name + "Shine", 0.5f, 0.5f, new Vector2(-6, -6), new Vector2(10, 10), new Color(1f, 1f, 1f, 0.55f), 5f);
        return img;
    }

    /// <summary>
    /// Makes one panel that carries the buttons for pausing, crashing, finishing and running out of
    /// time. The manager gets a reference to each button it may need to show or hide.
    /// </summary>
    private static void BuildMenuPanel(InGameCanvasManager m)
    {
        var canvas = UiKit.Canvas("FinishCanvas", 10);
        var root = canvas.SceneObject;
        m.finishCanvas = root;
        UiKit.FullScreen(root, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.6f), blocks: true);
        var panel = UiKit.Panel(root, "Panel", 0.5f, 0.5f, Vector2.Zero, new Vector2(560, 600), UiKit.PanelColor, 28f, UiKit.PanelBottom);
        // The layout stacks the children in the order they are created, which is why the buttons
        // below are given a zero offset. Moving a line moves its button.
        var stack = panel.SceneObject.AddComponent<StackLayout>();
        stack.FitContent = true;
        stack.Padding = 26f;
        stack.Spacing = 14f;
        var list = panel.SceneObject;
        m.pauseText = UiKit.Label(list, "Title", InGameCanvasManager.PausedTitle, 0.5f, 0f, Vector2.Zero, new Vector2(520, 64), 38f, UiKit.Accent);
        var size = new Vector2(420, 58);

        m.nextLevelButton = UiKit.Button(list, "NextLevel", "NEXT LEVEL", 0.5f, 0f, Vector2.Zero, size, UiKit.GreenBtn, UiKit.GreenDark, () => InGameCanvasManager.instance?.goNextLevel());
        m.resumeButton = UiKit.Button(list, "Resume", "RESUME", 0.5f, 0f, Vector2.Zero, size, UiKit.GreenBtn, UiKit.GreenDark, () => InGameCanvasManager.instance?.resumeLevel());
        m.rewardButtonCrash = UiKit.Button(list, "RewardCrash", "CONTINUE  (WATCH VIDEO)", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd(), 24f);
        m.rewardButtonFinish = UiKit.Button(list, "RewardFinish", "GET   2 x $", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd());
        // Keeps the caption as well as the button, so the text can be changed without searching
        // the button's children.
        m.rewardButtonFinishText1 = UiKit.Caption(m.rewardButtonFinish);
        m.rewardButtonTime = UiKit.Button(list, "RewardTime", "+31 SECONDS  (WATCH VIDEO)", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd(), 24f);

        // The time reward shows only after a time-out; the crash menu leaves it as it finds it.
        m.rewardButtonTime.SceneObject.SetActive(false);
        UiKit.Button(list, "Restart", "RESTART", 0.5f, 0f, Vector2.Zero, size, UiKit.Blue, UiKit.BlueDark, () => InGameCanvasManager.instance?.showAdRestart());
        UiKit.Button(list, "MainMenu", "MAIN MENU", 0.5f, 0f, Vector2.Zero, size, UiKit.Grey, UiKit.GreyDark, () =>
        {
            // The instance is read once, so both calls go to the same manager, and a missing one
            // makes the click do nothing.
            var im = InGameCanvasManager.instance;
            im?.goMainMenu();
            im?.restartLevel();
        });

        var neton = UiKit.Label(list, "Neton", "No internet connection. Check it and try again.", 0.5f, 0f, Vector2.Zero, new Vector2(520, 30), 20f, new Color(1f, 0.45f, 0.4f));
        m.Neton = neton.SceneObject;
        // Created as part of the list but inactive, so the no-connection message is absent until
        // it is needed.
        m.Neton.SetActive(false);

        var loadingCanvas = UiKit.Canvas("LoadingCanvas", 100);
        // A full-screen image that blocks input, so the buttons underneath cannot be pressed while
        // it is up.
        var loading = UiKit.FullScreen(loadingCanvas.SceneObject, "LoadingImage", new Color(0.06f, 0.08f, 0.12f), blocks: true);
        loading.BottomColor = new Color(0.02f, 0.03f, 0.05f);
        UiKit.Label(loading.SceneObject, "LoadingText", "Loading...", 0.5f, 0.5f, Vector2.Zero, new Vector2(400, 60), 40f, Color.White);
        m.loadingImage = loading.SceneObject;
        // Only the image is switched off and its canvas stays active, so activating this one
        // object brings back the screen with its text.
        m.loadingImage.SetActive(false);
    }
}
