using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// Shows the chosen vehicle's speed and its gear (R, N, 1..n): large with the semi-automatic gearbox,
/// where the player shifts, smaller with the automatic one. Texts are made once so the HUD allocates nothing.
/// </summary>
public sealed class SpeedReadout : Component
{
    public const float SemiAutomaticGearSize = 34f;
    public const float AutomaticGearSize = 20f;

    private static readonly string[] Texts = BuildTexts();
    private static readonly string[] Gears = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12"];

    private Func<Vehicle?>? _source;
    private Text? _text;
    private Text? _gear;

    public void Bind(PLayerToCarSwitcher switcher, Text text, Text? gear = null) => Bind(() => switcher.ChosenVehicle, text, gear);

    /// <summary>Shows the speed of whichever vehicle the source names each frame (the parking cars take turns).</summary>
    public void Bind(Func<Vehicle?> source, Text text, Text? gear = null)
    {
        _source = source;
        _text = text;
        _gear = gear;
    }

    /// <summary>How a gear is written: R for any reverse gear, N for neutral, else its number.</summary>
    public static string GearText(int gear) => Gears[Math.Clamp(gear, -1, Gears.Length - 2) + 1];

    protected override void OnFrame()
    {
        if (_source?.Invoke() is not { } vehicle || _text is null)
        {
            return;
        }

        var kmh = Math.Clamp((int)MathF.Round(vehicle.SpeedKmh), 0, Texts.Length - 1);
        _text.Value = Texts[kmh];
        if (_gear is not null)
        {
            var semi = Platform.Vehicles.VehicleSettings.Instance.Gearbox == Platform.Vehicles.GearboxMode.SemiAutomatic;
            _gear.Value = GearText(vehicle.Gear);
            _gear.FontSize = semi ? SemiAutomaticGearSize : AutomaticGearSize;
            _gear.Color = semi ? new Color(1f, 0.69f, 0.12f) : new Color(1f, 1f, 1f, 0.7f);
        }
    }

    private static string[] BuildTexts()
    {
        var t = new string[301];
        for (var i = 0; i < t.Length; i++)
        {
            t[i] = i.ToString(CultureInfo.InvariantCulture) + " km/h";
        }

        return t;
    }
}
