using System.Globalization;
using System.Numerics;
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

/// <summary>A simple main menu: the truck on show, the money, and a way into the first level.</summary>
public sealed class MainMenuScene : SceneBuilder
{
    private Mesh? _truck;
    private Mesh? _floor;

    public override void Prepare()
    {
        _truck = Models.Truck(Models.CabRed);
        var b = new MeshBuilder();
        for (var x = -6; x < 6; x++)
        {
            for (var z = -6; z < 6; z++)
            {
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
        fade.mainMenuMusicAudioSource = source;
        fade.FadeDuration = 1.5f;

        Models.Place("Floor", _floor!, Vector3.Zero);
        var truck = Models.Place("ShowTruck", _truck!, Vector3.Zero, yawDegrees: 35f);
        truck.AddComponent<Turntable>();

        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(-9f, 4.2f, 11f);
        cam.Transform.Rotation = ChaseCamera.LookRotation(Vector3.Normalize(new Vector3(0, 1.4f, 0) - cam.Transform.Position));

        var canvas = UiKit.Canvas("MenuCanvas", 0).SceneObject;
        UiKit.Label(canvas, "Title", "HAULWAY", 0f, 0f, new Vector2(48, 40), new Vector2(600, 90), 76f, UiKit.Accent, TextAlign.Left).Outline = true;
        UiKit.Label(canvas, "Subtitle", "Deliver the cargo before the clock runs out.", 0f, 0f, new Vector2(52, 128), new Vector2(700, 36), 24f, Color.White, TextAlign.Left).Outline = true;

        var moneyPanel = UiKit.Panel(canvas, "MoneyPanel", 1f, 0f, new Vector2(-36, 40), new Vector2(240, 60), UiKit.PanelColor, 16f, UiKit.PanelBottom);
        var money = PreferenceStore.GetInt(Keys.Money);
        UiKit.Label(moneyPanel.SceneObject, "MoneyText", "$" + money.ToString(CultureInfo.InvariantCulture), 0.5f, 0.5f, Vector2.Zero, new Vector2(240, 60), 32f, new Color(0.5f, 1f, 0.55f));

        UiKit.Button(canvas, "PlayButton", "PLAY LEVEL 1", 0f, 1f, new Vector2(48, -140), new Vector2(360, 76), UiKit.GreenBtn, UiKit.GreenDark, static () =>
        {
            if (LevelTable.TryGet(1, out var entry))
            {
                LevelTable.WriteHandOver(Engine.Require().Prefs, entry);
                MainMenuMusicFade.instance?.fadeMainMenuMusic();
                LoadingScreenManager.LoadScene(entry.SceneIndex);
            }
        }, 32f);
        UiKit.Button(canvas, "QuitButton", "QUIT", 0f, 1f, new Vector2(48, -48), new Vector2(360, 64), UiKit.Grey, UiKit.GreyDark, static () => Engine.Require().Quit(), 28f);
    }
}
