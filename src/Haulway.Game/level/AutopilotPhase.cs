namespace Haulway.Game.level;

/// <summary>Where the autopilot is in its play of the level.</summary>
public enum AutopilotPhase
{
    WalkToVehicle,
    Drive,
    Stop,
    RunToHouse,
    Done,
}
