using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// Switches the main menu's five screens by showing one screen canvas and hiding the others, puts the
/// level map and the garage back on their first page when they are left, and shows or hides the two
/// vehicle displays of the stage. The camera moves that go with each switch are the buttons' business
/// (<see cref="AnimationManager"/>).
/// </summary>
public sealed class MenuManager : Component
{
    public Canvas? mainMenu;
    public Canvas? vehicleSelection;
    public Canvas? keyGenerationCanvas;
    public Canvas? levelSelection;
    public Canvas? settings;
    public SceneObject? mainPanel;
    public SceneObject? exitPanel;
    public SceneObject? mainVehicle;
    public SceneObject? selectionVehicle;
    public AnimationManager? animationManager;

    public void goMainMenu()
    {
        VehicleSelection.instance?.ResetScript();
        LevelSelection.instance?.ResetScript();
        mainVehicle?.SetActive(true);
        Show(keyGenerationCanvas, false);
        Show(vehicleSelection, false);
        Show(levelSelection, false);
        Show(settings, false);
        Show(mainMenu, true);
    }

    public void goLevelSelect()
    {
        VehicleSelection.instance?.ResetScript();
        Show(keyGenerationCanvas, false);
        Show(mainMenu, false);
        Show(vehicleSelection, false);
        Show(settings, false);
        Show(levelSelection, true);
    }

    public void goVehicleSelect()
    {
        LevelSelection.instance?.ResetScript();
        selectionVehicle?.SetActive(true);
        Show(keyGenerationCanvas, false);
        Show(mainMenu, false);
        Show(levelSelection, false);
        Show(settings, false);
        Show(vehicleSelection, true);
    }

    public void goKeyGenerator()
    {
        mainVehicle?.SetActive(false);
        selectionVehicle?.SetActive(false);
        Show(keyGenerationCanvas, true);
        Show(mainMenu, false);
        Show(levelSelection, false);
        Show(settings, false);
        Show(vehicleSelection, false);
    }

    public void goSettings()
    {
        VehicleSelection.instance?.ResetScript();
        LevelSelection.instance?.ResetScript();
        Show(keyGenerationCanvas, false);
        Show(mainMenu, false);
        Show(vehicleSelection, false);
        Show(levelSelection, false);
        Show(settings, true);
    }

    public void activateExitPanel()
    {
        mainPanel?.SetActive(false);
        exitPanel?.SetActive(true);
    }

    public void deactivateExitPanel()
    {
        exitPanel?.SetActive(false);
        mainPanel?.SetActive(true);
    }

    protected override void OnSceneStart()
    {
        // The menu always runs smoothly; the stored frame-rate and sync choices are for the levels.
        var quality = Engine.Render.Quality;
        quality.TargetFrameRate = 60;
        quality.VSyncCount = 0;

        if (PreferenceStore.GetInt(Keys.NextLevel) == 1)
        {
            PreferenceStore.SetInt(Keys.NextLevel, 0);
            animationManager?.playLevelSelectAnim();
            goLevelSelect();
            return;
        }

        Show(vehicleSelection, false);
        Show(keyGenerationCanvas, false);
        Show(levelSelection, false);
        Show(settings, false);
        Show(mainMenu, true);
    }

    private static void Show(Canvas? canvas, bool visible) => canvas?.SceneObject.SetActive(visible);
}
