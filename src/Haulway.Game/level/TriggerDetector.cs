using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>On the driven vehicle: turns entering tagged zones into level events.</summary>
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
            GameManager.instance?.Crash();
        }

        if (tag == "Checkpoint1")
        {
            GameManager.instance?.setCheckpoint1();
        }
    }
}
