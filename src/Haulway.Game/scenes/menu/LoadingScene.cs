using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The loading scene: the bar, the "Loading" text and the fade overlay over a plain backdrop.</summary>
public sealed class LoadingScene : SceneBuilder
{
    public override void Build()
    {
        // A level's vehicles ask for their sounds in the frame it goes live; made now on workers, behind
        // the bar, they are ready by then instead of being synthesised in that frame. Made once a run.
        if (LoadingScreenManager.sceneToLoad is GameBoot.LevelSceneIndex or GameBoot.ParkingSceneIndex)
        {
            MakeSoundsAhead(Engine.Background);
        }

        var canvas = UiKit.Canvas("LoadingCanvas", 0).SceneObject;
        var backdrop = UiKit.FullScreen(canvas, "Backdrop", new Color(0.08f, 0.1f, 0.15f), blocks: true);
        backdrop.BottomColor = new Color(0.02f, 0.03f, 0.05f);
        UiKit.Label(canvas, "Title", "HAULWAY", 0.5f, 0.5f, new Vector2(0, -120), new Vector2(700, 110), 92f, UiKit.Accent).Outline = true;
        var text = UiKit.Label(canvas, "LoadingText", "Loading", 0.5f, 0.5f, new Vector2(-150, 40), new Vector2(300, 50), 34f, Color.White, TextAlign.Left);

        var back = UiKit.Panel(canvas, "ProgressBack", 0.5f, 0.5f, new Vector2(0, 100), new Vector2(640, 24), new Color(1f, 1f, 1f, 0.15f), 12f);
        var bar = new SceneObject("ProgressBar", back.SceneObject).AddComponent<Image>();
        bar.Stretch();
        bar.Color = UiKit.Accent;
        bar.BottomColor = UiKit.AccentDark;
        bar.CornerRadius = 12f;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        var overlay = UiKit.FullScreen(canvas, "FadeOverlay", Color.Black, blocks: false);
        overlay.SceneObject.SetActive(false);

        new SceneObject("SequenceHandler").AddComponent<BasicSequenceHandler>();
        var manager = new SceneObject("LoadingScreenManager").AddComponent<LoadingScreenManager>();
        manager.loadingText = text;
        manager.progressBar = bar;
        manager.fadeOverlay = overlay;
    }

    private static void MakeSoundsAhead(BackgroundWork work)
    {
        var started = Stopwatch.GetTimestamp();
        _ = Task.WhenAll(ClipFactory.WarmUpAsync(work), VehicleClips.WarmUpAsync(work)).ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                {
                    // The level's vehicles then make them on first use, and meet the fault there themselves.
                    Log.Warning($"The sounds could not be made ahead of the level: {t.Exception?.GetBaseException().Message}");
                }
                else
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sounds ready ahead of the level in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms."));
                }
            },
            TaskScheduler.Default);
    }
}
