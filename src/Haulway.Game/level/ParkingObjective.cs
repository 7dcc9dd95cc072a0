using System.Numerics;
using Haulway.Platform.Controls;

namespace Haulway.Game.level;

/// <summary>The parking mission's aim for the HUD's arrow and objective line: the place marker that shows.</summary>
public sealed class ParkingObjective : IObjectiveSource
{
    public const string Text = "Drive up the ramp and stop on the green place";

    public ParkingManager? mission;

    public bool TryGetObjective(ControlBindings bindings, out Vector3 target, out string text)
    {
        text = Text;
        if (mission?.CurrentMarkerPosition is { } marker)
        {
            target = marker;
            return true;
        }

        target = default;
        return false;
    }
}
