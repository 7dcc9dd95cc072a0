using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>On what the cargo must not touch: a touch by a piece tagged "Cargo" costs a life.</summary>
public sealed class CargoCollisionDetector : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Cargo")
        {
            if (InGameCanvasManager.instance is { } menus)
            {
                menus.crashReason = InGameCanvasManager.CargoReason;
            }

            LifeManager.instance?.collisionDetected();
        }
    }
}
