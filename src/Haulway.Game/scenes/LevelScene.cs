using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes;

/// <summary>
/// A small level: a road across open fields with a checkpoint gate, a crash zone beside the road, the
/// end marker and a house; the truck, the HUD and the end-menu panel.
/// </summary>
public sealed class LevelScene : SceneBuilder
{
    public const float RoadStartZ = -30f;
    public const float RoadEndZ = 420f;
    public const float CheckpointZ = 160f;
    public const float EndZ = 340f;
    public static readonly Vector3 CrashZoneCenter = new(13f, 0.5f, 95f);

    private Mesh? _ground;
    private Mesh? _road;
    private Mesh? _trees;
    private Mesh? _truck;
    private Mesh? _house;
    private Mesh? _gate;
    private Mesh? _endArch;
    private Mesh? _crashZone;
    private Mesh? _crates;

    public override void Prepare()
    {
        _ground = Ground();
        ReportProgress(0.3f);
        _road = Road();
        _trees = Trees();
        ReportProgress(0.7f);
        _truck = Models.Truck(Models.CabRed);
        _house = Models.House(new Color(0.93f, 0.88f, 0.76f), new Color(0.62f, 0.2f, 0.15f));
        _gate = Gate(new Color(0.98f, 0.78f, 0.1f), new Color(0.15f, 0.35f, 0.85f));
        _endArch = Gate(new Color(0.2f, 0.75f, 0.3f), new Color(0.95f, 0.95f, 0.95f));
        _crashZone = new MeshBuilder().Box(Vector3.Zero, new Vector3(9f, 0.08f, 22f), new Color(0.85f, 0.12f, 0.1f)).ToMesh("CrashZone");
        var cb = new MeshBuilder();
        cb.Box(new Vector3(-0.6f, 0.45f, 0), new Vector3(1.1f, 0.9f, 1.1f), new Color(0.72f, 0.52f, 0.3f));
        cb.Box(new Vector3(0.6f, 0.45f, 0.1f), new Vector3(1.1f, 0.9f, 1.1f), new Color(0.66f, 0.47f, 0.27f));
        cb.Box(new Vector3(0, 1.35f, 0.05f), new Vector3(1.1f, 0.9f, 1.1f), new Color(0.75f, 0.56f, 0.33f));
        _crates = cb.ToMesh("Crates");
        ReportProgress(1f);
    }

