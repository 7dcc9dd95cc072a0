/*
 * Creates the menu's promotion widgets in code and joins them to the three components that drive
 * them. Build runs three private builders; each makes an inactive holder object with its
 * component, lays out the widgets and stores them in the component's public fields. Button clicks
 * go straight to methods of those components, so a component has to exist before its buttons are
 * made. When all three are wired, Build switches the holders on and hands the pieces to the menu
 * in a MenuPromoParts. The class keeps no state between calls.
 */
using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>
/// Builds the menu's promotion banner, rate dialog and social buttons under a canvas object and wires
/// the components to them. Each component's object is made inactive, wired, then switched on, so the
/// components see their widgets when they are created whether or not the scene is already live.
/// </summary>
public static class MenuPromoWidgets
{
    /// <summary>Banner size on screen: the 480 x 320 picture at 5/8 scale, plus the frame.</summary>
    private static readonly Vector2 BannerSize = new(300, 200);
    /// <summary>
    /// Added on both sides of the banner and used again as the picture's inset: 300 x 200 gets a
    /// 312 x 212 frame, and the picture inside keeps its own size.
    /// </summary>
    private const float FrameWidth = 6f;

    /// <summary>
    /// Adds a new set of objects under the canvas on each call. The holders come back from the
    /// builders inactive and are switched on only after all three are wired, so new wiring belongs
    /// in the builders or above the SetActive calls.
    /// </summary>
    public static MenuPromoParts Build(SceneObject canvasRoot)
    {
        var (promo, frame, banner) = BuildBanner(canvasRoot);
        var (social, bar, moreGames, socialDialog) = BuildSocial(canvasRoot);
        var (rate, dialog) = BuildRateDialog(canvasRoot);
        promo.SceneObject.SetActive(true);
        social.SceneObject.SetActive(true);
        rate.SceneObject.SetActive(true);
        return new MenuPromoParts
        {
            Promo = promo,
            Rate = rate,
            Social = social,
            BannerFrame = frame,
            BannerButton = banner,
            RateDialogRoot = dialog,
            SocialBar = bar,
            MoreGamesButton = moreGames,
            SocialDialog = socialDialog,
        };
    }

    private static (PromoLoader, SceneObject, Button) BuildBanner(SceneObject parent)
    {
        var frame = UiKit.Panel(parent, "PromoFrame", 1f, 0.5f, new Vector2(-36, 10), BannerSize + new Vector2(2 * FrameWidth, 2 * FrameWidth), UiKit.Accent, 14f, UiKit.AccentDark).SceneObject;

        // The banner is a child of the frame, so hiding the frame hides both, while the loader's
        // holder sits beside the frame and keeps running when the frame is off.
        var o = new SceneObject("PromoBanner", frame);
        var picture = o.AddComponent<Image>();
        picture.Stretch(FrameWidth);
        picture.Color = Color.White;
        // UiKit.Button would add a caption, which this button does not have, so the button is put
        // together here and has to register the click sound itself.
        var button = o.AddComponent<Button>();
        button.Stretch(FrameWidth);
        button.Image = picture;

        var holder = new SceneObject("PromoLoader", parent);
        holder.SetActive(false);
        var promo = holder.AddComponent<PromoLoader>();
        promo.buttonFrame = frame;
        promo.gumb = button;
        // The sound is registered before the link, the same order as in UiKit.Button. With no
        // SoundManager instance the sound is skipped and OpenLink is still registered.
        button.OnClick(static () => SoundManager.instance?.buttonClickSound());
        button.OnClick(promo.OpenLink);

        // Hidden until the loader has a picture for it.
        o.SetActive(false);
        // The button and its frame each have their own active flag and both are cleared, so both
        // must be set before the banner can be seen.
        frame.SetActive(false);
        return (promo, frame, button);
    }

