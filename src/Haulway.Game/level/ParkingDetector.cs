using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>
/// On each car of a parking mission: a place marker's zone ("Egg1" to "Egg3") reports that car as parked;
/// touching anything tagged "Cargo" (crates, barrels, the transporter's cab) crashes the level.
/// </summary>
public sealed class ParkingDetector : Component
{
    public ParkingManager? parkingManager;

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.SceneObject.Tag)
        {
            case "Egg1":
                parkingManager?.ParkedCar1();
                break;
            case "Egg2":
                parkingManager?.ParkedCar2();
                break;
            case "Egg3":
                parkingManager?.ParkedCar3();
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Cargo")
        {
            GameManager.instance?.Crash();
        }
    }
}
