using Haulway.Game;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Web;

namespace Haulway.Tests.Flow;

/// <summary>
/// A headless engine with the game's scenes (unless told otherwise), a private store and test settings:
/// no reachability checks, no selector address, links recorded instead of opened.
/// </summary>
internal sealed class FlowHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public FlowHarness(Action<GameSettings>? settings = null, Action<IPreferenceStore>? seed = null, bool configure = true, bool inlineWork = true)
    {
        Prefs = new MemoryPreferenceStore();
        seed?.Invoke(Prefs);
        var s = new GameSettings();
        s.Set(ReachabilityCheck.UrlSetting, ReachabilityCheck.Off);
        settings?.Invoke(s);
        Engine = new Engine(new EngineOptions { Prefs = Prefs, Settings = s, InlineBackgroundWork = inlineWork });
        LinkOpener.Launcher = uri =>
        {
            Opened.Add(uri.AbsoluteUri);
            return true;
        };
        if (configure)
        {
            GameBoot.Configure(Engine);
        }
    }

    public Engine Engine { get; }

    public MemoryPreferenceStore Prefs { get; }

    public List<string> Opened { get; } = [];

    public SceneInfo Active => Engine.Scenes.Active;

    public void Run(int frames) => Engine.Run(frames, Frame);

    /// <summary>One frame; background work (scene preparation, fetches) runs inline at its start.</summary>
    public void Step() => Engine.Step(Frame);

    /// <summary>Steps until <paramref name="condition"/> holds; the number of frames it took.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>
    /// Steps until the condition holds. Inline, a fetch ends within the frame that runs it; on workers
    /// (a harness made with inlineWork false) each frame waits for the work in flight to end first.
    /// </summary>
    public void PumpUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i == maxFrames)
            {
                throw new TimeoutException($"Condition not met within {maxFrames} frames.");
            }

            Engine.Step(Frame);
        }
    }

    /// <summary>The steering choice, the welcome and the consent question already answered, so the menu neither holds time still nor covers its screens.</summary>
    public static void AnswerFirstRun(IPreferenceStore prefs)
    {
        prefs.SetInt("ControlsDialog", 1);
        prefs.SetInt("InfoDialog", 1);
        prefs.SetInt("Consent", 1);
    }

    public static T Find<T>(string objectName)
        where T : class =>
        SceneObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {objectName}");

    /// <summary>Clicks a button the way the pointer does, on its laid-out rectangle; the click lands in the next frame.</summary>
    public void Press(Button b)
    {
        Engine.PrepareDraw();
        Engine.Input.Click(b.ScreenRect.Center);
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}
