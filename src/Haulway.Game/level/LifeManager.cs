using Haulway.Platform;

namespace Haulway.Game.level;

/// <summary>
/// Lives and the truck's saved spot. The placeholder level has no lives yet and no scene creates one,
/// so a crash continuation only resumes play.
/// </summary>
public sealed class LifeManager : Component
{
    private static InstanceSlot<LifeManager> _instance;

    public static LifeManager? instance => _instance.Value;

    public int pickedCargo;

    public void resetLifes()
    {
    }

    protected override void OnCreated() => _instance.Set(this);

    protected override void OnDestroyed() => _instance.Clear(this);
}
