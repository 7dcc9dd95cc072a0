using Haulway.Game.ads;
using Haulway.Game.menus;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The main menu's components and shared widgets, handed between the parts of its builder while they wire buttons.</summary>
internal sealed class MainMenuParts
{
    public required MenuManager Menu { get; init; }
    public required AnimationManager Camera { get; init; }
    public required LevelLoader Loader { get; init; }
    public required LevelSelection Levels { get; init; }
    public required VehicleSelection Garage { get; init; }
    public required KeyGeneratorManager Keys { get; init; }
    public required SettingsMenu Settings { get; init; }
    public required ResolutionPicker Resolution { get; init; }
    public required RewardAdManager Bonus { get; init; }
    public required Text Money { get; init; }
    public required MainMenuArt Art { get; init; }

    /// <summary>The stage's vehicle displays, for the garage's list.</summary>
    public required IReadOnlyList<SceneObject> Vehicles { get; init; }

    /// <summary>Screens and dialogs that cover the stage while shown (see <see cref="StageHold"/>).</summary>
    public List<SceneObject> Covers { get; } = [];
}
