using System.Globalization;
using Haulway.Game.level;
using Haulway.Game.scenes.level;
using Haulway.Game.scenes.map;
using Haulway.Game.scenes.menu;
using Haulway.Game.state;
using Haulway.Platform;
using LevelTimer = Haulway.Game.level.Timer;

namespace Haulway.Game;

/// <summary>
/// The one entry a host uses: the settings the game takes, the check and start of a run from its
/// <see cref="GameLaunch"/>, the pause on a lost focus, and the run's <see cref="GameOutcome"/>.
/// </summary>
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

    /// <summary>Every build setting the game reads, with the values each takes.</summary>
    public static IReadOnlyList<SettingRule> Settings => SettingTable.Rules;

    /// <summary>
    /// Null when the game has the launch's level and vehicle; else what is wrong, for the command line's
    /// refusal. Needs no engine, so a host can refuse before it writes anything.
    /// </summary>
    public static string? Check(GameLaunch launch)
    {
        if (launch.Level is { } level && !LevelTable.TryGet(level, out _))
        {
            return string.Create(CultureInfo.InvariantCulture, $"there is no level {level}; the levels are {LevelTable.FirstLevel} to {LevelTable.LastLevel}.");
        }

        return launch.Vehicle is { } vehicle && !VehicleTable.IsValid(vehicle) ? NoVehicle(vehicle) : null;
    }

    /// <summary>
    /// Registers the scenes and starts the run <paramref name="launch"/> describes: the stored vehicle
    /// choice, the scripted driver, then the map view (setting <see cref="MapViewScene.ViewSetting"/>),
    /// the level, or the start scene. Null once started; else what is wrong, for the command line's
    /// refusal, with nothing written or loaded.
    /// </summary>
    public static string? Launch(Engine engine, GameLaunch launch)
    {
        if (Check(launch) is { } refused)
        {
            return refused;
        }

        var mapView = engine.Settings.Get(MapViewScene.ViewSetting);
        var view = 0;
        if (mapView.Length > 0 && !MapViewScene.TryParseView(mapView, out view))
        {
            return $"{MapViewScene.ViewUsage}, not \"{mapView}\".";
        }

        if (launch.Autopilot)
        {
            engine.Settings.Set(LevelScene.AutopilotSetting, "1");
        }

        Configure(engine);
        if (launch.Vehicle is { } vehicle)
        {
            // As the garage's choice does: the vehicle and the pay it brings.
            VehicleTable.WriteChoice(engine.Prefs, vehicle);
        }

        if (launch.InputScript is not null || launch.InVehicle)
        {
            // Made before the level, so each frame it presses the controls before they are read.
            var driving = new SceneObject("ScriptedDriving").AddComponent<ScriptedDriving>();
            driving.Script = launch.InputScript;
            driving.InVehicle = launch.InVehicle;
            driving.Stats = launch.DriveStats;
        }

        if (mapView.Length > 0)
        {
            // The map alone in the level's place.
            var aids = engine.Settings.GetInt(MapViewScene.AidsSetting, 1) != 0;
            engine.Scenes.Registry.Register(LevelSceneIndex, "MapView", () => new MapViewScene(view, renderingAids: aids));
            engine.Scenes.Load(LevelSceneIndex);
        }
        else if (launch.Level is { } level)
        {
            StartLevel(engine, level);
        }
        else
        {
            Start(engine);
        }

        return null;
    }

    /// <summary>
    /// Whether a launch opens a level directly (neither the menu nor the map view), so its map is worth
    /// making before the engine and the window exist.
    /// </summary>
    public static bool OpensLevel(int? level, GameSettings settings) =>
        level is not null && settings.Get(MapViewScene.ViewSetting).Length == 0;

    /// <summary>
    /// Starts making the levels' shared map, its minimap picture and the sounds on workers, before any
    /// engine exists; the level's own preparation then waits only for what is left.
    /// </summary>
    public static void PrepareLevelAhead() => LevelScene.PrepareSharedMapAhead(MapBuilder.DefaultSeed);

    /// <summary>How the running level stands: its end once a finish, crash or shortcut menu shows, and the clock.</summary>
    public static GameOutcome Outcome(Engine engine)
    {
        _ = engine;
        return new GameOutcome(LevelOutcome.Current(), LevelTimer.instance?.getTimeLeft() ?? 0f);
    }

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
        var menus = InGameCanvasManager.instance;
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

    private static string NoVehicle(int vehicle) =>
        string.Create(CultureInfo.InvariantCulture, $"there is no vehicle {vehicle}; the garage has 0 to {VehicleTable.Count - 1}.");
}
