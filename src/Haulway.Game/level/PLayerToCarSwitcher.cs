/*
 * Handles getting in and out of one of two vehicles. The saved selection is read once at creation
 * and then decides the vehicle, the exit marker and the stopping speed in each later call.
 * driveTruck parks the hidden character under the exit marker so it travels with the vehicle;
 * exitFromTruck detaches it there and shows it again. Both set camera, UI and IsDriving to match,
 * and pass vehicle changes through Switch.
 */
using System.Numerics;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// Puts the driver into the chosen vehicle and takes him out again, switching the vehicle, the camera
/// and the on-screen controls between driving and walking.
/// </summary>
public sealed class PLayerToCarSwitcher : Component
{
    /// <summary>
    /// Exclusive limits: getting out below them shuts the vehicle down, while at exactly this speed
    /// it still counts as rolling.
    /// </summary>
    public const float TruckStopKmh = 5f;
    public const float RedCarStopKmh = 8f;

    public Vehicle? truckController;
    public Vehicle? redCarController;
    public FollowCamera? followCamera;
    public Camera? cameraSettings;
    public SceneObject? character;
    public SceneObject? getOutPositionTruck;
    public SceneObject? getOutPositionRedCar;
    public SceneObject? truckWB;
    public SceneObject? truckUI;
    public SceneObject? characterUI;
    /// <summary>
    /// Only 5 means the red car; every other value, including 0, falls to the truck. OnCreated
    /// overwrites whatever was set here before.
    /// </summary>
    public int selectedVehicle;

    /// <summary>True while the driver sits in the vehicle.</summary>
    public bool IsDriving { get; private set; }

    /// <summary>The vehicle the driver uses in this level.</summary>
    public Vehicle? ChosenVehicle => selectedVehicle == 5 ? redCarController : truckController;

    public void TruckWorking(bool state) => Switch(truckController, state);

    public void RedCarWorking(bool state) => Switch(redCarController, state);

    public void driveTruck()
    {
        if (followCamera is not null)
        {
            followCamera.cameraMode = CameraMode.TPS;
            followCamera.SetCameraBehindVehicle();
        }

        if (cameraSettings is not null)
        {
            cameraSettings.Transform.LocalPosition = Vector3.Zero;
        }

        var marker = selectedVehicle == 5 ? getOutPositionRedCar : getOutPositionTruck;
        if (character is not null)
        {
            // The parent has to be set before the local pose is zeroed below, since that pose is
            // relative to the marker.
            character.Transform.SetParent(marker?.Transform);
        }

        if (selectedVehicle == 5)
        {
            RedCarWorking(true);
        }
        else
        {
            TruckWorking(true);
        }

        if (character is not null)
        {
            character.Transform.LocalPosition = Vector3.Zero;
            character.Transform.LocalRotation = Quaternion.Identity;
            character.SetActive(false);
        }

        characterUI?.SetActive(false);
        truckUI?.SetActive(true);
        IsDriving = true;
    }

    public void exitFromTruck()
    {
        ModelSwitcher.instance?.TruckView();
        var marker = selectedVehicle == 5 ? getOutPositionRedCar : getOutPositionTruck;
        if (character is not null)
        {
            // Detached first, so the character no longer moves with a vehicle that may still be
            // rolling; without a marker no new position is set.
            character.Transform.SetParent(null);
            if (marker is not null)
            {
                character.Transform.Position = marker.Transform.Position;
                character.Transform.Rotation = marker.Transform.Rotation;
            }
        }

        var vehicle = ChosenVehicle;
        var threshold = selectedVehicle == 5 ? RedCarStopKmh : TruckStopKmh;
        // At 6 km/h the red car (limit 8) is switched off, but the truck (limit 5) takes the other
        // branch and keeps its engine and lights as they were.
        if (vehicle is not null && vehicle.SpeedKmh < threshold)
        {
            if (selectedVehicle == 5)
            {
                RedCarWorking(false);
            }
            else
            {
                TruckWorking(false);
            }
        }
        else if (vehicle is not null)
        {
            // Nobody at the wheel any more: it rolls on, engine running, without a foot on the gas.
            vehicle.Input = new VehicleInput { Boost = 1f };
        }

        if (character is not null)
        {
            var f = character.Transform.Forward;
            // Keeps only the heading, so a marker tilted by a slope doesn't leave the character
            // leaning. Forward (1, 0, 0) gives atan2(1, 0), a quarter turn about Y.
            var yaw = MathF.Atan2(f.X, f.Z);
            character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            character.SetActive(true);
        }

        if (followCamera is not null)
        {
            followCamera.cameraMode = CameraMode.CHARACTER;
        }

        if (cameraSettings is not null)
        {
            // Walking offset from the camera's parent; driveTruck resets it to zero.
            cameraSettings.Transform.LocalPosition = new Vector3(0f, 1.25f, -0.7f);
        }

        characterUI?.SetActive(true);
        truckUI?.SetActive(false);
        IsDriving = false;
    }

    protected override void OnCreated()
    {
        selectedVehicle = PreferenceStore.GetInt(Keys.SelectedVehicle);
        if (selectedVehicle != 5)
        {
            TruckWorking(false);
        }
        else
        {
            truckWB?.SetActive(false);
            RedCarWorking(false);
        }
    }

    /// <summary>
    /// Control, engine and low beams change together; an unassigned vehicle is skipped, so callers
    /// needn't check.
    /// </summary>
    private static void Switch(Vehicle? v, bool state)
    {
        if (v is null)
        {
            return;
        }

        v.CanControl = state;
        v.EngineRunning = state;
        v.LowBeams = state;
    }
}
