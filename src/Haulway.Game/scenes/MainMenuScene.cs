/*
 * Builds the menu scene in code: a show truck on a tiled floor, the title and money, the level and
 * quit buttons, a cookie notice and a launch overlay. Prepare makes the two meshes and has to run
 * before Build, which places them without a null check. Build wires the interface round one
 * LevelLoader: the buttons call it, and it is handed the offline label and the overlay, both
 * created inactive. PlayLevel passes a chosen level on through that loader and the preference
 * store.
 */
using System.Globalization;
using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Game.menus;
using Haulway.Game.rendering;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes;

/// <summary>A simple main menu: the truck on show, the money, the cookie notice and a way into the first level.</summary>
public sealed class MainMenuScene : SceneBuilder
{
    private Mesh? _truck;
    private Mesh? _floor;

    public override void Prepare()
    {
        _truck = Models.Truck(Models.CabRed);
        var b = new MeshBuilder();
        // Twelve by twelve tiles of 3 units cover -18 to 18 on both axes, which centres the floor
        // under the truck at the origin.
        for (var x = -6; x < 6; x++)
        {
            for (var z = -6; z < 6; z++)
            {
                // The lowest bit of x + z picks the shade and also works below zero: -1 & 1 is 1,
                // so tile (-1, 0) is dark while (0, 0) is light.
                var c = ((x + z) & 1) == 0 ? new Color(0.32f, 0.34f, 0.38f) : new Color(0.27f, 0.29f, 0.33f);
                b.Quad(new Vector3(x * 3f, 0, z * 3f), new Vector3(x * 3f, 0, (z + 1) * 3f), new Vector3((x + 1) * 3f, 0, (z + 1) * 3f), new Vector3((x + 1) * 3f, 0, z * 3f), c);
            }
        }

        _floor = b.ToMesh("GarageFloor");
    }

