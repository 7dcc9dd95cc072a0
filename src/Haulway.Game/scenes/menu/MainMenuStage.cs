using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Game.menus;
using Haulway.Game.rendering;
using Haulway.Game.scenes.models;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Animation;
using Haulway.Platform.Audio;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>
/// Scene 1, "MainMenu": the garage stage with the trucks on show and the camera that moves between its
/// stage positions, and the five screens laid over it (main menu, level map, garage, bonus keys,
/// settings) with their dialogs, the launch overlay, the cookie notice, the screen fader and the
/// frame-time readout.
/// </summary>
public sealed class MainMenuStage : SceneBuilder
{
    /// <summary>Seconds a camera move between two screens takes.</summary>
    public const float MoveSeconds = 1.1f;

    // The pictures and meshes never change, so one set serves every visit of the menu.
    private static readonly Lazy<MainMenuArt> SharedArt = new(static () => new MainMenuArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    private MainMenuArt? _art;

    /// <summary>The camera's stage positions, by animator state name.</summary>
    public static IReadOnlyList<(string State, Vector3 Position, Vector3 LookAt)> Poses { get; } =
    [
        ("Menu", new Vector3(-3f, 1.8f, -30f), new Vector3(1.5f, 3.6f, 0f)),
        ("Garage", new Vector3(4.2f, 4.3f, -1.2f), new Vector3(-0.4f, 0.4f, 8.6f)),
        ("Settings", new Vector3(4.5f, 3.2f, 2.5f), new Vector3(9.9f, 1.7f, 11.8f)),
        (AnimationManager.LevelsState, new Vector3(26f, 34f, -40f), new Vector3(-8f, 0f, -115f)),
        ("Exit", new Vector3(-24f, 1.7f, -36f), new Vector3(-1f, 3.4f, -2f)),
    ];

    public override void Prepare()
    {
        _art = SharedArt.Value;
        ReportProgress(1f);
    }

    public override void Build()
    {
        var art = _art ?? SharedArt.Value;
        var render = Engine.Render.Settings;
        render.Fog = true;
        render.FogColor = new Color(0.78f, 0.84f, 0.9f);
        render.FogStart = 90f;
        render.FogEnd = 420f;
        render.SkyTop = new Color(0.3f, 0.52f, 0.86f);
        render.SkyHorizon = new Color(0.86f, 0.88f, 0.9f);
        render.AmbientSkyColor = new Color(0.66f, 0.7f, 0.78f);
        render.AmbientGroundColor = new Color(0.42f, 0.38f, 0.32f);
        render.AmbientIntensity = 0.95f;
        render.SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
        render.SunColor = new Color(1f, 0.94f, 0.84f);
        render.SunIntensity = 0.7f;

        Music();
        Sound();
        var camera = CameraRig();
        var movers = new List<Component>();
        var (mainVehicle, turntable, vehicles) = Stage(art, movers);

        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        var managers = new SceneObject("MenuManager");
        var menu = managers.AddComponent<MenuManager>();
        var animation = managers.AddComponent<AnimationManager>();
        animation.anim = camera;
        menu.animationManager = animation;
        menu.mainVehicle = mainVehicle;
        menu.selectionVehicle = turntable;

        // Below the screens, so their dialogs dim the money too.
        var hud = UiKit.Canvas("HudCanvas", 5).SceneObject;
        var moneyPanel = UiKit.Panel(hud, "MoneyPanel", 1f, 0f, new Vector2(-32, 30), new Vector2(240, 60), UiKit.PanelColor, 30f, UiKit.PanelBottom);
        var money = UiKit.Label(moneyPanel.SceneObject, "MoneyText", "$0", 0.5f, 0.5f, Vector2.Zero, new Vector2(240, 60), 32f, new Color(0.5f, 1f, 0.55f));

        var parts = new MainMenuParts
        {
            Menu = menu,
            Camera = animation,
            Loader = loader,
            Levels = new SceneObject("LevelSelection").AddComponent<LevelSelection>(),
            Garage = new SceneObject("VehicleSelection").AddComponent<VehicleSelection>(),
            Keys = new SceneObject("KeyGeneratorManager").AddComponent<KeyGeneratorManager>(),
            Settings = new SceneObject("SettingsMenu").AddComponent<SettingsMenu>(),
            Resolution = new SceneObject("ResolutionPicker").AddComponent<ResolutionPicker>(),
            Bonus = new SceneObject("RewardAdManager").AddComponent<RewardAdManager>(),
            Money = money,
            Art = art,
            Vehicles = vehicles,
        };

        MainMenuScreens.MainScreen(parts);
        MainMenuScreens.LevelMap(parts);
        MainMenuScreens.Garage(parts);
        MainMenuScreens.KeyScreen(parts);
        MainMenuScreens.SettingsScreen(parts);
        BuildPromoWidgets(menu.mainMenu!.SceneObject);
        MainMenuScreens.Notices(parts);

        // The fader and the first-run dialogs come last: the steering choice freezes time after the
        // settings screen and the fader have set it going.
        MainMenuScreens.Fader();
        MainMenuScreens.FirstRunDialogs(parts.Covers);
        var consent = ConsentDialog.Build(ConsentDialog.MenuSortOrder, blocking: true, mainMenuLoader: null);
        if (consent.dialogPanel is { } consentBackdrop)
        {
            parts.Covers.Add(consentBackdrop);
        }

        // After the camera's animator, which it watches in the late frame.
        var hold = new SceneObject("StageHold").AddComponent<StageHold>();
        hold.camera = camera;
        hold.covers.AddRange(parts.Covers);
        hold.movers.AddRange(movers);

        new SceneObject("FPSDisplay").AddComponent<FPSDisplay>();
        new SceneObject("SaveWarning").AddComponent<SaveWarningLine>();
        new SceneObject("MenuTour").AddComponent<MenuTour>();

        // The run's ad services come from the start scene; these copies stand in when the menu is opened
        // directly, and remove themselves otherwise.
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("Interstitials").AddComponent<ShowInterstitialScript>();
        new SceneObject("AdSelector").AddComponent<AdSelector>().webURL = AdConfig.SelectorUrl;
    }

    /// <summary>
    /// The promotion banner, the rate dialog and the social buttons join the main screen (so they show
    /// only there); the banner and the more-games button move to the free right-hand column.
    /// </summary>
    private static void BuildPromoWidgets(SceneObject mainScreen)
    {
        var promo = MenuPromoWidgets.Build(mainScreen);
        Place(promo.BannerFrame, 1f, 0f, new Vector2(-32, 108));
        Place(promo.MoreGamesButton.SceneObject, 1f, 1f, new Vector2(-40, -150));
    }

    private static void Place(SceneObject o, float ax, float ay, Vector2 position)
    {
        foreach (var c in o.Components)
        {
            if (c is Widget w)
            {
                w.Anchored(ax, ay, position, w.Size);
            }
        }
    }

    private static void Music()
    {
        var music = new SceneObject("MenuMusic");
        var source = music.AddComponent<AudioSource>();
        source.Clip = ClipFactory.MenuMusicLoop();
        source.Bus = AudioBus.Music;
        source.Loop = true;
        source.Volume = 0.6f;
        var fade = music.AddComponent<MainMenuMusicFade>();
        fade.mainMenuMusicAudioSource = source;
        fade.FadeDuration = 1.5f;
    }

    /// <summary>The run's sound manager, so the menu's buttons click on the first visit too (a later copy removes itself).</summary>
    private static void Sound()
    {
        var sound = new SceneObject("SoundManager");
        var source = sound.AddComponent<AudioSource>();
        source.Clip = ClipFactory.AmbienceLoop();
        source.Loop = true;
        source.Bus = AudioBus.Music;

        // The clicks play through the ambient source at its volume; a level's fade-in starts it from 0 itself.
        source.Volume = SoundManager.AmbientVolume;
        var manager = sound.AddComponent<SoundManager>();
        manager.audioSource1 = source;
        manager.buttonSound = ClipFactory.ButtonClick();
        manager.pickupSound = ClipFactory.Pickup();
        manager.FadeDuration = 2f;
    }

    private static Animator CameraRig()
    {
        var controller = new AnimatorController();
        foreach (var (state, position, lookAt) in Poses)
        {
            controller.AddState(state, position, ChaseCamera.LookRotation(Vector3.Normalize(lookAt - position)));
        }

        controller.AddTransition("Menu", "ToCar", "Garage", MoveSeconds);
        controller.AddTransition("Garage", "ToSettingsFromCar", "Settings", MoveSeconds);
        controller.AddTransition("Garage", "ToMenuFromVehicle", "Menu", MoveSeconds);
        controller.AddTransition("Menu", "ToSettingsFromMenu", "Settings", MoveSeconds);
        controller.AddAnyStateTransition("ToLevelSelect", AnimationManager.LevelsState, MoveSeconds);
        controller.AddTransition(AnimationManager.LevelsState, "ToCarFromLevel", "Garage", MoveSeconds);
        controller.AddTransition(AnimationManager.LevelsState, "ToMenuFromLevel", "Menu", MoveSeconds);
        controller.AddTransition(AnimationManager.LevelsState, "ToSettingsFromLevel", "Settings", MoveSeconds);
        controller.AddTransition("Settings", "ToMenuFromSettings", "Menu", MoveSeconds);
        controller.AddTransition("Settings", "ToCarFromSettings", "Garage", MoveSeconds);
        controller.AddTransition("Menu", "ToExit", "Exit", MoveSeconds);
        controller.AddTransition("Exit", "ToMenuFromExit", "Menu", MoveSeconds);

        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        var animator = cam.AddComponent<Animator>();
        animator.Controller = controller;

        // The camera keeps moving behind a dialog that holds the game still.
        animator.UnscaledTime = true;
        cam.AddComponent<CameraViewDepth>();
        return animator;
    }

    private static (SceneObject MainVehicle, SceneObject Turntable, List<SceneObject> Vehicles) Stage(MainMenuArt art, List<Component> movers)
    {
        Models.Place("Country", art.Country, Vector3.Zero);
        Models.Place("GarageHall", art.Hall, Vector3.Zero);
        Models.Place("Lamps", art.Lamps, Vector3.Zero).GetComponent<MeshRenderer>()!.Material = new Material { Unlit = true };
        Models.Place("LightBeams", art.Beams, Vector3.Zero).GetComponent<MeshRenderer>()!.Material = new Material { Unlit = true, Color = new Color(1f, 1f, 1f, 0.07f) };
        Models.Place("House", art.House, new Vector3(-34f, 0, -62f), yawDegrees: 20f);
        Models.Place("House2", art.House2, new Vector3(30f, 0, -88f), yawDegrees: -35f);
        Models.Place("Sign", art.SignPole, new Vector3(17f, 0, 1.5f), yawDegrees: 25f);
        Models.Place("SignFace", art.SignFace, new Vector3(17f, 0, 1.5f), yawDegrees: 25f).GetComponent<MeshRenderer>()!.Material = new Material { Unlit = true };

        // A wall fan on the back wall spins on its own.
        var fan = Models.Place("WallFan", art.FanHousing, new Vector3(3.2f, 4.9f, MainMenuModels.HallDepth));
        movers.Add(Models.Place("FanBlades", art.FanBlades, Vector3.Zero, fan).AddComponent<Rotator>());

        // The main menu's truck, parked on the forecourt.
        var mainVehicle = Models.Place("MainVehicle", art.Vehicles[0], new Vector3(9f, 0, -16f), yawDegrees: 233f);

        // The turntable: it turns slowly on its own and the player can drag it round.
        var turntable = Models.Place("SelectionVehicle", art.Turntable, MainMenuModels.TurntableCenter, yawDegrees: 180f);
        var turning = turntable.AddComponent<Turntable>();
        turning.degreesPerSecond = 9f;
        movers.Add(turning);
        var grip = turntable.AddComponent<BoxCollider>();
        grip.Size = new Vector3(2 * MainMenuModels.TurntableRadius, 3.5f, 2 * MainMenuModels.TurntableRadius);
        grip.Center = new Vector3(0, 1.75f, 0);
        movers.Add(turntable.AddComponent<MouseRotateObject>());
        var vehicles = new List<SceneObject>();
        for (var i = 0; i < art.Vehicles.Length; i++)
        {
            var v = Models.Place("GarageVehicle" + i, art.Vehicles[i], new Vector3(0, 0.22f, 0), turntable, VehicleSelection.ShowYawDegrees);
            v.SetActive(i == 0);
            vehicles.Add(v);
        }

        // The bonus truck's bay: under a tarp until it is unlocked.
        var bay = new SceneObject("BonusBay");
        var bonus = Models.Place("BonusTruck", art.BonusTruck, new Vector3(-6.9f, 0.16f, 10.2f), yawDegrees: 160f);
        var tarp = Models.Place("BonusTarp", art.Tarp, new Vector3(-6.9f, 0.16f, 10.2f), yawDegrees: 160f);
        var display = bay.AddComponent<BonusTruckDisplay>();
        display.truck = bonus;
        display.tarp = tarp;
        return (mainVehicle, turntable, vehicles);
    }
}