    public override void Build()
    {
        var render = Engine.Require().Render.Settings;
        render.Fog = true;
        render.FogStart = 150f;
        render.FogEnd = 650f;
        render.SkyTop = new Color(0.3f, 0.55f, 0.9f);
        render.SkyHorizon = new Color(0.8f, 0.88f, 0.95f);
        render.FogColor = new Color(0.76f, 0.84f, 0.92f);
        render.SunDirection = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.5f, -1f, 0.45f));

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

        Models.Place("Ground", _ground!, Vector3.Zero);
        Models.Place("Road", _road!, Vector3.Zero);
        Models.Place("Trees", _trees!, Vector3.Zero);
        Models.Place("House", _house!, new Vector3(-16f, 0, EndZ + 30f), yawDegrees: 90f);

        var gate = Models.Place("Checkpoint1", _gate!, new Vector3(0, 0, CheckpointZ));
        gate.Tag = "Checkpoint1";
        Zone(gate, new Vector3(10f, 6f, 2f), new Vector3(0, 3f, 0));

        var end = Models.Place("EndArea", _endArch!, new Vector3(0, 0, EndZ));
        end.Tag = "Parking";
        Zone(end, new Vector3(10f, 6f, 2f), new Vector3(0, 3f, 0));

        var crash = Models.Place("Crash", _crashZone!, CrashZoneCenter);
        crash.Tag = "Crash";
        Zone(crash, new Vector3(9f, 3f, 22f), new Vector3(0, 1f, 0));

        var truck = Models.Place("maintruck", _truck!, new Vector3(2.2f, 0, 0));
        truck.Tag = "Player";
        Models.Place("Cargo0", _crates!, new Vector3(0, 1.18f, -1.9f), truck);
        var body = truck.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = truck.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 3f, 7.8f);
        box.Center = new Vector3(0, 1.5f, -0.5f);
        truck.AddComponent<TriggerDetector>();
        var driver = truck.AddComponent<ArrowKeyDriver>();

        var camObject = new SceneObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 900f;
        camObject.AddComponent<ChaseCamera>().target = truck.Transform;

        BuildHud(timer, canvasManager, driver);
        BuildMenuPanel(canvasManager);
    }

    private static void Zone(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = center;
    }

    private static void BuildHud(level.Timer timer, InGameCanvasManager manager, ArrowKeyDriver driver)
    {
        var canvas = UiKit.Canvas("MainCanvas", 0);
        var root = canvas.SceneObject;
        manager.mainCanvas = root;

        var clock = UiKit.Panel(root, "TimerPanel", 0.5f, 0f, new Vector2(0, 18), new Vector2(200, 64), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        timer.text = UiKit.Label(clock.SceneObject, "TimerText", "", 0.5f, 0.5f, Vector2.Zero, new Vector2(200, 64), 40f, Color.White);

        var level = PreferenceStore.GetInt(Keys.LevelID);
        var title = level is > 500 and <= 520 ? "LEVEL " + (level - 500).ToString(System.Globalization.CultureInfo.InvariantCulture) : "LEVEL";
        var tag = UiKit.Panel(root, "LevelPanel", 0f, 0f, new Vector2(18, 18), new Vector2(190, 52), UiKit.PanelColor, 14f, UiKit.PanelBottom);
        UiKit.Label(tag.SceneObject, "LevelText", title, 0.5f, 0.5f, Vector2.Zero, new Vector2(190, 52), 26f, UiKit.Accent);

        UiKit.Button(root, "PauseButton", "II", 1f, 0f, new Vector2(-18, 18), new Vector2(64, 64), UiKit.Grey, UiKit.GreyDark, () => InGameCanvasManager.instance?.PauseMenu(), 30f);

        var speedPanel = UiKit.Panel(root, "SpeedPanel", 1f, 1f, new Vector2(-18, -18), new Vector2(170, 70), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        var speed = UiKit.Label(speedPanel.SceneObject, "SpeedText", "0 km/h", 0.5f, 0.5f, Vector2.Zero, new Vector2(170, 70), 30f, Color.White);
        speedPanel.SceneObject.AddComponent<SpeedReadout>().Bind(driver, speed);

        UiKit.Label(root, "Hint", "Arrow keys or WASD: drive    Esc: pause", 0f, 1f, new Vector2(18, -18), new Vector2(600, 36), 20f, new Color(1f, 1f, 1f, 0.85f), TextAlign.Left).Outline = true;
    }

    private static void BuildMenuPanel(InGameCanvasManager m)
    {
        var canvas = UiKit.Canvas("FinishCanvas", 10);
        var root = canvas.SceneObject;
        m.finishCanvas = root;
        UiKit.FullScreen(root, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.6f), blocks: true);
        var panel = UiKit.Panel(root, "Panel", 0.5f, 0.5f, Vector2.Zero, new Vector2(560, 600), UiKit.PanelColor, 28f, UiKit.PanelBottom);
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
        m.rewardButtonFinishText1 = UiKit.Caption(m.rewardButtonFinish);
        m.rewardButtonTime = UiKit.Button(list, "RewardTime", "+31 SECONDS  (WATCH VIDEO)", 0.5f, 0f, Vector2.Zero, size, UiKit.Accent, UiKit.AccentDark, () => InGameCanvasManager.instance?.watchRewardAd(), 24f);

        // The time reward shows only after a time-out; the crash menu leaves it as it finds it.
        m.rewardButtonTime.SceneObject.SetActive(false);
        UiKit.Button(list, "Restart", "RESTART", 0.5f, 0f, Vector2.Zero, size, UiKit.Blue, UiKit.BlueDark, () => InGameCanvasManager.instance?.showAdRestart());
        UiKit.Button(list, "MainMenu", "MAIN MENU", 0.5f, 0f, Vector2.Zero, size, UiKit.Grey, UiKit.GreyDark, () =>
        {
            var im = InGameCanvasManager.instance;
            im?.goMainMenu();
            im?.restartLevel();
        });

        var neton = UiKit.Label(list, "Neton", "No internet connection. Check it and try again.", 0.5f, 0f, Vector2.Zero, new Vector2(520, 30), 20f, new Color(1f, 0.45f, 0.4f));
        m.Neton = neton.SceneObject;
        m.Neton.SetActive(false);

        var loadingCanvas = UiKit.Canvas("LoadingCanvas", 100);
        var loading = UiKit.FullScreen(loadingCanvas.SceneObject, "LoadingImage", new Color(0.06f, 0.08f, 0.12f), blocks: true);
        loading.BottomColor = new Color(0.02f, 0.03f, 0.05f);
        UiKit.Label(loading.SceneObject, "LoadingText", "Loading...", 0.5f, 0.5f, Vector2.Zero, new Vector2(400, 60), 40f, Color.White);
        m.loadingImage = loading.SceneObject;
        m.loadingImage.SetActive(false);
    }

    private static Mesh Ground()
    {
        var b = new MeshBuilder();
        var rng = new Random(7);
        const float tile = 40f;
        for (var x = -8; x < 8; x++)
        {
            for (var z = -3; z < 13; z++)
            {
                var shade = 0.9f + ((float)rng.NextDouble() * 0.2f);
                var field = rng.Next(5) == 0 ? new Color(0.72f, 0.66f, 0.35f) : new Color(0.36f, 0.6f, 0.27f);
                var c = field * shade;
                var x0 = x * tile;
                var z0 = z * tile;
                b.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + tile), new Vector3(x0 + tile, 0, z0 + tile), new Vector3(x0 + tile, 0, z0), c);
            }
        }

        return b.ToMesh("Ground");
    }

    private static Mesh Road()
    {
        var b = new MeshBuilder();
        var asphalt = new Color(0.24f, 0.25f, 0.27f);
        var shoulder = new Color(0.55f, 0.5f, 0.42f);
        const float w = 4.5f;
        b.Quad(new Vector3(-w - 1.2f, 0.01f, RoadStartZ), new Vector3(-w - 1.2f, 0.01f, RoadEndZ), new Vector3(w + 1.2f, 0.01f, RoadEndZ), new Vector3(w + 1.2f, 0.01f, RoadStartZ), shoulder);
        b.Quad(new Vector3(-w, 0.02f, RoadStartZ), new Vector3(-w, 0.02f, RoadEndZ), new Vector3(w, 0.02f, RoadEndZ), new Vector3(w, 0.02f, RoadStartZ), asphalt);
        for (var z = RoadStartZ; z < RoadEndZ; z += 8f)
        {
            b.Quad(new Vector3(-0.12f, 0.03f, z), new Vector3(-0.12f, 0.03f, z + 4f), new Vector3(0.12f, 0.03f, z + 4f), new Vector3(0.12f, 0.03f, z), Color.White);
        }

        foreach (var x in new[] { -w + 0.3f, w - 0.3f })
        {
            b.Quad(new Vector3(x - 0.1f, 0.03f, RoadStartZ), new Vector3(x - 0.1f, 0.03f, RoadEndZ), new Vector3(x + 0.1f, 0.03f, RoadEndZ), new Vector3(x + 0.1f, 0.03f, RoadStartZ), new Color(0.92f, 0.92f, 0.9f));
        }

        return b.ToMesh("Road");
    }

    private static Mesh Trees()
    {
        var b = new MeshBuilder();
        var rng = new Random(11);
        for (var i = 0; i < 260; i++)
        {
            var side = rng.Next(2) == 0 ? -1f : 1f;
            var x = side * (12f + ((float)rng.NextDouble() * 140f));
            var z = RoadStartZ + ((float)rng.NextDouble() * (RoadEndZ - RoadStartZ + 60f));
            if (MathF.Abs(x - CrashZoneCenter.X) < 8f && MathF.Abs(z - CrashZoneCenter.Z) < 16f)
            {
                continue;
            }

            if (x < -8f && x > -30f && MathF.Abs(z - (EndZ + 30f)) < 14f)
            {
                continue;
            }

            var leaves = new Color(0.16f, 0.42f + ((float)rng.NextDouble() * 0.12f), 0.2f);
            Models.Tree(b, new Vector3(x, 0, z), 6f + ((float)rng.NextDouble() * 6f), leaves);
        }

        return b.ToMesh("Trees");
    }

    private static Mesh Gate(Color posts, Color banner)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-5.6f, 3f, 0), new Vector3(0.5f, 6f, 0.5f), posts);
        b.Box(new Vector3(5.6f, 3f, 0), new Vector3(0.5f, 6f, 0.5f), posts);
        b.Box(new Vector3(0, 6.2f, 0), new Vector3(11.7f, 1.3f, 0.3f), banner);
        for (var i = 0; i < 6; i++)
        {
            b.Box(new Vector3(-4.6f + (i * 1.84f), 6.2f, -0.17f), new Vector3(0.9f, 0.6f, 0.04f), i % 2 == 0 ? posts : Color.White);
        }

        return b.ToMesh("Gate");
    }
}
