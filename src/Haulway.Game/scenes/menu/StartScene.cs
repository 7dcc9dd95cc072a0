using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Web;

namespace Haulway.Game.scenes;

/// <summary>
/// The start scene: the services that live for the whole run (the ad dispatcher, the rewarded-video
/// glue, the reachability check), the consent notice, and the loader that opens the main menu at once.
/// </summary>
public sealed class StartScene : SceneBuilder
{
    public override void Build()
    {
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();
        new SceneObject("SaveWarning").AddComponent<settings.SaveWarningLine>();

        var canvas = UiKit.Canvas("ConsentCanvas", 20).SceneObject;
        var dialog = UiKit.Panel(canvas, "ConsentDialog", 0.5f, 0.5f, Vector2.Zero, new Vector2(720, 400), UiKit.PanelColor, 24f, UiKit.PanelBottom);
        var d = dialog.SceneObject;
        UiKit.Label(d, "ConsentTitle", "YOUR PRIVACY", 0.5f, 0f, new Vector2(0, 28), new Vector2(660, 56), 40f, UiKit.Accent);
        UiKit.Label(d, "ConsentText", "The game shows advertisements and uses data for them. Tap AGREE to accept the privacy policy and the terms of service.", 0.5f, 0f, new Vector2(0, 100), new Vector2(640, 120), 24f, Color.White).Wrap = true;

        var loader = new SceneObject("MainMenuLoader");
        loader.AddComponent<MainMenuLoader>();
        loader.SetActive(false);

        var consent = new SceneObject("Consent").AddComponent<Consent>();
        consent.dialogPanel = d;
        consent.mainmenuloader = loader;
        UiKit.Button(d, "AgreeButton", "AGREE", 0.5f, 1f, new Vector2(0, -110), new Vector2(300, 64), UiKit.GreenBtn, UiKit.GreenDark, consent.agreeButton, 30f);
        UiKit.Button(d, "PolicyButton", "PRIVACY POLICY", 0.5f, 1f, new Vector2(-165, -30), new Vector2(300, 52), UiKit.Grey, UiKit.GreyDark, consent.openPolicy, 22f);
        UiKit.Button(d, "TermsButton", "TERMS OF SERVICE", 0.5f, 1f, new Vector2(165, -30), new Vector2(300, 52), UiKit.Grey, UiKit.GreyDark, consent.openTOS, 22f);
    }
}
