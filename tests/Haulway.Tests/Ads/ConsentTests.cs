/*
 * Follows the consent dialog, the legal links and the cookie notice through the game's scenes,
 * button presses and stored preferences. Agreeing writes Consent and a DateAndTime string taken
 * from Consent.Now, which two tests replace with a fixed clock; a later launch with the answer
 * stored doesn't ask again. The fixed clock is set after the harness is built and before
 * GameBoot.Start. Cookies is a separate preference, and links are checked through the addresses
 * the harness records in Opened.
 */
using Haulway.Game;
using Haulway.Game.ads;
using Haulway.Platform;
using Haulway.Platform.UI;
using Haulway.Tests.Flow;
using Xunit;

namespace Haulway.Tests.Ads;

public sealed class ConsentTests
{
    [Fact]
    public void Agreeing_records_the_local_time_hides_the_dialog_and_a_later_agreement_overwrites_it()
    {
        using var h = new FlowHarness();
        var clock = new DateTime(2024, 3, 9, 17, 5, 31);
        // The lambda reads the captured variable at each call, so assigning clock again further
        // down changes the time without replacing Now.
        Consent.Now = () => clock;
        GameBoot.Start(h.Engine);
        h.Run(1);
        Assert.Equal(GameBoot.StartSceneIndex, h.Active.Index);
        var consent = FlowHarness.Find<Consent>("Consent");
        Assert.True(consent.mainmenuloader!.ActiveSelf);

        FlowHarness.Find<Button>("AgreeButton").Click();
        Assert.Equal("2024-03-09 17:05:31", h.Prefs.GetString("DateAndTime"));
        Assert.Equal("2024-03-09 17:05:31", consent.dateAndTime);
        Assert.Equal(1, h.Prefs.GetInt("Consent"));
        Assert.False(consent.dialogPanel!.ActiveSelf);

        clock = new DateTime(2025, 11, 30, 8, 0, 9);
        // The dialog is hidden by now, so the handler is called directly; it must write the new
        // time over the old one rather than keep the first.
        consent.agreeButton();
        Assert.Equal("2025-11-30 08:00:09", h.Prefs.GetString("DateAndTime"));
        h.Run(2);
        Assert.Equal(GameBoot.MainMenuSceneIndex, h.Active.Index);
    }

    [Fact]
    public void On_a_first_launch_the_menu_keeps_asking_until_the_player_agrees_and_the_settings_then_show_the_date()
    {
        try
        {
            // Marks the controls and info dialogs as answered and leaves Consent unset, so the
            // consent dialog is the one that has to appear.
            using var h = new FlowHarness(seed: p =>
            {
                p.SetInt("ControlsDialog", 1);
                p.SetInt("InfoDialog", 1);
            });

            // The clock belongs to the engine the harness made.
            Consent.Now = static () => new DateTime(2024, 3, 9, 17, 5, 31);
            GameBoot.Start(h.Engine);
            h.RunUntil(() => h.Active.Index == GameBoot.MainMenuSceneIndex, 5);
            h.Run(30);
            var dialog = SceneObject.Find("ConsentDialog")!;
            Assert.True(dialog.ActiveInHierarchy);

            // The question covers the menu: PLAY beneath it does nothing.
            h.Press(FlowHarness.Find<Button>("PlayButton"));
            h.Run(2);
            Assert.True(SceneObject.Find("MainMenuCanvas")!.ActiveSelf);
            Assert.False(SceneObject.Find("LevelSelectCanvas")!.ActiveSelf);

            h.Press(FlowHarness.Find<Button>("AgreeButton"));
            h.Run(1);
            Assert.False(dialog.ActiveInHierarchy);
            Assert.Equal(1, h.Prefs.GetInt("Consent"));
            Assert.Equal("2024-03-09 17:05:31", h.Prefs.GetString("DateAndTime"));

            h.Press(FlowHarness.Find<Button>("SettingsButton"));
            h.Run(60);
            h.Press(FlowHarness.Find<Button>("PrivacyButton"));
            h.Run(1);
            Assert.Equal("ON 2024-03-09 17:05:31 YOU AGREED TO THIS DIALOG", FlowHarness.Find<Text>("ConsentLine").Value);
        }
        finally
        {
            // Runs even after a failed assertion, and after the harness declared inside the try
            // block has been disposed.
            Consent.Now = static () => DateTime.Now;
        }
    }

    [Fact]
    public void Once_agreed_no_launch_asks_again()
    {
        using var h = new FlowHarness(seed: FlowHarness.AnswerFirstRun);
        GameBoot.Start(h.Engine);
        h.Run(1);
        Assert.False(SceneObject.Find("ConsentDialog")!.ActiveInHierarchy);
        h.RunUntil(() => h.Active.Index == GameBoot.MainMenuSceneIndex, 5);
        h.Run(1);
        Assert.False(SceneObject.Find("ConsentDialog")!.ActiveInHierarchy);
        h.Press(FlowHarness.Find<Button>("PlayButton"));
        h.Run(2);
        Assert.True(SceneObject.Find("LevelSelectCanvas")!.ActiveSelf);
    }

    [Theory]
    [InlineData("", "", "https://haulway.example/legal/privacypolicy.html", "https://haulway.example/legal/tos.html")]
    [InlineData("links.site", "https://maker.example/", "https://maker.example/legal/privacypolicy.html", "https://maker.example/legal/tos.html")]
    [InlineData("links.terms", "https://haulway.example/tos?v=2", "https://haulway.example/legal/privacypolicy.html", "https://haulway.example/tos?v=2")]
    public void The_policy_and_terms_buttons_open_the_legal_pages_of_the_site_the_settings_name(string setting, string value, string policy, string terms)
    {
        using var h = new FlowHarness(s =>
        {
            // The first row passes an empty name and so runs on the default addresses. links.site
            // moves both pages to another base, while links.terms replaces just the terms address,
            // query included.
            if (setting.Length > 0)
            {
                s.Set(setting, value);
            }
        });
        GameBoot.Start(h.Engine);
        h.Run(1);
        FlowHarness.Find<Button>("PolicyButton").Click();
        FlowHarness.Find<Button>("TermsButton").Click();
        // The comparison includes order, so the policy click has to come before the terms click.
        Assert.Equal([policy, terms], h.Opened);
    }

    /// <summary>
    /// Of these rows only a stored 1 hides the notice: 2 still shows it, so treating any nonzero
    /// value as agreement would fail here.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_cookie_notice_stays_hidden_once_agreed_to(int stored, bool shown)
    {
        using var h = new FlowHarness(seed: p => p.SetInt("Cookies", stored));
        h.Engine.Scenes.Load(GameBoot.MainMenuSceneIndex);
        h.Run(1);
        var notice = SceneObject.Find("CookieNotice")!;
        Assert.Equal(shown, notice.ActiveSelf);
        if (!shown)
        {
            return;
        }

        FlowHarness.Find<Button>("CookieInfo").Click();
        Assert.Equal(["https://haulway.example/legal/privacypolicy.html"], h.Opened);
        // Reading the policy isn't agreement: the notice stays up until its own button is pressed,
        // which stores 1.
        Assert.True(notice.ActiveSelf);
        FlowHarness.Find<Button>("CookieAgree").Click();
        Assert.Equal(1, h.Prefs.GetInt("Cookies"));
        Assert.False(notice.ActiveSelf);
    }
}
