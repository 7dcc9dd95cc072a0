using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>Shows the chosen vehicle's speed; texts for each whole km/h are made once so the HUD allocates nothing.</summary>
public sealed class SpeedReadout : Component
{
    private static readonly string[] Texts = BuildTexts();

    private Func<Vehicle?>? _source;
    private Text? _text;

    public void Bind(PLayerToCarSwitcher switcher, Text text) => Bind(() => switcher.ChosenVehicle, text);

    /// <summary>Shows the speed of whichever vehicle the source names each frame (the parking cars take turns).</summary>
    public void Bind(Func<Vehicle?> source, Text text)
    {
        _source = source;
        _text = text;
    }

    protected override void OnFrame()
    {
        if (_source?.Invoke() is not { } vehicle || _text is null)
        {
            return;
        }

        var kmh = Math.Clamp((int)MathF.Round(vehicle.SpeedKmh), 0, Texts.Length - 1);
        _text.Value = Texts[kmh];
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
