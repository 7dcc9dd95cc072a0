using Haulway.Platform.Storage;

namespace Haulway.Game.state;

/// <summary>
/// The twenty levels as their buttons launch them. Each level plays differently from the one before: the
/// eight routes first, then routes that run on round the ring to the next village's end area, with
/// parking missions every fourth level; traffic thickens, the loads get harder to keep on, the light and
/// the weather turn. Time limits come from the autopilot's own measured time with a margin that narrows
/// from 1.8 times at level 1 to 1.2 times at level 20; pays grow with the level. The level map's buttons
/// carry the same values.
/// </summary>
public static class LevelTable
{
    public const int FirstLevel = 1;
    public const int LastLevel = 20;

    /// <summary>The special level: it pays no transport money and never advances "FinishedLevelID".</summary>
    public const int SpecialLevelId = 530;

    public const int RoadSceneIndex = GameBoot.LevelSceneIndex;
    public const int ParkingSceneIndex = GameBoot.ParkingSceneIndex;

    public const float FirstMargin = 1.8f;
    public const float LastMargin = 1.2f;

    /// <summary>Per level: start section, the section whose end it runs to, weather, load; parking levels name their yard.</summary>
    private static readonly (LevelKind Kind, int Start, int End, LevelWeather Weather, int Load, int Yard)[] Design =
    [
        (LevelKind.Road, 11, 11, LevelWeather.Day, 0, 0),
        (LevelKind.Road, 12, 12, LevelWeather.Day, 0, 0),
        (LevelKind.Road, 21, 21, LevelWeather.Day, 1, 0),
        (LevelKind.Parking, 11, 11, LevelWeather.Day, 0, 0),
        (LevelKind.Road, 22, 22, LevelWeather.Day, 1, 0),
        (LevelKind.Road, 31, 31, LevelWeather.Dusk, 1, 0),
        (LevelKind.Road, 32, 32, LevelWeather.Day, 2, 0),
        (LevelKind.Parking, 21, 21, LevelWeather.Day, 0, 1),
        (LevelKind.Road, 41, 41, LevelWeather.Day, 2, 0),
        (LevelKind.Road, 42, 42, LevelWeather.Fog, 2, 0),
        (LevelKind.Road, 11, 21, LevelWeather.Day, 2, 0),
        (LevelKind.Parking, 31, 31, LevelWeather.Dusk, 0, 2),
        (LevelKind.Road, 22, 12, LevelWeather.Day, 3, 0),
        (LevelKind.Road, 31, 41, LevelWeather.Dusk, 3, 0),
        (LevelKind.Road, 42, 32, LevelWeather.Night, 3, 0),
        (LevelKind.Parking, 41, 41, LevelWeather.Night, 0, 3),
        (LevelKind.Road, 21, 31, LevelWeather.Fog, 3, 0),
        (LevelKind.Road, 32, 22, LevelWeather.Night, 4, 0),
        (LevelKind.Road, 41, 11, LevelWeather.Day, 4, 0),
        (LevelKind.Parking, 12, 12, LevelWeather.Fog, 0, 4),
    ];

    // The autopilot's seconds for each level (the slower of vehicles 0 and 5) and the route's metres,
    // written by the bench: dotnet run --project bench/Haulway.Bench -c Release -- levels measure
    private static readonly (float Seconds, float Metres)[] Measured =
    [
        // measured:begin
        (44.5f, 481f),
        (54.5f, 664f),
        (46.3f, 474f),
        (88.0f, 307f),
        (72.3f, 751f),
        (41.9f, 426f),
        (55.5f, 663f),
        (89.0f, 307f),
        (45.0f, 459f),
        (56.0f, 666f),
        (109.4f, 1375f),
        (88.2f, 307f),
        (120.1f, 1626f),
        (98.4f, 1362f),
        (120.7f, 1578f),
        (89.0f, 307f),
        (120.5f, 1408f),
        (118.3f, 1634f),
        (102.0f, 1419f),
        (88.0f, 307f),
        // measured:end
    ];

    /// <summary>The limit's factor over the autopilot's time at level <paramref name="level"/>: 1.8 at level 1 down to 1.2 at level 20.</summary>
    public static float MarginAt(int level) =>
        FirstMargin + ((LastMargin - FirstMargin) * (Math.Clamp(level, FirstLevel, LastLevel) - FirstLevel) / (LastLevel - FirstLevel));

    /// <summary>The whole-second limit a measured time gets at a level: never less than the time with its margin.</summary>
    public static int LimitFor(int level, float measuredSeconds) => (int)MathF.Ceiling(measuredSeconds * MarginAt(level));

    public static bool TryGet(int level, out LevelEntry entry)
    {
        if (level is < FirstLevel or > LastLevel)
        {
            entry = default;
            return false;
        }

        var d = Design[level - FirstLevel];
        var (seconds, metres) = Measured[level - FirstLevel];
        var parking = d.Kind == LevelKind.Parking;
        var runsOn = d.End != d.Start;

        // Pay grows with the level; a longer route and a parking mission pay more on top.
        var pay = 500 + ((level - 1) * 125) + (runsOn ? 400 : 0) + (parking ? 300 : 0) + (d.Weather == LevelWeather.Day ? 0 : 100);
        entry = new LevelEntry(
            level,
            500 + level,
            TimeLimit: LimitFor(level, seconds),
            Pay: pay,
            MapSection: d.Start,
            SceneIndex: parking ? ParkingSceneIndex : RoadSceneIndex)
        {
            Kind = d.Kind,
            RouteEnd = d.End,
            Weather = d.Weather,
            RingVans = parking ? 0 : 3 + ((level - 1) / 5),
            CrossVans = parking ? 0 : 1 + ((level - 1) / 7),
            Load = d.Load,
            Yard = d.Yard,
            MeasuredSeconds = seconds,
            RouteMetres = metres,
            Margin = MarginAt(level),
        };
        return true;
    }

    /// <summary>The level with this id (501..520), or false.</summary>
    public static bool TryGetById(int id, out LevelEntry entry) => TryGet(id - 500, out entry);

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
