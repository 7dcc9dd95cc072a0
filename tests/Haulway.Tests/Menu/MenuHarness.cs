/*
 * Sets up a headless engine with the menu and loading scenes registered, and gives tests pointer
 * clicks, frame stepping and lookups by object name. The constructor fills the store, builds the
 * engine on it, takes over link opening and then opens the menu unless told not to. Lookups are
 * static and take no engine, so they need a harness with its scene already open. Press steps its
 * own frame; after other input the caller steps with Run or Settle.
 */
using Haulway.Game;
using Haulway.Game.menus;
using Haulway.Game.scenes.menu;
using Haulway.Platform;
using Haulway.Platform.Animation;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Web;

namespace Haulway.Tests.Menu;

/// <summary>
/// A headless engine whose scene 1 is the main menu stage, with a private store (the first-run dialogs
/// answered unless a test asks for a fresh install), opened and started.
/// </summary>
internal sealed class MenuHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public MenuHarness(Action<IPreferenceStore>? seed = null, bool freshInstall = false, int width = 1280, int height = 720, bool open = true, IPreferenceStore? store = null)
    {
        // A store passed in is used as it is, so a caller can keep its contents beyond one
        // harness.
        Prefs = store ?? new MemoryPreferenceStore();
        if (!freshInstall)
        {
            Prefs.SetInt("ControlsDialog", 1);
            Prefs.SetInt("InfoDialog", 1);
            Prefs.SetInt("Cookies", 1);
            Prefs.SetInt("Consent", 1);
        }

        // Runs after the defaults, so a test can overwrite them, and before the engine exists, so
        // the menu finds the values when it opens.
        seed?.Invoke(Prefs);
        var settings = new GameSettings();
        // The reachability check is switched off before the engine receives the settings.
        settings.Set(ReachabilityCheck.UrlSetting, ReachabilityCheck.Off);
        Engine = new Engine(new EngineOptions { Prefs = Prefs, Settings = settings, ScreenWidth = width, ScreenHeight = height });
        // Links are noted in Opened instead of being launched, and true reports success. The
        // launcher is static, so the harness built last receives them.
        LinkOpener.Launcher = uri =>
        {
            Opened.Add(uri.AbsoluteUri);
            return true;
        };
        Engine.Scenes.Registry.Register(GameBoot.MainMenuSceneIndex, "MainMenu", static () => new MainMenuStage());
        Engine.Scenes.Registry.Register(GameBoot.LoadingSceneIndex, "Loading", static () => new LoadingScene());
        if (open)
        {
            Open();
        }
    }

    public Engine Engine { get; }

    public IPreferenceStore Prefs { get; }

    public List<string> Opened { get; } = [];

    /// <summary>
    /// Read anew on each use, so after a reload it gives the current instance and not one kept from
    /// the earlier scene.
    /// </summary>
    public VehicleSelection Garage => VehicleSelection.instance ?? throw new InvalidOperationException("no VehicleSelection");

    public LevelSelection Levels => LevelSelection.instance ?? throw new InvalidOperationException("no LevelSelection");

    public Animator CameraAnimator => Find<Animator>("Main Camera");

    /// <summary>Loads the menu and runs the frame in which it starts.</summary>
    public void Open()
    {
        Engine.Scenes.Load(GameBoot.MainMenuSceneIndex);
        Engine.Step(Frame);
        Engine.Step(Frame);
    }

    public void Run(int frames) => Engine.Run(frames, Frame);

    /// <summary>Runs long enough for any camera move to end.</summary>
    public void Settle() => Run((int)Math.Ceiling(MainMenuStage.MoveSeconds / Frame) + 2);

    /// <summary>
    /// A missing object and a missing component both end in the same exception, so callers never
    /// handle null.
    /// </summary>
    public static T Find<T>(string objectName)
        where T : class =>
        SceneObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {objectName}");

    public static SceneObject Obj(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object {name}");

    /// <summary>
    /// True only if the object and its parents are active, unlike ActiveSelf; an unknown name
    /// throws instead of counting as hidden.
    /// </summary>
    public static bool Shown(string name) => Obj(name).ActiveInHierarchy;

    public static string TextOf(string objectName) => Find<Text>(objectName).Value;

    /// <summary>Clicks a button where the pointer would, on its laid-out rectangle, and runs the frame that handles it.</summary>
    public void Press(string buttonName)
    {
        var b = Find<Button>(buttonName);
        // The layout must be up to date before the rectangle is read for the click.
        Engine.PrepareDraw();
        if (!b.SceneObject.ActiveInHierarchy || b.ScreenRect.Width <= 0)
        {
            throw new InvalidOperationException($"{buttonName} is not on screen.");
        }

        // The topmost control at the centre must be this very button; a dialog lying over it makes
        // the test fail with the name of what covers it.
        var top = Engine.UI.HitTest(b.ScreenRect.Center);
        if (top != b)
        {
            throw new InvalidOperationException($"{buttonName} is covered by {top?.SceneObject.Name ?? "nothing"}.");
        }

        Engine.Input.Click(b.ScreenRect.Center);
        Engine.Step(Frame);
    }

    /// <summary>
    /// Sets the value directly, with no focus, no key input and no frame stepped.
    /// </summary>
    public void Type(string fieldName, string text) => Find<InputField>(fieldName).SetValue(text);

    public void Dispose()
    {
        Engine.Dispose();
    }
}
