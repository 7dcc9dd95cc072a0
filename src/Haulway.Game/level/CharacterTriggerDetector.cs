using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>On the driver on foot: offers the enter control beside a vehicle and reports the house.</summary>
public sealed class CharacterTriggerDetector : Component
{
    public SceneObject? enterVehicle;

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == "Player")
        {
            enterVehicle?.SetActive(true);
        }

        if (tag == "Finish")
        {
            GameManager.instance?.Finish();
        }

        if (tag is "Egg1" or "Egg2" or "Egg3" or "Egg4" or "Egg5")
        {
            EasterEggManager.instance?.CantPickupEggWithCharacter();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == "Player")
        {
            enterVehicle?.SetActive(false);
        }
    }

    // A driver who got in stands in no zone; the leave of his zone is not seen while he is away.
    protected override void OnDeactivated() => enterVehicle?.SetActive(false);
}
