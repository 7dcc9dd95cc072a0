using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Game.menus;

/// <summary>A one-time information dialog: shown until the player closes it once.</summary>
public sealed class InfoDialogManager : Component
{
    public const string InfoDialogPref = "InfoDialog";

    public SceneObject? infoDialog;

    public void closeInfoDialog()
    {
        PreferenceStore.SetInt(InfoDialogPref, 1);
        infoDialog?.SetActive(false);
    }

    protected override void OnCreated() => infoDialog?.SetActive(PreferenceStore.GetInt(InfoDialogPref) != 1);
}
