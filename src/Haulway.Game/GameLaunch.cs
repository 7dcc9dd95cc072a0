using Haulway.Platform.Controls;

namespace Haulway.Game;

/// <summary>
/// What a host asks of a run, as its command line said it: where the run starts, who drives and with
/// what. The map view, its aids and a replaced time limit are build settings, read by
/// <see cref="GameBoot.Launch"/> from the engine's settings.
/// </summary>
public sealed class GameLaunch
{
    /// <summary>The level to open directly, or null for a normal start through the menu.</summary>
    public int? Level { get; init; }

    /// <summary>The vehicle to drive, stored as the garage's choice would be, or null for the stored one.</summary>
    public int? Vehicle { get; init; }

    /// <summary>A built-in driver plays the level.</summary>
    public bool Autopilot { get; init; }

    /// <summary>A drive of timed control changes, checked already, or null.</summary>
    public InputScript? InputScript { get; init; }

    /// <summary>The level starts with the driver in the vehicle.</summary>
    public bool InVehicle { get; init; }

    /// <summary>Where a scripted drive prints its per-second lines, or null for none.</summary>
    public TextWriter? DriveStats { get; init; }
}
