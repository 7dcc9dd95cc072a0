/*
 * Names the entries of the preference store that hold level, money, vehicle and control state.
 * LevelTable.WriteHandOver and VehicleTable.WriteChoice write through these constants, so a reader
 * must use the same ones to find what they stored.
 */
namespace Haulway.Game.state;

/// <summary>Preference keys, letter for letter; stored data relies on these exact names.</summary>
public static class Keys
{
    public const string LevelID = "LevelID";
    public const string FinishedLevelID = "FinishedLevelID";
    public const string Money = "Money";
    public const string TransportMoney = "TransportMoney";
    public const string LevelMoney = "LevelMoney";
    public const string Timer = "Timer";
    public const string MapSection = "MapSection";
    public const string NextLevel = "NextLevel";
    public const string PlayCounter = "PlayCounter";
    public const string RewardAdWatched = "RewardAdWatched";
    public const string SelectedVehicle = "SelectedVehicle";
    public const string SoundCheck = "SoundCheck";
    public const string ControlType = "ControlType";
    public const string ControlsDialog = "ControlsDialog";
    public const string GearMode = "GearMode";
    public const string AdCountActivator = "AdCountActivator";

    /// <summary>
    /// Takes 1 to 5 and throws for any other number. Slot 0 has no key here: VehicleTable prices it
    /// at 0, so check for it before asking.
    /// </summary>
    public static string VehicleUnlocked(int n) => n switch
    {
        1 => "Vehicle1Unlocked",
        2 => "Vehicle2Unlocked",
        3 => "Vehicle3Unlocked",
        4 => "Vehicle4Unlocked",
        5 => "Vehicle5Unlocked",
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    /// <summary>
    /// Takes 1 to 5; 0 or 6 throws rather than yielding a key that no data uses.
    /// </summary>
    public static string Egg(int n) => n switch
    {
        1 => "Egg1",
        2 => "Egg2",
        3 => "Egg3",
        4 => "Egg4",
        5 => "Egg5",
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };
}
