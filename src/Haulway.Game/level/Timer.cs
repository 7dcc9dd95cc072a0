/*
 * Counts a level's remaining seconds down in game time, starting from the Keys.Timer preference
 * read in OnCreated. OnFrame subtracts the frame's delta every time but passes on to the display
 * and expiry checks only once showCounter exceeds 20. When such a frame finds the time at zero,
 * the crash menu is requested once, and addMoreTime refills the time and re-arms that request.
 */
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>Counts the level's time limit down on screen and opens the crash menu when it runs out.</summary>
public sealed class Timer : Component
{
    private static InstanceSlot<Timer> _instance;

    // Every "mm:ss" the countdown can show, made once so the refresh allocates nothing.
    private static readonly Lazy<string[]> Formatted = new(BuildFormatted);

    public static Timer? instance => _instance.Value;

    public Text? text;
    public float timer;
    public string timerFormatted = "";
    public int showCounter;
    public bool logAnalyticsOnce;

    /// <summary>Minutes (0..59) and whole seconds of the time rounded to the millisecond, as "mm:ss".</summary>
    public static string Format(float seconds)
    {
        // Rounding to milliseconds first lets a float just under a whole second count as that
        // second: 59.9996 becomes 60000 ms and "01:00", while 59.4 stays "00:59".
        var ms = Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms);
        var minutes = span.Minutes;
        var secs = span.Seconds;
        if (minutes is >= 0 and < 60 && secs is >= 0 and < 60)
        {
            // The index is minutes and seconds recombined, so 75.25 s gives 1 and 15, entry 75,
            // "01:15"; whole hours are dropped.
            return Formatted.Value[(minutes * 60) + secs];
        }

        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, secs);
    }

    public void addMoreTime()
    {
        timer = 31f;
        logAnalyticsOnce = false;
    }

    public float getTimeLeft() => timer;

    protected override void OnCreated()
    {
        _instance.Set(this);
        timer = PreferenceStore.GetInt(Keys.Timer);
        timerFormatted = Format(timer);
        if (text is not null)
        {
            text.Value = timerFormatted;
        }
    }

    protected override void OnFrame()
    {
        if (showCounter <= 24)
        {
            showCounter++;
        }

        timer = Math.Clamp(timer - Platform.Time.Delta, 0f, 1000f);
        if (showCounter <= 20)
        {
            return;
        }

        if (timer > 0f)
        {
            timerFormatted = Format(timer);
            if (text is not null)
            {
                text.Value = timerFormatted;
            }

            // Only a refresh resets the counter, so the next comes 21 frames later; at zero time
            // it stays past the gate, and time added then shows on the next frame.
            showCounter = 0;
        }
        else if (!logAnalyticsOnce)
        {
            logAnalyticsOnce = true;
            InGameCanvasManager.instance?.CrashMenu();
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private static string[] BuildFormatted()
    {
        var all = new string[3600];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", i / 60, i % 60);
        }

        return all;
    }
}
