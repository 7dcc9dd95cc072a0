using Haulway.Platform.Storage;

namespace Haulway.Game.state;

/// <summary>
/// The twenty levels as their buttons launch them. Time limits grow with the route; pays grow with the
/// level. The level map's buttons carry the same values.
/// </summary>
public static class LevelTable
{
    private static readonly int[] Sections = [11, 12, 21, 22, 31, 32, 41, 42];

    public const int FirstLevel = 1;
    public const int LastLevel = 20;

    /// <summary>The special level: it pays no transport money and never advances "FinishedLevelID".</summary>
    public const int SpecialLevelId = 530;

    public static bool TryGet(int level, out LevelEntry entry)
    {
        if (level is < FirstLevel or > LastLevel)
        {
            entry = default;
            return false;
        }

        entry = new LevelEntry(
            level,
            500 + level,
            TimeLimit: 150 + ((level - 1) / 4 * 30),
            Pay: 500 + ((level - 1) * 100),
            MapSection: Sections[(level - 1) % Sections.Length],
            SceneIndex: GameBoot.LevelSceneIndex);
        return true;
    }

    /// <summary>Writes the keys a level button writes: "LevelID", "Timer", "LevelMoney", "MapSection".</summary>
    public static void WriteHandOver(IPreferenceStore prefs, in LevelEntry e)
    {
        prefs.SetMany([
            PreferenceWrite.Int(Keys.LevelID, e.Id),
            PreferenceWrite.Int(Keys.Timer, e.TimeLimit),
            PreferenceWrite.Int(Keys.LevelMoney, e.Pay),
            PreferenceWrite.Int(Keys.MapSection, e.MapSection),
        ]);
    }
}
