using Haulway.Game.scenes.level;
using Haulway.Game.scenes.menu;
using Haulway.Game.state;
using Haulway.Platform;

namespace Haulway.Game;

/// <summary>What a host calls to start the game: scene registration and the direct level start.</summary>
public static class GameBoot
{
    public const int StartSceneIndex = 0;
    public const int MainMenuSceneIndex = 1;
    public const int LevelSceneIndex = 2;
    public const int ParkingSceneIndex = 3;
    public const int LoadingSceneIndex = 6;

    /// <summary>
    /// A build setting that replaces the level's time limit, in seconds, when a level is opened directly: the
    /// bench measures the autopilot's own time with a limit it cannot run out of.
    /// </summary>
    public const string TimeLimitSetting = "level.time_limit";

    /// <summary>Registers every scene with the engine.</summary>
    public static void Configure(Engine engine)
    {
        var r = engine.Scenes.Registry;
        r.Register(StartSceneIndex, "Start", static () => new StartScene());
        r.Register(MainMenuSceneIndex, "MainMenu", static () => new MainMenuStage());
        r.Register(LevelSceneIndex, "Level", static () => new LevelScene());
        r.Register(ParkingSceneIndex, "Parking", static () => new ParkingScene());
        r.Register(LoadingSceneIndex, "Loading", static () => new LoadingScene());
    }

    /// <summary>"level_kind=road" or "level_kind=parking" for a level number, null for one the table does not have.</summary>
    public static string? LevelKindLine(int level) =>
        LevelTable.TryGet(level, out var e) ? "level_kind=" + (e.Kind == LevelKind.Parking ? "parking" : "road") : null;

    /// <summary>Opens the start scene, as a normal launch does.</summary>
    public static void Start(Engine engine) => engine.Scenes.Load(StartSceneIndex);

    /// <summary>Esc or a lost window focus: the level pauses unless one of its menus already shows.</summary>
    public static void PauseRequested(Engine engine)
    {
        _ = engine;
        var menus = level.InGameCanvasManager.instance;
        if (menus is not null && !menus.IsMenuShowing)
        {
            menus.PauseMenu();
        }
    }

    /// <summary>
    /// Writes the hand-over keys as the level's button would and opens the level. False (and nothing
    /// written) for a level number the table does not have.
    /// </summary>
    public static bool StartLevel(Engine engine, int level)
    {
        if (!LevelTable.TryGet(level, out var entry))
        {
            return false;
        }

        if (engine.Settings.GetInt(TimeLimitSetting, 0) is > 0 and var limit)
        {
            entry = entry with { TimeLimit = limit };
        }

        LevelTable.WriteHandOver(engine.Prefs, entry);
        engine.Scenes.Load(entry.SceneIndex);
        return true;
    }
}
