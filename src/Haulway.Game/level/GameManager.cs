using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>
/// The level's bookkeeper: what the level pays, the money the player will own after finishing, whether
/// the checkpoint was passed, and the one way in to the end menus for finish and crash.
/// </summary>
public sealed class GameManager : Component
{
    private static InstanceSlot<GameManager> _instance;

    public static GameManager? instance => _instance.Value;

    public int mainMoney;
    public int transportMoney;
    public int levelMoney;
    public int levelID;
    public int finishedLevelID;
    public bool checkPoint1;
    public bool finish;
    public int playCounter;
    public bool saveRewardOnce;

    protected override void OnCreated()
    {
        _instance.Set(this);
        levelID = PreferenceStore.GetInt(Keys.LevelID);
        finishedLevelID = PreferenceStore.GetInt(Keys.FinishedLevelID);
        mainMoney = PreferenceStore.GetInt(Keys.Money);
        if (levelID != LevelTable.SpecialLevelId)
        {
            transportMoney = PreferenceStore.GetInt(Keys.TransportMoney);

            // Nothing is stored until the garage's choice is first made, yet the player already drives
            // the chosen (at first the free) vehicle; every vehicle pays something, so 0 means "never stored".
            if (transportMoney == 0)
            {
                transportMoney = VehicleTable.TransportMoney(PreferenceStore.GetInt(Keys.SelectedVehicle));
            }
        }

        levelMoney = PreferenceStore.GetInt(Keys.LevelMoney);
        mainMoney = MoneyMath.Add(mainMoney, MoneyMath.Add(levelMoney, transportMoney));
        playCounter = PreferenceStore.GetInt(Keys.PlayCounter) + 1;
        PreferenceStore.SetInt(Keys.PlayCounter, playCounter);
    }

    // The level's start writes neither "Money" nor "FinishedLevelID": leaving a level unfinished must
    // keep the player's money and progress as they were.

    public void setCheckpoint1() => checkPoint1 = true;

    public void Finish()
    {
        if (finish)
        {
            return;
        }

        finish = true;
        if (!checkPoint1)
        {
            InGameCanvasManager.instance?.ShortcutMenu();
            return;
        }

        // The pay and the progress go to disk in one commit: a crash never keeps one without the other.
        if (levelID != LevelTable.SpecialLevelId && finishedLevelID < levelID)
        {
            PreferenceStore.SetMany(PreferenceWrite.Int(Keys.Money, mainMoney), PreferenceWrite.Int(Keys.FinishedLevelID, levelID));
        }
        else
        {
            PreferenceStore.SetInt(Keys.Money, mainMoney);
        }

        InGameCanvasManager.instance?.FinishMenu(transportMoney + levelMoney);
    }

    public void Crash()
    {
        if (finish)
        {
            return;
        }

        finish = true;
        InGameCanvasManager.instance?.CrashMenu();
    }

    public void saveRewardMoney()
    {
        if (saveRewardOnce)
        {
            return;
        }

        saveRewardOnce = true;
        mainMoney = MoneyMath.Add(mainMoney, MoneyMath.Add(transportMoney, levelMoney));
        PreferenceStore.SetInt(Keys.Money, mainMoney);
    }

    public void setFinishToFalse() => finish = false;

    protected override void OnDestroyed() => _instance.Clear(this);
}
