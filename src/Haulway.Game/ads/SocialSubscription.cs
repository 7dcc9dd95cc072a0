using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>
/// The social buttons and the share and invite dialogs. Sharing and inviting send nothing anywhere; they
/// only record the player's choice. The more-games button opens our developer page when the build names one.
/// </summary>
public sealed class SocialSubscription : Component
{
    /// <summary>Our developer page in the store; empty (the default) means the button opens nothing.</summary>
    public const string MoreGamesSetting = "links.more_games";

    public SceneObject? fbDialog;
    public SceneObject? fbShareDialog;
    public SceneObject? fbInviteDialog;
    public int playCounter;
    public int shareDialogClosed;
    public int inviteDialogClosed;
    public string moreGamesLink = Engine.Current?.Settings.Get(MoreGamesSetting).Trim() ?? "";

    public void shareToFacebookDialog()
    {
        PreferenceStore.SetInt(SocialPrefs.FacebookShared, 1);
        closeFbShareDialog();
    }

    public void closeFbShareDialog()
    {
        PreferenceStore.SetInt(SocialPrefs.ShareDialogClosed, 1);
        fbDialog?.SetActive(false);
        fbShareDialog?.SetActive(false);
    }

    public void inviteToFacebookDialog()
    {
        PreferenceStore.SetInt(SocialPrefs.FacebookInvited, 1);
        closeFbInviteDialog();
    }

    public void closeFbInviteDialog()
    {
        PreferenceStore.SetInt(SocialPrefs.InviteDialogClosed, 1);
        fbDialog?.SetActive(false);
        fbInviteDialog?.SetActive(false);
    }

    public void goMoreGames()
    {
        if (moreGamesLink.Length == 0)
        {
            Log.Info("Social: no developer page is set; the more-games button opens nothing.", this);
            return;
        }

        LinkOpener.Open(moreGamesLink);
    }

    /// <summary>No page is given for these; the buttons stay without effect.</summary>
    public void goToFacebookPage()
    {
    }

    public void goToYouTube()
    {
    }

    public void goToInstagram()
    {
    }

    protected override void OnCreated()
    {
        playCounter = PreferenceStore.GetInt(Keys.PlayCounter);
        shareDialogClosed = PreferenceStore.GetInt(SocialPrefs.ShareDialogClosed);
        inviteDialogClosed = PreferenceStore.GetInt(SocialPrefs.InviteDialogClosed);
    }
}
