using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>A road of the map: its centre line sampled every few metres, with heights and bridge spans.</summary>
public sealed class MapRoad
{
    public MapRoad(string name, Vector2[] points, float halfWidth, bool closed)
    {
        Name = name;
        Points = points;
        HalfWidth = halfWidth;
        Closed = closed;
        Heights = new float[points.Length];
        Bridge = new bool[points.Length];
    }

    public string Name { get; }

    /// <summary>Centre line in the ground plane (x, z).</summary>
    public Vector2[] Points { get; }

    /// <summary>Height of the road surface at each point.</summary>
    public float[] Heights { get; }

    /// <summary>True where the road crosses water on a bridge.</summary>
    public bool[] Bridge { get; }

    public float HalfWidth { get; }

    public bool Closed { get; }

    public int Count => Points.Length;

    public Vector3 Point(int i) => new(Points[i].X, Heights[i], Points[i].Y);

    /// <summary>Unit direction of travel at point i (towards higher indices).</summary>
    public Vector2 Direction(int i)
    {
        var n = Points.Length;
        var a = Closed ? Points[(i - 1 + n) % n] : Points[Math.Max(i - 1, 0)];
        var b = Closed ? Points[(i + 1) % n] : Points[Math.Min(i + 1, n - 1)];
        var d = b - a;
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>Index of the point nearest to <paramref name="p"/> (flat distance).</summary>
    public int NearestIndex(Vector2 p)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < Points.Length; i++)
        {
            var d = Vector2.DistanceSquared(Points[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Right of the direction of travel (with +X to the right of +Z).</summary>
    public static Vector2 RightOf(Vector2 dir) => new(dir.Y, -dir.X);
}
