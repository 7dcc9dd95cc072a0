/*
 * Drives the rating prompt and the social dialogs through a test harness, from stored preferences
 * to button presses. Each test seeds preferences, calls Visit to get the dialog parts, presses
 * buttons by name and then reads back what is visible, stored or opened. State passes from one
 * visit to the next through the preferences, so a later visit sees what an earlier one stored. The
 * prompt has two stages, yesNoDialog and then mainDialog, and a button can be pressed only while
 * its stage is showing.
 */
using Haulway.Game.ads;
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Promo;

public sealed class RateDialogTests
{
    [Fact]
    public void Before_any_level_was_started_the_prompt_stays_away_and_nothing_is_stored()
    {
        using var h = new PromoHarness(pageUrl: null);

        var parts = h.Visit();

        Assert.False(parts.RateDialogRoot.ActiveSelf);
        Assert.Equal(0, h.Prefs.GetInt("RateDialog"));
        Assert.Equal(0, parts.Rate.playCounter);
    }

    /// <summary>
    /// Showing the prompt is what uses it up: RateDialog is already 1 before any press, so even the
    /// row that presses nothing sees no second prompt.
    /// </summary>
    [Theory]
    [InlineData("YesButton")]
    [InlineData("NoButton")]
    [InlineData("NeverButton")]
    [InlineData("LaterButton")]
    [InlineData("RateButton")]
    [InlineData("nothing")]
    public void After_one_level_the_prompt_opens_at_its_question_once_and_never_again_whatever_was_pressed(string pressed)
    {
        using var h = new PromoHarness(pageUrl: null, seed: static p => p.SetInt("PlayCounter", 1));

        var parts = h.Visit();
        Assert.True(parts.RateDialogRoot.ActiveSelf);
        Assert.True(parts.Rate.yesNoDialog!.ActiveSelf);
        Assert.False(parts.Rate.mainDialog!.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt("RateDialog"));

        // These three buttons sit on the second stage, and Press refuses a button that is not
        // active, so Yes has to come first.
        if (pressed is "LaterButton" or "NeverButton" or "RateButton")
        {
            Press(parts.RateDialogRoot, "YesButton");
        }

        if (pressed != "nothing")
        {
            Press(parts.RateDialogRoot, pressed);
        }

        // The counter is raised so that a low play count cannot be why the prompt stays away. The
        // second visit yields a new Rate object, so its showRateDialog of 1 must come from the
        // stored value.
        h.Prefs.SetInt("PlayCounter", 2);
        var again = h.Visit();
        Assert.NotSame(parts.Rate, again.Rate);
        Assert.False(again.RateDialogRoot.ActiveSelf);
        Assert.Equal(1, again.Rate.showRateDialog);
    }

    /// <summary>
    /// With odabranYes stored as 1 the first question is skipped, yet the visit still marks the
    /// prompt as shown.
    /// </summary>
    [Fact]
    public void An_earlier_yes_opens_the_prompt_at_its_second_stage()
    {
        using var h = new PromoHarness(pageUrl: null, seed: static p =>
        {
            p.SetInt("PlayCounter", 3);
            p.SetInt("odabranYes", 1);
        });

        var parts = h.Visit();

        Assert.True(parts.RateDialogRoot.ActiveSelf);
        Assert.False(parts.Rate.yesNoDialog!.ActiveSelf);
        Assert.True(parts.Rate.mainDialog!.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt("RateDialog"));
    }

    /// <summary>
    /// The flags are compared with exactly 1, so a stored 2 or 7 does not hold the prompt back. The
    /// counter must be above zero, and -4 counts as no play at all.
    /// </summary>
    [Theory]
    [InlineData("RateDialogHide", 1, false)]
    [InlineData("RateDialogHide", 2, true)]
    [InlineData("RateDialog", 1, false)]
    [InlineData("RateDialog", 7, true)]
    [InlineData("PlayCounter", -4, false)]
    public void A_declined_or_shown_prompt_stays_away_and_only_1_counts_as_set(string key, int value, bool shown)
    {
        using var h = new PromoHarness(pageUrl: null, seed: p =>
        {
            p.SetInt("PlayCounter", 1);
            // Written after the default counter, so that the PlayCounter row replaces the 1 with
            // -4.
            p.SetInt(key, value);
        });

        Assert.Equal(shown, h.Visit().RateDialogRoot.ActiveSelf);
    }

    [Theory]
    [InlineData("YesButton", true, "odabranYes")]
    [InlineData("NoButton", false, "RateDialogHide")]
    [InlineData("NeverButton", false, "RateDialogHide")]
    [InlineData("LaterButton", false, null)]
    public void The_buttons_move_on_close_and_remember_as_they_should(string button, bool stillOpen, string? stored)
    {
        using var h = new PromoHarness(pageUrl: null, seed: static p => p.SetInt("PlayCounter", 1));
        var parts = h.Visit();
        if (button is "LaterButton" or "NeverButton")
        {
            // These belong to the second stage.
            Press(parts.RateDialogRoot, "YesButton");
            // Pressing Yes has just stored a 1 here. Clearing it lets the loop below see only what
            // the button under test writes.
            h.Prefs.SetInt("odabranYes", 0);
        }

        Press(parts.RateDialogRoot, button);

        Assert.Equal(stillOpen, parts.RateDialogRoot.ActiveSelf);
        if (stillOpen)
        {
            Assert.False(parts.Rate.yesNoDialog!.ActiveSelf);
            Assert.True(parts.Rate.mainDialog!.ActiveSelf);
        }

        // Both keys are checked for each button, so a write to the wrong one fails as well. For
        // LaterButton the expected key is null, and both must be 0.
        foreach (var key in new[] { "odabranYes", "RateDialogHide" })
        {
            Assert.Equal(key == stored ? 1 : 0, h.Prefs.GetInt(key));
        }

        Assert.Empty(h.Opened);
    }

