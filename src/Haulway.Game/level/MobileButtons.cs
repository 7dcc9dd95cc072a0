/*
 * Turns on-screen controls into vehicle input. OnCreated runs only the touch setup when
 * ControllerType is 1: it lists the vehicles, copies the stored choices into the shared
 * VehicleSettings, then shows the matching buttons; otherwise it hides the controls and disables
 * itself. OnFrame then reads the controls and hands one combined input to the listed vehicles that
 * the player may drive. The settings object is the link between the steps, so a changed choice
 * shows on the panel only after UIButtonsChanger runs again.
 */
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Storage;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// The in-level driving panel: applies the stored steering method and gear mode to the kit and to the
/// buttons shown, and each frame feeds the pedals, arrows, wheel and tilt into every vehicle the
/// player controls.
/// </summary>
public sealed class MobileButtons : Component
{
    private static InstanceSlot<MobileButtons> _instance;

    public static MobileButtons? instance => _instance.Value;

    /// <summary>
    /// A snapshot from the last GetVehicles call; a vehicle activated later gets no input until
    /// that is called again.
    /// </summary>
    public List<Vehicle> carControllers = [];
    public HoldControl? gasButton;
    public HoldControl? brakeButton;
    public HoldControl? leftButton;
    public HoldControl? rightButton;
    public SteeringWheelControl? steeringWheel;
    public HoldControl? handbrakeButton;
    public HoldControl? NOSButton;
    public Platform.SceneObject? gearButton;
    public float gasInput;
    public float brakeInput;
    public float leftInput;
    public float rightInput;
    public float steeringWheelInput;
    public float handbrakeInput;
    /// <summary>
    /// Rests at 1, not 0, the same lower bound that OnFrame clamps to.
    /// </summary>
    public float NOSInput = 1f;
    public float gyroInput;
    /// <summary>
    /// The stored number: 1 is the wheel, 2 is tilt, 0 and 3 are the arrow buttons.
    /// ChangeController numbers its choices differently.
    /// </summary>
    public int controlType;

    /// <summary>The two halves of the gear button (semi-automatic): one shift per press.</summary>
    public HoldControl? gearUpButton;
    public HoldControl? gearDownButton;

    public void GetVehicles()
    {
        carControllers.Clear();
        Vehicle.GetActive(carControllers);
    }

    /// <summary>
    /// Has to run before UIButtonsChanger, which looks only at the flags set here. A stored
    /// steering value outside 0 to 3 leaves both flags as they were.
    /// </summary>
    public void GetControlTypeFromPrefs()
    {
        var settings = VehicleSettings.Instance;
        controlType = PreferenceStore.GetInt(Keys.ControlType);
        switch (controlType)
        {
            case 1:
                settings.UseAccelerometer = false;
                settings.UseSteeringWheel = true;
                break;
            case 2:
                settings.UseAccelerometer = true;
                settings.UseSteeringWheel = false;
                break;
            case 0:
            case 3:
                settings.UseAccelerometer = false;
                settings.UseSteeringWheel = false;
                break;
        }

        // Gear mode 1 shows the gear button and turns automatic reverse off together with the
        // semi-automatic gearbox; other values take the automatic branch. The button's visibility
        // is set here and not in UIButtonsChanger.
        if (PreferenceStore.GetInt(Keys.GearMode) == 1)
        {
            gearButton?.SetActive(true);
            settings.AutoReverse = false;
            settings.Gearbox = GearboxMode.SemiAutomatic;
        }
        else
        {
            gearButton?.SetActive(false);
            settings.AutoReverse = true;
            settings.Gearbox = GearboxMode.Automatic;
        }
    }

