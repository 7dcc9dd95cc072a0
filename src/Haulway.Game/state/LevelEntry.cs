namespace Haulway.Game.state;

/// <summary>What a level's button hands to the level: id, time limit, pay, map section and scene.</summary>
public readonly record struct LevelEntry(int Number, int Id, int TimeLimit, int Pay, int MapSection, int SceneIndex)
{
    public LevelKind Kind { get; init; }

    /// <summary>The map section whose end area the route ends at; the start's own (<see cref="MapSection"/>) unless the route runs on.</summary>
    public int RouteEnd { get; init; }

    public LevelWeather Weather { get; init; }

    /// <summary>Vans on each direction of the ring.</summary>
    public int RingVans { get; init; }

    /// <summary>Vans on each there-and-back loop of the cross roads.</summary>
    public int CrossVans { get; init; }

    /// <summary>How hard the load is to keep on: 0 the plain cargo; higher is heavier, taller and slipperier.</summary>
    public int Load { get; init; }

    /// <summary>The parking yard's layout and cars (parking levels): 0 to 4.</summary>
    public int Yard { get; init; }

    /// <summary>The autopilot's own time for the level, seconds, as last measured (the slower of its two vehicles).</summary>
    public float MeasuredSeconds { get; init; }

    /// <summary>Length of the drive, metres (the route for a road level; the three cars' ways for a parking level).</summary>
    public float RouteMetres { get; init; }

    /// <summary>Time limit over the autopilot's time.</summary>
    public float Margin { get; init; }
}
