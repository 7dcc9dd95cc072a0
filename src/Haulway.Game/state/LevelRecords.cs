using Haulway.Platform.Storage;

namespace Haulway.Game.state;

/// <summary>
/// The player's best time on each level, in tenths of a second, under "BestTime501" to "BestTime520"
/// (0 = not finished yet), and the stars it earns: one for finishing, two and three for finishing with
/// a good part of the level's spare time still on the clock.
/// </summary>
public static class LevelRecords
{
    /// <summary>Shares of the spare time (the limit over the autopilot's own time) left that earn two and three stars.</summary>
    public const float TwoStarShare = 0.25f;
    public const float ThreeStarShare = 0.6f;

    public static string BestTimeKey(int levelId) => "BestTime" + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The best time in seconds, or 0 when the level was never finished.</summary>
    public static float BestSeconds(IPreferenceStore prefs, in LevelEntry e) => prefs.GetInt(BestTimeKey(e.Id)) / 10f;

    /// <summary>Keeps <paramref name="seconds"/> when it beats the stored best; true when it did.</summary>
    public static bool Record(IPreferenceStore prefs, in LevelEntry e, float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
        {
            return false;
        }

        var tenths = (int)Math.Clamp(MathF.Ceiling(seconds * 10f), 1f, int.MaxValue / 2f);
        var best = prefs.GetInt(BestTimeKey(e.Id));
        if (best > 0 && best <= tenths)
        {
            return false;
        }

        prefs.SetInt(BestTimeKey(e.Id), tenths);
        return true;
    }

    /// <summary>0 when not finished; otherwise 1 to 3 by the time left of the limit when finishing in <paramref name="seconds"/>.</summary>
    public static int Stars(in LevelEntry e, float seconds)
    {
        if (!(seconds > 0f))
        {
            return 0;
        }

        var spare = MathF.Max(1f, e.TimeLimit - e.MeasuredSeconds);
        var left = e.TimeLimit - seconds;
        return left >= spare * ThreeStarShare ? 3 : left >= spare * TwoStarShare ? 2 : 1;
    }
}
