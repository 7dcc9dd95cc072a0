/*
 * Routes the vehicle's physics contacts to the level's managers by tag. Entering a trigger zone
 * can finish or crash the level, set the checkpoint or pick up an egg, while colliding with a
 * TrafficCar is reported to LifeManager. A manager without a current instance is skipped silently.
 */
using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>On the driven vehicle: turns entering tagged zones into level events, and traffic hits into lost lives.</summary>
public sealed class TriggerDetector : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == "Parking")
        {
            GameManager.instance?.Finish();
        }

        if (tag == "Crash")
        {
            // The zone's own height picks the reason, not the vehicle's: a zone at Y -2 gives
            // WaterReason, one at 0 gives DropReason. It is stored before Crash runs.
            Reason(other.Transform.Position.Y < 0f ? InGameCanvasManager.WaterReason : InGameCanvasManager.DropReason);
            GameManager.instance?.Crash();
        }

        if (tag == "Checkpoint1")
        {
            GameManager.instance?.setCheckpoint1();
        }

        if (tag == "Egg1")
        {
            EasterEggManager.instance?.PickupEgg1();
        }

        if (tag == "Egg2")
        {
            EasterEggManager.instance?.PickupEgg2();
        }

        if (tag == "Egg3")
        {
            EasterEggManager.instance?.PickupEgg3();
        }

        if (tag == "Egg4")
        {
            EasterEggManager.instance?.PickupEgg4();
        }

        if (tag == "Egg5")
        {
            EasterEggManager.instance?.PickupEgg5();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "TrafficCar")
        {
            Reason(InGameCanvasManager.TrafficReason);
            LifeManager.instance?.collisionDetected();
        }
    }

    private static void Reason(string text)
    {
        // With no canvas manager the text is dropped, and the caller's next step still runs.
        if (InGameCanvasManager.instance is { } menus)
        {
            menus.crashReason = text;
        }
    }
}
