using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>Shows the name of the vehicle the garage has on show; follows the garage's page.</summary>
public sealed class GarageVehicleName : Component
{
    public Text? nameText;
    public string[] names = [];

    /// <summary>Shown for a page without a name of its own (the bonus truck's page).</summary>
    public string bonusName = "";

    private int _shown = int.MinValue;

    protected override void OnLateFrame()
    {
        var garage = VehicleSelection.instance;
        if (garage is null || nameText is null || garage.counter == _shown)
        {
            return;
        }

        _shown = garage.counter;
        nameText.Value = _shown >= 0 && _shown < names.Length ? names[_shown] : bonusName;
    }
}