    public void UIButtonsChanger()
    {
        var s = VehicleSettings.Instance;
        // The wheel is tested first, so if both flags are set it wins and tilt is switched off,
        // which also keeps the next block from running.
        if (s.UseSteeringWheel)
        {
            if (s.UseAccelerometer)
            {
                s.UseAccelerometer = false;
            }

            steeringWheel?.SceneObject.SetActive(true);

            leftButton?.SceneObject.SetActive(false);
            rightButton?.SceneObject.SetActive(false);
        }

        if (s.UseAccelerometer)
        {
            if (s.UseSteeringWheel)
            {
                s.UseSteeringWheel = false;
            }

            steeringWheel?.SceneObject.SetActive(false);
            leftButton?.SceneObject.SetActive(false);
            rightButton?.SceneObject.SetActive(false);
        }

        if (!s.UseSteeringWheel && !s.UseAccelerometer)
        {
            // Its own flag, not the hierarchy's: the panel is still hidden while the driver walks.
            steeringWheel?.SceneObject.SetActive(false);

            leftButton?.SceneObject.SetActive(true);
            rightButton?.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// A control that is not wired up reads as 0, the same as one left alone.
    /// </summary>
    public static float GetInput(HoldControl? control) => control is null ? 0f : control.Input;

    public void ChangeCamera() => FollowCameraOf()?.ChangeCamera();

    /// <summary>
    /// Here 1 is tilt and 2 is the wheel, the reverse of controlType, so the two numbers must not
    /// be interchanged. It changes neither the stored preference nor the buttons shown, and an
    /// index outside 0 to 2 does nothing.
    /// </summary>
    public void ChangeController(int index)
    {
        var s = VehicleSettings.Instance;
        switch (index)
        {
            case 0:
                s.UseAccelerometer = false;
                s.UseSteeringWheel = false;
                break;
            case 1:
                s.UseAccelerometer = true;
                s.UseSteeringWheel = false;
                break;
            case 2:
                s.UseAccelerometer = false;
                s.UseSteeringWheel = true;
                break;
        }
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        if (VehicleSettings.Instance.ControllerType == 1)
        {
            GetVehicles();
            GetControlTypeFromPrefs();
            UIButtonsChanger();
            return;
        }

        gasButton?.SceneObject.SetActive(false);
        leftButton?.SceneObject.SetActive(false);
        rightButton?.SceneObject.SetActive(false);
        brakeButton?.SceneObject.SetActive(false);
        steeringWheel?.SceneObject.SetActive(false);
        handbrakeButton?.SceneObject.SetActive(false);
        NOSButton?.SceneObject.SetActive(false);
        gearButton?.SetActive(false);
        // Also makes OnSceneStart skip its vehicle lookup.
        Enabled = false;
    }

    // The bonus truck is switched on when the scene starts, after this panel looked for vehicles.
    protected override void OnSceneStart()
    {
        if (Enabled)
        {
            GetVehicles();
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    protected override void OnFrame()
    {
        gasInput = GetInput(gasButton);
        brakeInput = GetInput(brakeButton);
        leftInput = GetInput(leftButton);
        rightInput = GetInput(rightButton);
        // With no wheel wired, steeringWheelInput keeps its last value, which starts at 0.
        if (steeringWheel is not null)
        {
            steeringWheelInput = steeringWheel.Input;
        }

        var s = VehicleSettings.Instance;
        // Zero unless tilt steering is chosen, so the device's tilt cannot add to the arrows or
        // the wheel.
        gyroInput = s.UseAccelerometer ? Engine.Input.Acceleration.X * s.AccelerometerSensitivity : 0f;
        handbrakeInput = GetInput(handbrakeButton);
        // Scales the button into a factor from 1 to 2.5: an input of 0 gives 1, 0.5 gives 1.25 and
        // 1 gives 2.5. Anything up to 0.4 still gives 1.
        NOSInput = Math.Clamp(GetInput(NOSButton) * 2.5f, 1f, 2.5f);
        var gearUp = gearUpButton is { IsHeld: true };
        var gearDown = gearDownButton is { IsHeld: true };

        for (var i = 0; i < carControllers.Count; i++)
        {
            var v = carControllers[i];
            // The list can outlive its vehicles, so destroyed ones are tested first. Vehicles
            // driven by AI or out of the player's control keep the input they have.
            if (v.IsDestroyed || !v.CanControl || v.AIDriven)
            {
                continue;
            }

            v.Input = VehicleInput.FromControls(gasInput, brakeInput, leftInput, rightInput, steeringWheelInput, gyroInput, handbrakeInput, NOSInput, gearUp, gearDown);
        }
    }

    /// <summary>
    /// Looks the rig up by name on each call; a missing rig or camera component gives null, and
    /// ChangeCamera then does nothing.
    /// </summary>
    private static FollowCamera? FollowCameraOf()
    {
        var rig = Platform.SceneObject.Find("CameraRig");
        return rig?.GetComponent<FollowCamera>();
    }
}
