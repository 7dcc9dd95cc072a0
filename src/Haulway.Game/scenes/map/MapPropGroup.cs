namespace Haulway.Game.scenes.map;

/// <summary>Props drawn by one batcher: flags on poles that sway, and a sign that turns.</summary>
public sealed class MapPropGroup
{
    public List<MapPose> Flags { get; } = [];

    public List<MapPose> Signs { get; } = [];
}
