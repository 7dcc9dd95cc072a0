using Haulway.Platform;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>Shows each lamp's glow while the kit has that lamp on (headlights, tail, brake, reverse).</summary>
public sealed class VehicleLampView : Component
{
    private readonly List<(VehicleLight Light, SceneObject Glow)> _lamps = [];

    public void Add(VehicleLight light, SceneObject glow)
    {
        _lamps.Add((light, glow));
        glow.SetActive(light.IsOn);
    }

    protected override void OnFrame()
    {
        for (var i = 0; i < _lamps.Count; i++)
        {
            var (light, glow) = _lamps[i];
            if (glow.ActiveSelf != light.IsOn)
            {
                glow.SetActive(light.IsOn);
            }
        }
    }
}
