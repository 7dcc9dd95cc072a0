using System.Globalization;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The card beside the level map: the level under the pointer (or the last one looked at) with its
/// route length, time limit, pay, the player's best time and the stars it earned.
/// </summary>
public sealed class LevelCard : Component
{
    public static readonly Color StarOn = new(1f, 0.78f, 0.15f);
    public static readonly Color StarOff = new(0.3f, 0.32f, 0.36f, 0.9f);

    public readonly List<(Button Pin, LevelEntry Entry)> levels = [];
    public Text? title;
    public Text? kind;
    public Text? limits;
    public Text? best;
    public Image?[] stars = new Image?[3];

    /// <summary>The level the card shows, 0 before the first.</summary>
    public int Shown { get; private set; }

    public void Show(in LevelEntry e)
    {
        Shown = e.Number;
        var inv = CultureInfo.InvariantCulture;
        if (title is not null)
        {
            title.Value = "LEVEL " + e.Number.ToString(inv);
        }

        if (kind is not null)
        {
            var what = e.Kind == LevelKind.Parking ? "PARKING  " + Km(e.RouteMetres) + " IN THE YARD" : "DELIVERY  " + Km(e.RouteMetres) + " ROUTE";
            kind.Value = e.Weather == LevelWeather.Day ? what : what + "  " + e.Weather.ToString().ToUpperInvariant();
        }

        if (limits is not null)
        {
            limits.Value = "TIME " + Clock(e.TimeLimit) + "    PAY $" + e.Pay.ToString(inv);
        }

        var seconds = LevelRecords.BestSeconds(Engine.Prefs, e);
        if (best is not null)
        {
            best.Value = seconds > 0f ? "BEST " + Clock((int)MathF.Ceiling(seconds)) : "BEST  --:--";
        }

        var earned = LevelRecords.Stars(e, seconds);
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } star)
            {
                star.Color = i < earned ? StarOn : StarOff;
            }
        }
    }

    protected override void OnSceneStart()
    {
        // The last level the player may play, to begin with.
        for (var i = levels.Count - 1; i >= 0; i--)
        {
            if (levels[i].Pin.Interactable || i == 0)
            {
                Show(levels[i].Entry);
                return;
            }
        }
    }

    protected override void OnFrame()
    {
        var shownVisible = false;
        var lastOpen = -1;
        for (var i = 0; i < levels.Count; i++)
        {
            var (pin, entry) = levels[i];
            if (!pin.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (pin.IsHovered && entry.Number != Shown)
            {
                Show(entry);
                return;
            }

            shownVisible |= entry.Number == Shown;
            if (pin.Interactable || lastOpen < 0)
            {
                lastOpen = i;
            }
        }

        // The page turned under the card: show the furthest open level of the page now in view.
        if (!shownVisible && lastOpen >= 0)
        {
            Show(levels[lastOpen].Entry);
        }
    }

    private static string Km(float metres) => (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " KM";

    private static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
