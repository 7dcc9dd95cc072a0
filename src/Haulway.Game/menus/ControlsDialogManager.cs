using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.menus;

/// <summary>
/// The first-run steering choice. Until the player has picked a steering method the game stands still
/// (time scale 0) behind the dialog; the choice is remembered for every later run.
/// </summary>
public sealed class ControlsDialogManager : Component
{
    public SceneObject? controlsDialog;

    public void selectArrows() => Choose(accelerometer: false, wheel: false, controlType: 3);

    public void selectSteeringWheel() => Choose(accelerometer: false, wheel: true, controlType: 1);

    public void selectAccelerometer() => Choose(accelerometer: true, wheel: false, controlType: 2);

    protected override void OnCreated()
    {
        if (PreferenceStore.GetInt(Keys.ControlsDialog) == 1)
        {
            controlsDialog?.SetActive(false);
            Platform.Time.Scale = 1f;
            return;
        }

        Platform.Time.Scale = 0f;
        controlsDialog?.SetActive(true);
    }

    private void Choose(bool accelerometer, bool wheel, int controlType)
    {
        var kit = VehicleSettings.Instance;
        kit.UseAccelerometer = accelerometer;
        kit.UseSteeringWheel = wheel;
        PreferenceStore.SetMany(PreferenceWrite.Int(Keys.ControlsDialog, 1), PreferenceWrite.Int(Keys.ControlType, controlType));
        controlsDialog?.SetActive(false);
        Platform.Time.Scale = 1f;
    }
}
