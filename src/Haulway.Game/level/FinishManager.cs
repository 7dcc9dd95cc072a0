using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>Moves the level's end from the parking zone to the house and tells the player to run.</summary>
public sealed class FinishManager : Component
{
    public const string RunHomeText = "STOP VEHICLE HERE\nRUN TO YOUR HOUSE";
    public const float InfoSeconds = 3f;

    private static InstanceSlot<FinishManager> _instance;

    public static FinishManager? instance => _instance.Value;

    public Text? finishInfoText;
    public SceneObject? parking;
    public SceneObject? finish;

    /// <summary>True once the finish moved to the house (never undone in a scene).</summary>
    public bool IsActivated { get; private set; }

    public void ActivateFinish()
    {
        IsActivated = true;
        if (finishInfoText is not null)
        {
            finishInfoText.SceneObject.SetActive(true);
            finishInfoText.Value = RunHomeText;
        }

        StartSequence(hideInfoText());
        parking?.SetActive(false);
        finish?.SetActive(true);
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        finishInfoText?.SceneObject.SetActive(false);
        finish?.SetActive(false);
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private IEnumerator<Wait> hideInfoText()
    {
        yield return Wait.Seconds(InfoSeconds);
        finishInfoText?.SceneObject.SetActive(false);
    }
}