    public override void Build()
    {
        var render = Engine.Require().Render.Settings;
        render.Fog = false;
        render.SkyTop = new Color(0.1f, 0.12f, 0.18f);
        render.SkyHorizon = new Color(0.32f, 0.3f, 0.34f);

        var music = new SceneObject("MenuMusic");
        var source = music.AddComponent<AudioSource>();
        source.Clip = ClipFactory.MenuMusicLoop();
        source.Loop = true;
        source.Volume = 0.6f;
        var fade = music.AddComponent<MainMenuMusicFade>();
        // The source is handed over here; PlayLevel later asks for the fade through the static
        // instance, as the scene keeps no reference of its own.
        fade.mainMenuMusicAudioSource = source;
        fade.FadeDuration = 1.5f;

        Models.Place("Floor", _floor!, Vector3.Zero);
        var truck = Models.Place("ShowTruck", _truck!, Vector3.Zero, yawDegrees: 35f);
        truck.AddComponent<Turntable>();

        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(-9f, 4.2f, 11f);
        // The position has to be set first, because the view direction is worked out from it
        // towards a point 1.4 above the truck's origin.
        cam.Transform.Rotation = ChaseCamera.LookRotation(Vector3.Normalize(new Vector3(0, 1.4f, 0) - cam.Transform.Position));

        var canvas = UiKit.Canvas("MenuCanvas", 0).SceneObject;
        // Anchors run from 0 to 1 with y growing downwards, as the subtitle at 128 sits under the
        // title at 40. Elements anchored at 1 therefore take negative offsets to come back into
        // view.
        UiKit.Label(canvas, "Title", "HAULWAY", 0f, 0f, new Vector2(48, 40), new Vector2(600, 90), 76f, UiKit.Accent, TextAlign.Left).Outline = true;
        UiKit.Label(canvas, "Subtitle", "Deliver the cargo before the clock runs out.", 0f, 0f, new Vector2(52, 128), new Vector2(700, 36), 24f, Color.White, TextAlign.Left).Outline = true;

        var moneyPanel = UiKit.Panel(canvas, "MoneyPanel", 1f, 0f, new Vector2(-36, 40), new Vector2(240, 60), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        // Read once while the menu is built; the label does not follow later changes to the stored
        // sum.
        var money = PreferenceStore.GetInt(Keys.Money);
        UiKit.Label(moneyPanel.SceneObject, "MoneyText", "$" + money.ToString(CultureInfo.InvariantCulture), 0.5f, 0.5f, Vector2.Zero, new Vector2(240, 60), 32f, new Color(0.5f, 1f, 0.55f));

        // Made before the buttons because their callbacks capture it.
        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        var play = UiKit.Button(canvas, "PlayButton", "PLAY LEVEL 1", 0f, 1f, new Vector2(48, -140), new Vector2(360, 76), UiKit.GreenBtn, UiKit.GreenDark, () => PlayLevel(loader, 1), 32f);
        new SceneObject("Autoplay").AddComponent<MenuAutoplay>().button = play;
        UiKit.Button(canvas, "QuitButton", "QUIT", 0f, 1f, new Vector2(48, -48), new Vector2(360, 64), UiKit.Grey, UiKit.GreyDark, loader.Exit, 28f);

        var neton = UiKit.Label(canvas, "Neton", "No internet connection.", 0f, 1f, new Vector2(48, -230), new Vector2(500, 32), 22f, new Color(1f, 0.45f, 0.4f), TextAlign.Left);
        neton.Outline = true;
        neton.SceneObject.SetActive(false);
        loader.Neton = neton.SceneObject;

        BuildCookieNotice(canvas);

        // The launch overlay: shown once a level is chosen, its picture fading in while the ad is asked for.
        var launch = UiKit.Canvas("LaunchCanvas", 50);
        var picture = UiKit.FullScreen(launch.SceneObject, "LaunchImage", new Color(0.06f, 0.08f, 0.12f), blocks: true);
        picture.BottomColor = new Color(0.02f, 0.03f, 0.05f);
        UiKit.Label(launch.SceneObject, "LaunchText", "GET READY", 0.5f, 0.5f, Vector2.Zero, new Vector2(600, 80), 54f, UiKit.Accent).Outline = true;
        launch.SceneObject.SetActive(false);
        loader.canvas = launch;
        loader.image = picture;

        // The run's ad services come from the start scene; these copies stand in when the menu is opened
        // directly, and remove themselves otherwise.
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("Interstitials").AddComponent<ShowInterstitialScript>();
        new SceneObject("AdSelector").AddComponent<AdSelector>().webURL = AdConfig.SelectorUrl;
    }

    /// <summary>What a level button does: the level's id and values, then the launch.</summary>
    private static void PlayLevel(LevelLoader loader, int level)
    {
        // An unknown level leaves before anything is stored, so the values of the previous choice
        // stay as they were.
        if (!LevelTable.TryGet(level, out var entry))
        {
            return;
        }

        loader.LevelID(entry.Id);

        // The level map's setters for the time limit, the pay and the map section.
        PreferenceStore.SetInt(Keys.Timer, entry.TimeLimit);
        PreferenceStore.SetInt(Keys.LevelMoney, entry.Pay);
        PreferenceStore.SetInt(Keys.MapSection, entry.MapSection);
        // With no fade object in the scene the null-conditional call does nothing and the launch
        // still goes ahead.
        MainMenuMusicFade.instance?.fadeMainMenuMusic();
        // Comes last so that the id, time limit, pay and map section are all set before the scene
        // is chosen.
        loader.LevelSceneName(entry.SceneIndex);
    }

    private static void BuildCookieNotice(SceneObject canvas)
    {
        var panel = UiKit.Panel(canvas, "CookieNotice", 1f, 1f, new Vector2(-36, -36), new Vector2(460, 170), UiKit.PanelColor, 18f, UiKit.PanelBottom);
        var p = panel.SceneObject;
        UiKit.Label(p, "CookieText", "This game uses cookies and similar data for its advertisements.", 0.5f, 0f, new Vector2(0, 16), new Vector2(420, 70), 20f, Color.White).Wrap = true;
        // The component lives on its own object and only refers to the panel, so switching the
        // panel off leaves it active. It has to exist before the two buttons, which take its
        // methods as callbacks.
        var cookies = new SceneObject("Cookies").AddComponent<Cookies>();
        cookies.cookies = p;
        UiKit.Button(p, "CookieAgree", "OK", 0f, 1f, new Vector2(20, -16), new Vector2(190, 50), UiKit.GreenBtn, UiKit.GreenDark, cookies.Agree, 24f);
        UiKit.Button(p, "CookieInfo", "MORE INFO", 1f, 1f, new Vector2(-20, -16), new Vector2(190, 50), UiKit.Grey, UiKit.GreyDark, cookies.CookieMoreInfo, 22f);
    }
}
