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
        consent.agreeButton();
        Assert.Equal("2025-11-30 08:00:09", h.Prefs.GetString("DateAndTime"));
        h.Run(2);
        Assert.Equal(GameBoot.MainMenuSceneIndex, h.Active.Index);
    }

    [Fact]
    public void The_policy_and_terms_buttons_open_the_pages_the_settings_name()
    {
        using var h = new FlowHarness(s => s.Set("links.terms", "https://haulway.example/tos?v=2"));
        GameBoot.Start(h.Engine);
        h.Run(1);
        FlowHarness.Find<Button>("PolicyButton").Click();
        FlowHarness.Find<Button>("TermsButton").Click();
        Assert.Equal(["https://haulway.example/privacy", "https://haulway.example/tos?v=2"], h.Opened);
    }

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
        Assert.Equal(["https://haulway.example/privacy"], h.Opened);
        Assert.True(notice.ActiveSelf);
        FlowHarness.Find<Button>("CookieAgree").Click();
        Assert.Equal(1, h.Prefs.GetInt("Cookies"));
        Assert.False(notice.ActiveSelf);
    }
}
