namespace Haulway.Game.scenes.map;

/// <summary>A house of a village: where it stands, which shape, and whether a route ends at it.</summary>
public readonly record struct MapHouse(MapPose Pose, int Shape, int FinishCode);
