using System.Numerics;
using Haulway.Game.ads;
using Haulway.Platform;

namespace Haulway.Game.scenes.menu;

/// <summary>
/// The consent question, built alike in the start scene and over the main menu: the start scene goes
/// on to the menu at once, so the menu asks again, in the same place, until the player has agreed.
/// </summary>
public static class ConsentDialog
{
    /// <summary>Above the menu's first-run dialogs: the question about data comes first.</summary>
    public const int MenuSortOrder = 70;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    // Opaque, so that over the menu the steering question beneath does not show through, and the start
    // scene's copy and the menu's look the same as one replaces the other.
    private static readonly Color Solid = new(0.08f, 0.1f, 0.14f, 1f);
    private static readonly Color SolidBottom = new(0.04f, 0.05f, 0.08f, 1f);

    /// <summary>Builds the dialog on its own canvas; over the menu it dims and blocks everything beneath.</summary>
    public static Consent Build(int sortOrder, bool blocking, SceneObject? mainMenuLoader)
    {
        var canvas = UiKit.Canvas("ConsentCanvas", sortOrder).SceneObject;
        var parent = blocking ? UiKit.FullScreen(canvas, "ConsentBackdrop", Dim, blocks: true).SceneObject : canvas;
        var dialog = UiKit.Panel(parent, "ConsentDialog", 0.5f, 0.5f, Vector2.Zero, new Vector2(720, 400), Solid, 24f, SolidBottom);
        var d = dialog.SceneObject;
        UiKit.Label(d, "ConsentTitle", "YOUR PRIVACY", 0.5f, 0f, new Vector2(0, 28), new Vector2(660, 56), 40f, UiKit.Accent);
        UiKit.Label(d, "ConsentText", "The game shows advertisements and uses data for them. Tap AGREE to accept the privacy policy and the terms of service.", 0.5f, 0f, new Vector2(0, 100), new Vector2(640, 120), 24f, Color.White).Wrap = true;

        var consent = new SceneObject("Consent").AddComponent<Consent>();
        consent.dialogPanel = parent == canvas ? d : parent;
        consent.mainmenuloader = mainMenuLoader;
        UiKit.Button(d, "AgreeButton", "AGREE", 0.5f, 1f, new Vector2(0, -110), new Vector2(300, 64), UiKit.GreenBtn, UiKit.GreenDark, consent.agreeButton, 30f);
        UiKit.Button(d, "PolicyButton", "PRIVACY POLICY", 0.5f, 1f, new Vector2(-165, -30), new Vector2(300, 52), UiKit.Grey, UiKit.GreyDark, consent.openPolicy, 22f);
        UiKit.Button(d, "TermsButton", "TERMS OF SERVICE", 0.5f, 1f, new Vector2(165, -30), new Vector2(300, 52), UiKit.Grey, UiKit.GreyDark, consent.openTOS, 22f);
        return consent;
    }
}
