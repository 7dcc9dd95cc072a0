using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>The end area: once the driven vehicle rolls in, the level ends at the house, on foot.</summary>
public sealed class FinishAreaTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body is null || body.SceneObject.GetComponent<TriggerDetector>() is null)
        {
            return;
        }

        var finish = FinishManager.instance;
        if (finish is not null && !finish.IsActivated)
        {
            finish.ActivateFinish();
        }
    }
}
