using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>
/// Fetches the small selector file (one whole number) and stores the number under "AdSelector", or 2
/// when the file cannot be fetched; so it doubles as a connectivity probe.
/// </summary>
public sealed class AdSelector : Component
{
    public const int Unreachable = 2;

    public string webURL = "";

    private TimedSequence? _fetch;

    /// <summary>True until the fetch has ended and its result is stored.</summary>
    internal bool Fetching => _fetch is { IsRunning: true };

    protected override void OnCreated()
    {
        Log.Info("ZAHTJEV ZA WEB FILE", this);
        _fetch = StartSequence(Fetch());
    }

    private IEnumerator<Wait> Fetch()
    {
        var fetch = WebFetch.Get(webURL);
        yield return Wait.Until(() => fetch.IsDone);
        if (fetch.Error is not null)
        {
            Log.Warning("NEMA KONEKCIJE", this);
            Log.Info($"AdSelector: {fetch.Error}", this);
            PreferenceStore.SetInt(AdPrefs.AdSelector, Unreachable);
            yield break;
        }

        if (int.TryParse(fetch.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            Log.Info(value.ToString(CultureInfo.InvariantCulture), this);
            PreferenceStore.SetInt(AdPrefs.AdSelector, value);
        }
        else
        {
            // A file that answers with something else changes nothing: the last good value stays.
            Log.Warning("AdSelector: the selector file does not hold a whole number; keeping the stored value.", this);
        }
    }
}
