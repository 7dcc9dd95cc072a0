using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>
/// The rating prompt: shown once in the life of the installation, on the first menu visit after a level
/// was started, unless the player declined for good. It opens at its second stage when the player had
/// already said they like the game.
/// </summary>
public sealed class RateDialog : Component
{
    /// <summary>The game's store page; empty (the default) means the rate button opens nothing.</summary>
    public const string StoreUrlSetting = "links.store";

    public SceneObject? rateDialog;
    public SceneObject? yesNoDialog;
    public SceneObject? mainDialog;
    public int showRateDialog;
    public int hideRateDialog;
    public int playCounter;
    public int odabraniYes;
    public string urlString = Engine.Current?.Settings.Get(StoreUrlSetting).Trim() ?? "";

    public void YesButton()
    {
        yesNoDialog?.SetActive(false);
        mainDialog?.SetActive(true);
        PreferenceStore.SetInt(SocialPrefs.OdabranYes, 1);
    }

    public void NoButton()
    {
        PreferenceStore.SetInt(SocialPrefs.RateDialogHide, 1);
        rateDialog?.SetActive(false);
    }

    public void NeverButton()
    {
        PreferenceStore.SetInt(SocialPrefs.RateDialogHide, 1);
        rateDialog?.SetActive(false);
    }

    public void LaterButton() => rateDialog?.SetActive(false);

    /// <summary>Opens the store page when the build names one; the dialog itself stays as it is.</summary>
    public void RateButton()
    {
        if (urlString.Length > 0)
        {
            LinkOpener.Open(urlString);
        }
    }

    protected override void OnCreated()
    {
        showRateDialog = PreferenceStore.GetInt(SocialPrefs.RateDialog);
        hideRateDialog = PreferenceStore.GetInt(SocialPrefs.RateDialogHide);
        playCounter = PreferenceStore.GetInt(Keys.PlayCounter);
        odabraniYes = PreferenceStore.GetInt(SocialPrefs.OdabranYes);
        if (showRateDialog == 1 || hideRateDialog == 1 || playCounter <= 0)
        {
            return;
        }

        rateDialog?.SetActive(true);
        var secondStage = odabraniYes == 1;
        yesNoDialog?.SetActive(!secondStage);
        mainDialog?.SetActive(secondStage);
        PreferenceStore.SetInt(SocialPrefs.RateDialog, 1);
    }
}
