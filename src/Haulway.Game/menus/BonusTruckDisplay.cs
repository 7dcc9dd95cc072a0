using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>
/// The bonus truck's bay: the truck under a tarp while it is locked, uncovered the moment the garage
/// has it unlocked (by eggs, the drive licence or keys).
/// </summary>
public sealed class BonusTruckDisplay : Component
{
    public SceneObject? truck;
    public SceneObject? tarp;

    private int _shown = -1;

    protected override void OnLateFrame()
    {
        var unlocked = VehicleSelection.instance is { vehicle5Unlocked: not 0 } ? 1 : 0;
        if (unlocked == _shown)
        {
            return;
        }

        _shown = unlocked;
        truck?.SetActive(unlocked == 1);
        tarp?.SetActive(unlocked == 0);
    }
}
