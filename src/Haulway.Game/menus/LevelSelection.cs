using System.Globalization;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The level map: opens the level buttons the player has earned by the highest finished level, pages
/// between its two halves, and offers the setters through which a level button hands its time limit,
/// pay and map section to the level scene.
/// </summary>
public sealed class LevelSelection : Component
{
    /// <summary>Levels 2..20 behind <see cref="button"/>; level 1 is <see cref="firstButton"/>.</summary>
    public const int LockableLevels = 19;

    /// <summary>Entries 0..8 of <see cref="button"/> are on the first page with <see cref="firstButton"/>.</summary>
    public const int FirstPageEntries = 9;

    private static InstanceSlot<LevelSelection> _instance;

    public int finishedLevelID;
    public int counter;
    public Sprite? orange;
    public Button? firstButton;
    public List<Button> button = [];
    public List<Text> text = [];

    public static LevelSelection? instance => _instance.Value;

    public void goRight()
    {
        counter++;
        if (counter > 1)
        {
            counter = 0;
        }

        RotateButtons();
    }

    public void goLeft()
    {
        counter--;
        if (counter < 0)
        {
            counter = 1;
        }

        RotateButtons();
    }

    public void ResetScript()
    {
        counter = 0;
        RotateButtons();
    }

    public void setTimer(int timer) => PreferenceStore.SetInt(Keys.Timer, timer);

    public void setLevelMoney(int money) => PreferenceStore.SetInt(Keys.LevelMoney, money);

    public void setMapSection(int section) => PreferenceStore.SetInt(Keys.MapSection, section);

    protected override void OnCreated()
    {
        _instance.Set(this);
        finishedLevelID = PreferenceStore.GetInt(Keys.FinishedLevelID);
        for (var k = 0; k < LockableLevels && k < button.Count; k++)
        {
            if (finishedLevelID < 501 + k)
            {
                break;
            }

            var b = button[k];
            if (b.Image is not null)
            {
                b.Image.OverrideSprite = orange;
            }

            b.Interactable = true;
            if (k < text.Count)
            {
                text[k].Value = (k + 2).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private void RotateButtons()
    {
        bool firstPage;
        switch (counter)
        {
            case 0:
                firstPage = true;
                break;
            case 1:
                firstPage = false;
                break;
            default:
                return;
        }

        firstButton?.SceneObject.SetActive(firstPage);
        for (var k = 0; k < button.Count; k++)
        {
            button[k].SceneObject.SetActive(k < FirstPageEntries ? firstPage : !firstPage);
        }
    }
}
