using System.Numerics;
using Haulway.Game.scenes.map;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.level;

/// <summary>
/// A close picture for the parking levels' minimap: the map's own picture around the yard, enlarged
/// and smoothed, with what the scene builds there (slab, transporter, cargo) painted over it, at a
/// scale where a car and its place are a few pixels apart.
/// </summary>
internal static class YardPicture
{
    /// <summary>Pixels on a side.</summary>
    public const int Size = 512;

    /// <summary>Metres on a side: the yard and some way round it.</summary>
    public const float Side = 220f;

    /// <summary>
    /// The picture centred on <paramref name="centre"/> (world x, z). <paramref name="paint"/> gives the
    /// colour of what stands at a world point, or null where the map shows.
    /// </summary>
    public static (Sprite Sprite, Vector2 Min, Vector2 Max) Build(MapPicture map, Vector2 centre, Func<Vector2, Vector3?> paint)
    {
        var min = centre - new Vector2(Side * 0.5f);
        var max = centre + new Vector2(Side * 0.5f);
        var source = map.Sprite;
        var span = map.WorldMax - map.WorldMin;
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            // Row 0 is north, as in the map's picture.
            var z = max.Y - ((y + 0.5f) * Side / Size);
            for (var x = 0; x < Size; x++)
            {
                var world = new Vector2(min.X + ((x + 0.5f) * Side / Size), z);
                var c = paint(world) ?? Sample(source, ((world.X - map.WorldMin.X) / span.X * source.Width) - 0.5f, ((map.WorldMax.Y - world.Y) / span.Y * source.Height) - 0.5f);
                var i = ((y * Size) + x) * 4;
                px[i] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                px[i + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                px[i + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
                px[i + 3] = 255;
            }
        }

        return (new Sprite("YardMiniMap", Size, Size, px), min, max);
    }

    /// <summary>Bilinear, clamped at the picture's edges.</summary>
    private static Vector3 Sample(Sprite s, float fx, float fy)
    {
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Vector3 At(int x, int y)
        {
            x = Math.Clamp(x, 0, s.Width - 1);
            y = Math.Clamp(y, 0, s.Height - 1);
            var i = ((y * s.Width) + x) * 4;
            return new Vector3(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2]) / 255f;
        }

        var top = Vector3.Lerp(At(x0, y0), At(x0 + 1, y0), tx);
        var bottom = Vector3.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), tx);
        return Vector3.Lerp(top, bottom, ty);
    }
}
