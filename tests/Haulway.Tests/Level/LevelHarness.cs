using Haulway.Game;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Storage;
using LevelTimer = Haulway.Game.level.Timer;

namespace Haulway.Tests.Level;

/// <summary>A headless engine with the game's scenes and a private store, opened on the level scene.</summary>
internal sealed class LevelHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public LevelHarness(Action<IPreferenceStore>? seed = null, bool openLevel = true, IPreferenceStore? store = null)
    {
        Prefs = store ?? new MemoryPreferenceStore();
        seed?.Invoke(Prefs);
        Engine = new Engine(new EngineOptions { Prefs = Prefs, InlineBackgroundWork = true });
        GameBoot.Configure(Engine);
        if (openLevel)
        {
            Engine.Scenes.Load(GameBoot.LevelSceneIndex);
            Engine.Step(Frame);
        }
    }

    public Engine Engine { get; }

    public IPreferenceStore Prefs { get; }

    public GameManager Game => GameManager.instance ?? throw new InvalidOperationException("no GameManager");

    public InGameCanvasManager Menus => InGameCanvasManager.instance ?? throw new InvalidOperationException("no InGameCanvasManager");

    public LevelTimer Timer => LevelTimer.instance ?? throw new InvalidOperationException("no Timer");

    public void Run(int frames, double dt = Frame) => Engine.Run(frames, dt);

    /// <summary>Steps until scene <paramref name="index"/> is active; the loading screen prepares it inline.</summary>
    public void RunUntilScene(int index, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && Engine.Scenes.Active.Index != index; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Seeds the hand-over keys a level button writes, plus the vehicle's pay and the stored money.</summary>
    public static Action<IPreferenceStore> Keys(int levelId = 501, int money = 0, int transport = 0, int levelMoney = 0, int timer = 300, int finished = 0) => p =>
    {
        p.SetInt("LevelID", levelId);
        p.SetInt("Money", money);
        p.SetInt("TransportMoney", transport);
        p.SetInt("LevelMoney", levelMoney);
        p.SetInt("Timer", timer);
        if (finished != 0)
        {
            p.SetInt("FinishedLevelID", finished);
        }
    };

    public void Dispose()
    {
        Engine.Dispose();
    }
}
