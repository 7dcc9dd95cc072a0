using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>One billboard region of trees: its centre and each tree's offset from it, shape and height.</summary>
public sealed class MapForest
{
    public MapForest(Vector3 centre)
    {
        Centre = centre;
    }

    public Vector3 Centre { get; }

    public List<(Vector3 Offset, int Shape, float Scale)> Trees { get; } = [];
}