    private static (SocialSubscription, SceneObject, Button, SceneObject) BuildSocial(SceneObject parent)
    {
        var holder = new SceneObject("SocialSubscription", parent);
        holder.SetActive(false);
        // Made before the widgets because the buttons below take its methods as callbacks; its
        // holder stays inactive until Build switches it on.
        var social = holder.AddComponent<SocialSubscription>();

        var bar = new SceneObject("SocialButtons", parent);
        var moreGames = UiKit.Button(bar, "MoreGamesButton", "MORE GAMES", 1f, 0f, new Vector2(-36, 112), new Vector2(240, 52), UiKit.Blue, UiKit.BlueDark, social.goMoreGames, 22f);

        // These pages have no addresses, so their buttons stay hidden until there is somewhere to go.
        var page = UiKit.Button(bar, "SocialPageButton", "PAGE", 1f, 0f, new Vector2(-196, 176), new Vector2(76, 46), UiKit.Grey, UiKit.GreyDark, social.goToFacebookPage, 18f);
        // The three small buttons step by 80 with a width of 76, which leaves gaps of 4 and a row
        // 236 wide, close to the 240 of the button under them.
        var videos = UiKit.Button(bar, "VideosButton", "VIDEOS", 1f, 0f, new Vector2(-116, 176), new Vector2(76, 46), UiKit.Grey, UiKit.GreyDark, social.goToYouTube, 18f);
        var photos = UiKit.Button(bar, "PhotosButton", "PHOTOS", 1f, 0f, new Vector2(-36, 176), new Vector2(76, 46), UiKit.Grey, UiKit.GreyDark, social.goToInstagram, 18f);
        page.SceneObject.SetActive(false);
        videos.SceneObject.SetActive(false);
        photos.SceneObject.SetActive(false);
        // The link is read once, while the component's object is still inactive, so it must
        // already be set when the component is created for the button to show.
        moreGames.SceneObject.SetActive(social.moreGamesLink.Length > 0);

        // The dim covers the whole screen and blocks the pointer, so clicks beside the panel do
        // not reach the menu behind it.
        var dialog = UiKit.FullScreen(parent, "SocialDialog", new Color(0f, 0f, 0f, 0.6f), blocks: true).SceneObject;
        var panel = UiKit.Panel(dialog, "SocialPanel", 0.5f, 0.5f, Vector2.Zero, new Vector2(600, 280), UiKit.PanelColor, 20f, UiKit.PanelBottom).SceneObject;
        // Share and invite are two stages laid out on the same spots of one panel, so only one
        // should be active at a time. Invite is switched off below, which makes share the stage
        // that appears when the dialog root is shown.
        var share = new SceneObject("ShareDialog", panel);
        UiKit.Label(share, "ShareText", "Tell your friends about Haulway!", 0.5f, 0f, new Vector2(0, 40), new Vector2(540, 90), 30f, Color.White).Wrap = true;
        UiKit.Button(share, "ShareButton", "SHARE", 0f, 1f, new Vector2(40, -32), new Vector2(240, 64), UiKit.GreenBtn, UiKit.GreenDark, social.shareToFacebookDialog);
        UiKit.Button(share, "ShareCloseButton", "CLOSE", 1f, 1f, new Vector2(-40, -32), new Vector2(240, 64), UiKit.Grey, UiKit.GreyDark, social.closeFbShareDialog).Shortcut = ButtonShortcut.Back;
        var invite = new SceneObject("InviteDialog", panel);
        UiKit.Label(invite, "InviteText", "Invite your friends to drive with you!", 0.5f, 0f, new Vector2(0, 40), new Vector2(540, 90), 30f, Color.White).Wrap = true;
        UiKit.Button(invite, "InviteButton", "INVITE", 0f, 1f, new Vector2(40, -32), new Vector2(240, 64), UiKit.GreenBtn, UiKit.GreenDark, social.inviteToFacebookDialog);
        UiKit.Button(invite, "InviteCloseButton", "CLOSE", 1f, 1f, new Vector2(-40, -32), new Vector2(240, 64), UiKit.Grey, UiKit.GreyDark, social.closeFbInviteDialog).Shortcut = ButtonShortcut.Back;
        invite.SetActive(false);
        dialog.SetActive(false);

        // The component gets the root and both stages; it needs all three to open the dialog,
        // choose a stage and close it again.
        social.fbDialog = dialog;
        social.fbShareDialog = share;
        social.fbInviteDialog = invite;
        return (social, bar, moreGames, dialog);
    }

