namespace Haulway.Game.scenes.level;

/// <summary>One vehicle's measured handling on flat ground (see <see cref="HandlingTrack"/>); NaN where a figure was not reached.</summary>
public readonly record struct HandlingFigures(
    string Name,
    float MassKg,
    float ZeroTo50Seconds,
    float ZeroTo100Seconds,
    float TopSpeedKmh,
    float BrakeFromKmh,
    float BrakeMetres,
    float GrassCoastFromKmh,
    float GrassCoastLossKmh,
    float BendKmh,
    float BendRollDegrees);
