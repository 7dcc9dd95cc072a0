namespace Haulway.Game.ads;

/// <summary>Preference keys of the rating prompt and the social buttons, letter for letter.</summary>
internal static class SocialPrefs
{
    public const string RateDialog = "RateDialog";
    public const string RateDialogHide = "RateDialogHide";
    public const string OdabranYes = "odabranYes";
    public const string FacebookShared = "FacebookShared";
    public const string FacebookInvited = "FacebookInvited";
    public const string ShareDialogClosed = "ShareDialogClosed";
    public const string InviteDialogClosed = "InviteDialogClosed";
}