    private static (RateDialog, SceneObject) BuildRateDialog(SceneObject parent)
    {
        var holder = new SceneObject("RateDialogManager", parent);
        holder.SetActive(false);
        var rate = holder.AddComponent<RateDialog>();

        var dialog = UiKit.FullScreen(parent, "RateDialog", new Color(0f, 0f, 0f, 0.6f), blocks: true).SceneObject;
        var panel = UiKit.Panel(dialog, "RatePanel", 0.5f, 0.5f, Vector2.Zero, new Vector2(680, 320), UiKit.PanelColor, 20f, UiKit.PanelBottom).SceneObject;

        // The first stage, the question, stays active inside the hidden root, so showing the root
        // alone brings up this stage and not the rating request.
        var yesNo = new SceneObject("YesNoDialog", panel);
        UiKit.Label(yesNo, "LikeText", "Do you enjoy Haulway?", 0.5f, 0f, new Vector2(0, 56), new Vector2(620, 70), 38f, UiKit.Accent).Outline = true;
        UiKit.Label(yesNo, "LikeSubText", "Tell us how the deliveries are going.", 0.5f, 0f, new Vector2(0, 124), new Vector2(620, 40), 24f, Color.White);
        UiKit.Button(yesNo, "YesButton", "YES", 0f, 1f, new Vector2(60, -36), new Vector2(260, 72), UiKit.GreenBtn, UiKit.GreenDark, rate.YesButton, 30f);
        UiKit.Button(yesNo, "NoButton", "NOT REALLY", 1f, 1f, new Vector2(-60, -36), new Vector2(260, 72), UiKit.Grey, UiKit.GreyDark, rate.NoButton, 26f);

        var main = new SceneObject("MainDialog", panel);
        UiKit.Label(main, "RateText", "Glad to hear it!", 0.5f, 0f, new Vector2(0, 56), new Vector2(620, 70), 38f, UiKit.Accent).Outline = true;
        UiKit.Label(main, "RateSubText", "Would you rate Haulway? It helps a lot.", 0.5f, 0f, new Vector2(0, 124), new Vector2(620, 40), 24f, Color.White);
        UiKit.Button(main, "RateButton", "RATE", 0f, 1f, new Vector2(36, -36), new Vector2(190, 72), UiKit.GreenBtn, UiKit.GreenDark, rate.RateButton, 30f);
        // The Back shortcut is tied to LATER, so backing out of this stage runs the same method as
        // a click on it and not the one behind NEVER.
        UiKit.Button(main, "LaterButton", "LATER", 0.5f, 1f, new Vector2(0, -36), new Vector2(190, 72), UiKit.Blue, UiKit.BlueDark, rate.LaterButton, 28f).Shortcut = ButtonShortcut.Back;
        UiKit.Button(main, "NeverButton", "NEVER", 1f, 1f, new Vector2(-36, -36), new Vector2(190, 72), UiKit.Grey, UiKit.GreyDark, rate.NeverButton, 28f);

        // The component shows the dialog and picks its stage when it is due.
        main.SetActive(false);
        dialog.SetActive(false);

        // Set while the holder is inactive, so the component has its root and both stages before
        // Build switches it on.
        rate.rateDialog = dialog;
        rate.yesNoDialog = yesNo;
        rate.mainDialog = main;
        return (rate, dialog);
    }
}
