using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>Keeps the keyboard's steering lock on the speed of the car being driven when the cars take turns.</summary>
public sealed class DrivenSpeedSource : Component
{
    public ControlKeyboardBridge? bridge;
    public Func<Vehicle?>? driven;

    protected override void OnFrame()
    {
        if (bridge is not null && driven is not null)
        {
            bridge.SpeedSource = driven();
        }
    }
}