    /// <summary>
    /// A market address is treated like an unset one: nothing opens. The https address is passed on
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("https://haulway.example/store/haulway", "https://haulway.example/store/haulway")]
    [InlineData("market://details?id=haulway", null)]
    public void Rate_opens_the_store_page_when_the_build_names_one_and_leaves_the_dialog_as_it_is(string storeUrl, string? opened)
    {
        using var h = new PromoHarness(pageUrl: null, seed: static p =>
        {
            p.SetInt("PlayCounter", 1);
            // Starts the prompt at its second stage, where RateButton can be pressed at once.
            p.SetInt("odabranYes", 1);
        }, settings: s => s.Set(RateDialog.StoreUrlSetting, storeUrl));
        var parts = h.Visit();

        Press(parts.RateDialogRoot, "RateButton");

        Assert.Equal(opened is null ? [] : [opened], h.Opened);
        Assert.True(parts.RateDialogRoot.ActiveSelf);
        Assert.True(parts.Rate.mainDialog!.ActiveSelf);
    }

    [Fact]
    public void Share_and_invite_record_the_choice_and_close_their_page_and_the_frame()
    {
        using var h = new PromoHarness(pageUrl: null, seed: static p =>
        {
            p.SetInt("PlayCounter", 4);
            p.SetInt("InviteDialogClosed", 1);
        });
        var parts = h.Visit();
        var social = parts.Social;
        // The fields mirror the preferences at the visit: 4 and 1 were seeded, and the share flag,
        // which was not, reads 0.
        Assert.Equal((4, 0, 1), (social.playCounter, social.shareDialogClosed, social.inviteDialogClosed));
        Assert.False(parts.SocialDialog.ActiveSelf);

        // The frame starts hidden and each press closes it again, so it is reopened before every
        // press; the invite page needs the same after its own close.
        parts.SocialDialog.SetActive(true);
        Press(parts.SocialDialog, "ShareButton");
        Assert.False(parts.SocialDialog.ActiveSelf);
        Assert.False(social.fbShareDialog!.ActiveSelf);
        Assert.Equal((1, 1), (h.Prefs.GetInt("FacebookShared"), h.Prefs.GetInt("ShareDialogClosed")));
        Assert.Equal(0, h.Prefs.GetInt("FacebookInvited"));

        parts.SocialDialog.SetActive(true);
        social.fbInviteDialog!.SetActive(true);
        // Closing the invite page must not count as inviting, so FacebookInvited stays 0 until
        // InviteButton is pressed.
        Press(parts.SocialDialog, "InviteCloseButton");
        Assert.False(parts.SocialDialog.ActiveSelf);
        Assert.False(social.fbInviteDialog.ActiveSelf);
        Assert.Equal(0, h.Prefs.GetInt("FacebookInvited"));

        parts.SocialDialog.SetActive(true);
        social.fbInviteDialog.SetActive(true);
        Press(parts.SocialDialog, "InviteButton");
        Assert.Equal((1, 1), (h.Prefs.GetInt("FacebookInvited"), h.Prefs.GetInt("InviteDialogClosed")));
        Assert.Empty(h.Opened);
    }

    [Theory]
    [InlineData("", false, null)]
    [InlineData("https://haulway.example/developer", true, "https://haulway.example/developer")]
    public void More_games_shows_and_opens_only_with_a_developer_page_set(string link, bool shown, string? opened)
    {
        using var h = new PromoHarness(pageUrl: null, settings: s => s.Set(SocialSubscription.MoreGamesSetting, link));
        var parts = h.Visit();

        Assert.Equal(shown, parts.MoreGamesButton.SceneObject.ActiveSelf);
        // The methods are called directly, so the empty row shows that goMoreGames itself opens
        // nothing without a link, whatever the button's visibility. The other three add nothing to
        // the opened list in either row.
        parts.Social.goMoreGames();
        parts.Social.goToFacebookPage();
        parts.Social.goToYouTube();
        parts.Social.goToInstagram();

        Assert.Equal(opened is null ? [] : [opened], h.Opened);
    }

    /// <summary>Clicks the named button of a dialog as the pointer would.</summary>
    private static void Press(SceneObject dialog, string name)
    {
        // Throwing on an unknown name keeps a misspelt button from passing as a press without
        // effect.
        var button = Find(dialog, name) ?? throw new InvalidOperationException($"no {name} in {dialog.Name}");
        var b = button.GetComponent<Button>()!;
        // Checked before the click, so a button on a hidden stage or in a closed dialog fails the
        // test instead of being clicked out of sight.
        Assert.True(b.IsActiveAndEnabled, $"{name} cannot be pressed");
        b.Click();
    }

    /// <summary>
    /// Searches depth first from the root itself and returns the first match in child order, or
    /// null. Hidden objects are searched as well, which lets Press tell a missing button from an
    /// inactive one.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
