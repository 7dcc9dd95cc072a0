/*
 * At scene start this reads the selected vehicle number from the preferences and sets the level up
 * for it. Numbers 0 to 4 switch on a pair of cargo objects through Activate; 5 swaps the main
 * truck for the race car and hands that car to the follow camera. The lives get the number too,
 * and the race car if they held the main truck. A number outside 0 to 5 changes no object.
 */
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>Prepares the level for the vehicle chosen in the garage: its cargo on the truck, or the bonus truck.</summary>
public sealed class CargoActivator : Component
{
    public SceneObject? Cargo0;
    public SceneObject? Cargo0Static;
    public SceneObject? Cargo1;
    public SceneObject? Cargo1Static;
    public SceneObject? Cargo2;
    public SceneObject? Cargo2Static;
    public SceneObject? Cargo3;
    public SceneObject? Cargo3Static;
    public SceneObject? Cargo4;
    public SceneObject? Cargo4Static;
    public SceneObject? maintruck;
    public SceneObject? raceCar;
    public int pickedCargo = 1;

    protected override void OnSceneStart()
    {
        pickedCargo = PreferenceStore.GetInt(Keys.SelectedVehicle);
        var lives = LifeManager.instance;
        if (lives is not null)
        {
            lives.pickedCargo = pickedCargo;
        }

        switch (pickedCargo)
        {
            case 0:
                Activate(Cargo0, Cargo0Static);
                break;
            case 1:
                Activate(Cargo1, Cargo1Static);
                break;
            case 2:
                Activate(Cargo2, Cargo2Static);
                break;
            case 3:
                Activate(Cargo3, Cargo3Static);
                break;
            case 4:
                Activate(Cargo4, Cargo4Static);
                break;
            case 5:
                maintruck?.SetActive(false);
                raceCar?.SetActive(true);
                if (raceCar is not null)
                {
                    // The rig has to be bound to the new car, because its OnLateFrame returns
                    // while the car it follows is switched off, and the view would stand still.
                    FindFollowCamera()?.SetPlayerCar(raceCar);

                    // Lives put back the vehicle that is driven.
                    if (lives is not null && lives.truck == maintruck)
                    {
                        lives.truck = raceCar;
                    }
                }

                break;
        }
    }

    private static void Activate(SceneObject? plain, SceneObject? fixedPart)
    {
        // Each half of the pair is optional on its own, so a missing one does not keep the other
        // from being switched on.
        plain?.SetActive(true);
        fixedPart?.SetActive(true);
    }

    private static FollowCamera? FindFollowCamera() => SceneObject.Find("CameraRig")?.GetComponent<FollowCamera>();
}
