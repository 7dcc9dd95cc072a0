/*
 * Paints a top-down picture of the map into an RGBA byte array and pairs it with a road graph and
 * the world corners it spans. Callers enter through Of, which returns the cached result or runs
 * Build under a lock. Build fills the ground first, then stamps trees, houses and roads in that
 * order, so later layers cover earlier ones. ToPixel places the stamps, and Put writes the
 * colours.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.map;

/// <summary>
/// What the minimap needs of a map, made once per map off the frame loop: a picture of the ground
/// (grass shaded by height, water, woods, houses and the roads, north up) and the road graph.
/// </summary>
public sealed class MapPicture
{
    public const int Size = 1024;

    private static readonly Lock CacheLock = new();
    /// <summary>
    /// Holds one entry, matched by reference, so asking for another map replaces it. Read and
    /// written only under CacheLock.
    /// </summary>
    private static (MapData Data, MapPicture Picture)? s_cached;

    private MapPicture(Sprite sprite, RoadGraph roads, Vector2 min, Vector2 max)
    {
        Sprite = sprite;
        Roads = roads;
        WorldMin = min;
        WorldMax = max;
    }

    public Sprite Sprite { get; }

    public RoadGraph Roads { get; }

    public Vector2 WorldMin { get; }

    public Vector2 WorldMax { get; }

    /// <summary>The picture of a map, made on first use and kept while the map is the same.</summary>
    public static MapPicture Of(MapData data)
    {
        // Building happens inside the lock, so a second caller waits for the first one's picture
        // instead of making its own.
        lock (CacheLock)
        {
            if (s_cached is not { } c || !ReferenceEquals(c.Data, data))
            {
                s_cached = (data, Build(data));
            }

            return s_cached.Value.Picture;
        }
    }

    private static MapPicture Build(MapData data)
    {
        var half = data.Size * 0.5f;
        var min = new Vector2(-half, -half);
        var max = new Vector2(half, half);
        var metres = data.Size / Size;
        var px = new byte[Size * Size * 4];
        // Rows need no lock because each writes only its own bytes, but SampleHeight is called
        // from several threads at once.
        Parallel.For(0, Size, y =>
        {
            // Row 0 is the north edge, so z falls as y grows; the half pixel samples at the
            // pixel's centre.
            var z = half - ((y + 0.5f) * metres);
            for (var x = 0; x < Size; x++)
            {
                var wx = -half + ((x + 0.5f) * metres);
                var h = data.Terrain.SampleHeight(wx, z);
                Vector3 c;
                if (h < 0.2f)
                {
                    c = new Vector3(0.22f, 0.42f, 0.62f);
                }
                else
                {
                    var k = Math.Clamp(h / 60f, 0f, 1f);
                    c = Vector3.Lerp(new Vector3(0.3f, 0.46f, 0.22f), new Vector3(0.5f, 0.52f, 0.38f), k);
                }

                Put(px, x, y, c);
            }
        });

        foreach (var forest in data.Forests)
        {
            foreach (var (offset, _, _) in forest.Trees)
            {
                var p = forest.Centre + offset;
                Disc(px, ToPixel(p.X, p.Z, half, metres), 1.6f, new Vector3(0.17f, 0.3f, 0.14f));
            }
        }

        foreach (var house in data.Houses)
        {
            Disc(px, ToPixel(house.Pose.Position.X, house.Pose.Position.Z, half, metres), 2.2f, new Vector3(0.85f, 0.72f, 0.55f));
        }

        // Roads over everything, with a dark edge so they read against the grass.
        foreach (var pass in new[] { 1.2f, 0f })
        {
            // The wide dark pass covers all roads before the light one starts, so at a junction no
            // road's edge cuts across another's surface.
            foreach (var road in data.Roads)
            {
                var r = (road.HalfWidth / metres) + pass;
                var colour = pass > 0f ? new Vector3(0.12f, 0.12f, 0.13f) : new Vector3(0.78f, 0.78f, 0.76f);
                for (var i = 0; i < road.Count; i++)
                {
                    var a = road.Points[i];
                    // An open road's last point has no successor, so b = a gives one disc there; a
                    // closed road wraps to point 0.
                    var b = road.Closed || i + 1 < road.Count ? road.Points[(i + 1) % road.Count] : a;
                    // A 5 m stretch at 2 m per pixel gives 2 steps, at 0 and 0.5; the end point is
                    // drawn by the next i.
                    var steps = Math.Max(1, (int)(Vector2.Distance(a, b) / metres));
                    for (var s = 0; s < steps; s++)
                    {
                        var q = Vector2.Lerp(a, b, s / (float)steps);
                        Disc(px, ToPixel(q.X, q.Y, half, metres), r, colour);
                    }
                }
            }
        }

        var sprite = new Sprite("MiniMap", Size, Size, px);
        return new MapPicture(sprite, RoadGraph.FromRoads(data.Roads), min, max);
    }

    private static Vector2 ToPixel(float x, float z, float half, float metres) => new((x + half) / metres, (half - z) / metres);

    private static void Disc(byte[] px, Vector2 at, float radius, Vector3 c)
    {
        // Clipped to the picture: a disc wholly outside leaves an empty range and paints nothing.
        var x0 = Math.Max(0, (int)MathF.Floor(at.X - radius));
        var x1 = Math.Min(Size - 1, (int)MathF.Ceiling(at.X + radius));
        var y0 = Math.Max(0, (int)MathF.Floor(at.Y - radius));
        var y1 = Math.Min(Size - 1, (int)MathF.Ceiling(at.Y + radius));
        var r2 = radius * radius;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var dx = x + 0.5f - at.X;
                var dy = y + 0.5f - at.Y;
                if ((dx * dx) + (dy * dy) <= r2)
                {
                    Put(px, x, y, c);
                }
            }
        }
    }

    private static void Put(byte[] px, int x, int y, Vector3 c)
    {
        // No range check here, so callers must keep x and y within 0..Size - 1. Pixel (2, 1)
        // starts at byte (1024 + 2) * 4 = 4104.
        var i = ((y * Size) + x) * 4;
        px[i] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
        px[i + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
        px[i + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
        px[i + 3] = 255;
    }
}
