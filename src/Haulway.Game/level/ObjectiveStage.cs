namespace Haulway.Game.level;

/// <summary>What the player has to do now in a level, in the order a level goes.</summary>
public enum ObjectiveStage
{
    /// <summary>No level to lead through (nothing wired).</summary>
    None,

    /// <summary>On foot, away from the vehicle: walk to it and get in.</summary>
    GetInVehicle,

    DriveToCheckpoint,

    /// <summary>Checkpoint passed: on to the end area.</summary>
    DriveToEndArea,

    /// <summary>The end area was reached: out of the cab and to the house.</summary>
    GetOutAndRun,

    /// <summary>On foot after the end area: to the house's door.</summary>
    RunToHouse,

    /// <summary>An <see cref="IObjectiveSource"/> of the level leads.</summary>
    Other,
}
