using System.Globalization;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>
/// The first-run consent question. In the start scene it never holds the game back: the main-menu loader
/// goes the moment this is created. The menu asks the same question again until it is answered, so that
/// the player can agree at all; agreeing records the date and time.
/// </summary>
public sealed class Consent : Component
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    public string dateAndTime = "";
    public SceneObject? dialogPanel;
    public SceneObject? mainmenuloader;

    private static readonly EngineScoped<Func<DateTime>> Clock = new(static () => DateTime.Now);

    /// <summary>The clock agreement is stamped with; the local time unless a test sets one for its engine.</summary>
    internal static Func<DateTime> Now { get => Clock.Value; set => Clock.Value = value; }

    public void loadGame() => mainmenuloader?.SetActive(true);

    public void agreeButton()
    {
        dateAndTime = Now().ToString(DateFormat, CultureInfo.InvariantCulture);
        PreferenceStore.SetMany(PreferenceWrite.String(AdPrefs.DateAndTime, dateAndTime), PreferenceWrite.Int(AdPrefs.Consent, 1));
        dialogPanel?.SetActive(false);
        loadGame();
    }

    public void openPolicy() => LinkOpener.Open(AdConfig.PrivacyUrl);

    public void openTOS() => LinkOpener.Open(AdConfig.TermsUrl);

    protected override void OnCreated()
    {
        if (PreferenceStore.GetInt(AdPrefs.Consent) == 1)
        {
            dialogPanel?.SetActive(false);
        }

        loadGame();
    }
}
