using System.Numerics;
using Haulway.Platform.Rendering;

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

    /// <summary>Each tree as a billboard of its shape: pivot offset and size (narrower for the pines).</summary>
    public List<(Mesh Shape, Vector3 Position, Vector3 Scale)> Billboards(IReadOnlyList<Mesh> shapes)
    {
        var list = new List<(Mesh, Vector3, Vector3)>(Trees.Count);
        foreach (var (offset, shape, scale) in Trees)
        {
            list.Add((shapes[shape], offset, new Vector3(scale * (shape >= 2 ? 0.85f : 0.6f), scale, scale)));
        }

        return list;
    }
}
