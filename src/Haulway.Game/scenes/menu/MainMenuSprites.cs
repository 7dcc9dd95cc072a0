using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>
/// The main menu's pictures, painted in code from distance functions so their edges stay smooth: the
/// level pins (open and closed), the padlock, the page arrows and the two halves of the level map.
/// </summary>
internal static class MainMenuSprites
{
    public const int MapWidth = 780;
    public const int MapHeight = 390;

    /// <summary>The pins' spots on a map page, in reference units from the map's centre (the map is 1040 x 520).</summary>
    public static readonly Vector2[] PinSpots =
    [
        new(-430, 150), new(-300, 70), new(-165, 150), new(-30, 85), new(110, 150),
        new(265, 95), new(415, 10), new(290, -110), new(95, -150), new(-110, -115),
    ];

    private static readonly Color Ink = new(0.12f, 0.1f, 0.09f);

    /// <summary>An open level: an amber disc with a light rim.</summary>
    public static Sprite OpenPin() => Pin("LevelOpen", new Color(1f, 0.66f, 0.12f), new Color(0.88f, 0.4f, 0.04f), new Color(1f, 0.95f, 0.82f), padlock: false);

    /// <summary>A closed level: a slate disc with a padlock.</summary>
    public static Sprite ClosedPin() => Pin("LevelClosed", new Color(0.42f, 0.46f, 0.52f), new Color(0.26f, 0.29f, 0.34f), new Color(0.75f, 0.78f, 0.82f), padlock: true);

    public static Sprite Padlock()
    {
        const int n = 96;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                var d = PadlockDistance(p, 1f);
                var a = Coverage(d, n);
                Put(px, n, x, y, Color.Lerp(new Color(1f, 0.86f, 0.3f), new Color(0.85f, 0.55f, 0.1f), p.Y), a);
            }
        }

        return new Sprite("Padlock", n, n, px);
    }

    /// <summary>A page arrow; <paramref name="right"/> points it right.</summary>
    public static Sprite Chevron(bool right)
    {
        const int n = 96;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                var c = p - new Vector2(0.5f);
                var disc = c.Length() - 0.47f;
                var q = new Vector2(right ? -c.X : c.X, MathF.Abs(c.Y));

                // Two thick strokes meeting at the arrow's tip.
                var stroke = Segment(q, new Vector2(-0.12f, 0f), new Vector2(0.1f, 0.2f)) - 0.065f;
                var a = Coverage(disc, n);
                var ink = Coverage(stroke, n);
                var bg = Color.Lerp(new Color(0.16f, 0.19f, 0.25f), new Color(0.08f, 0.1f, 0.14f), p.Y);
                Put(px, n, x, y, Color.Lerp(bg, Color.White, ink), a * 0.94f);
            }
        }

        return new Sprite(right ? "ChevronRight" : "ChevronLeft", n, n, px);
    }

    /// <summary>One half of the country map: fields, woods, lakes, hills and the route that links the pins.</summary>
    public static Sprite Map(int page)
    {
        var px = new byte[MapWidth * MapHeight * 4];
        var seed = page == 0 ? 17 : 53;
        var route = new Vector2[PinSpots.Length];
        for (var i = 0; i < route.Length; i++)
        {
            route[i] = ToMap(PinSpots[i]);
        }

        var lakes = page == 0
            ? new[] { new Vector3(0.72f, 0.3f, 0.07f), new Vector3(0.16f, 0.22f, 0.05f) }
            : [new Vector3(0.42f, 0.18f, 0.06f), new Vector3(0.86f, 0.72f, 0.05f)];
        var land = page == 0 ? new Color(0.53f, 0.68f, 0.34f) : new Color(0.66f, 0.64f, 0.36f);
        var land2 = page == 0 ? new Color(0.42f, 0.58f, 0.28f) : new Color(0.58f, 0.52f, 0.3f);
        var wood = page == 0 ? new Color(0.24f, 0.42f, 0.2f) : new Color(0.36f, 0.42f, 0.22f);
        var aspect = MapWidth / (float)MapHeight;
        for (var y = 0; y < MapHeight; y++)
        {
            for (var x = 0; x < MapWidth; x++)
            {
                var u = (x + 0.5f) / MapWidth;
                var v = (y + 0.5f) / MapHeight;
                var n1 = Noise(u * 6f, v * 3f, seed);
                var n2 = Noise(u * 22f, v * 11f, seed + 7);
                var c = Color.Lerp(land, land2, Math.Clamp((n1 * 0.8f) + (n2 * 0.3f), 0f, 1f));

                // Field patches: a soft checker tilted across the land.
                var fu = (u * 9f) + (v * 2f) + (n1 * 0.6f);
                var fv = (v * 5f) - (u * 1.3f);
                if (((int)MathF.Floor(fu) + (int)MathF.Floor(fv) & 1) == 0)
                {
                    c *= 1.06f;
                }

                // Woods where the fine noise is high.
                if (n2 > 0.68f && n1 > 0.4f)
                {
                    c = Color.Lerp(c, wood, Math.Clamp((n2 - 0.68f) * 8f, 0f, 1f));
                }

                // Lakes with a sandy shore.
                foreach (var lake in lakes)
                {
                    var dl = new Vector2((u - lake.X) * aspect, v - lake.Y).Length() - lake.Z - ((n2 - 0.5f) * 0.025f);
                    if (dl < 0.012f)
                    {
                        c = Color.Lerp(c, new Color(0.85f, 0.8f, 0.6f), Math.Clamp((0.012f - dl) * 200f, 0f, 1f));
                    }

                    if (dl < 0f)
                    {
                        c = Color.Lerp(new Color(0.3f, 0.55f, 0.78f), new Color(0.2f, 0.42f, 0.68f), Math.Clamp(-dl * 12f, 0f, 1f));
                    }
                }

                // The route: a dark verge, the tarmac and a dashed middle line.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var (dr, along) = RouteDistance(p, route);
                var verge = 1f - Math.Clamp(dr - 9f, 0f, 1f);
                c = Color.Lerp(c, new Color(0.22f, 0.2f, 0.18f), verge);
                var tarmac = 1f - Math.Clamp(dr - 7f, 0f, 1f);
                c = Color.Lerp(c, new Color(0.38f, 0.38f, 0.4f), tarmac);
                if (dr < 1.2f && (along % 22f) < 11f)
                {
                    c = Color.Lerp(c, new Color(0.97f, 0.9f, 0.55f), 1f - Math.Clamp(dr - 0.6f, 0f, 1f));
                }

                // A paper-like vignette keeps the edges quiet under the pins.
                var edge = MathF.Min(MathF.Min(u, 1f - u) * aspect, MathF.Min(v, 1f - v));
                c *= 0.82f + (0.18f * Math.Clamp(edge * 10f, 0f, 1f));
                Put(px, MapWidth, x, y, c, 1f);
            }
        }

        return new Sprite(page == 0 ? "MapWest" : "MapEast", MapWidth, MapHeight, px);
    }

    private static Vector2 ToMap(Vector2 reference) => new((reference.X + 520f) * MapWidth / 1040f, (reference.Y + 260f) * MapHeight / 520f);

    private static Sprite Pin(string name, Color top, Color bottom, Color rim, bool padlock)
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                var c = p - new Vector2(0.5f);
                var r = c.Length();
                var shadow = Coverage(new Vector2(c.X, c.Y - 0.025f).Length() - 0.47f, n) * 0.35f;
                var outer = Coverage(r - 0.45f, n);
                var inner = Coverage(r - 0.39f, n);
                var fill = Color.Lerp(top, bottom, Math.Clamp((p.Y - 0.12f) / 0.76f, 0f, 1f));

                // A soft highlight on the upper half gives the disc some body.
                var shine = Math.Clamp(1f - (new Vector2(c.X, c.Y + 0.2f).Length() / 0.32f), 0f, 1f) * 0.18f;
                fill = Color.Lerp(fill, Color.White, shine);
                var col = Color.Lerp(rim, fill, inner);
                if (padlock)
                {
                    var lockCov = Coverage(PadlockDistance((p - new Vector2(0.5f)) / 0.42f + new Vector2(0.5f), 0.42f), n);
                    col = Color.Lerp(col, new Color(0.86f, 0.88f, 0.9f), lockCov);
                }

                var a = Math.Max(outer, shadow);
                var final = outer > 0f ? col : Ink;
                Put(px, n, x, y, final, a);
            }
        }

        return new Sprite(name, n, n, px);
    }

    /// <summary>Signed distance to a padlock drawn in the unit square; <paramref name="scale"/> turns it into sprite units.</summary>
    private static float PadlockDistance(Vector2 p, float scale)
    {
        var body = RoundedBox(p - new Vector2(0.5f, 0.64f), new Vector2(0.3f, 0.22f), 0.06f);
        var ring = MathF.Abs(new Vector2(p.X - 0.5f, (p.Y - 0.42f) * 1.05f).Length() - 0.16f) - 0.055f;
        var shackle = p.Y < 0.5f ? ring : float.MaxValue;
        var hole = new Vector2(p.X - 0.5f, p.Y - 0.62f).Length() - 0.045f;
        var slot = RoundedBox(p - new Vector2(0.5f, 0.7f), new Vector2(0.02f, 0.07f), 0.01f);
        var d = MathF.Min(body, shackle);
        d = MathF.Max(d, -MathF.Min(hole, slot));
        return d * scale;
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    /// <summary>Distance in pixels to the route's polyline and how far along it the nearest point lies.</summary>
    private static (float Distance, float Along) RouteDistance(Vector2 p, Vector2[] route)
    {
        var best = float.MaxValue;
        var along = 0f;
        var walked = 0f;
        for (var i = 0; i + 1 < route.Length; i++)
        {
            var a = route[i];
            var b = route[i + 1];
            var ba = b - a;
            var len = ba.Length();

            // Only pixels near a segment's box can be drawn by it; the rest keep the running distance.
            const float reach = 12f;
            if (p.X < MathF.Min(a.X, b.X) - reach || p.X > MathF.Max(a.X, b.X) + reach || p.Y < MathF.Min(a.Y, b.Y) - reach || p.Y > MathF.Max(a.Y, b.Y) + reach)
            {
                walked += len;
                continue;
            }

            var h = Math.Clamp(Vector2.Dot(p - a, ba) / (len * len), 0f, 1f);
            var d = (p - a - (ba * h)).Length();
            if (d < best)
            {
                best = d;
                along = walked + (h * len);
            }

            walked += len;
        }

        return (best, along);
    }

    /// <summary>Antialiased coverage of a signed distance given in unit-square units, for a sprite <paramref name="size"/> pixels wide.</summary>
    private static float Coverage(float distance, int size) => Math.Clamp(0.5f - (distance * size), 0f, 1f);

    /// <summary>Smooth value noise in 0..1.</summary>
    private static float Noise(float x, float y, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var xf = x - xi;
        var yf = y - yi;
        var u = xf * xf * (3f - (2f * xf));
        var v = yf * yf * (3f - (2f * yf));
        var a = Hash(xi, yi, seed);
        var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed);
        var d = Hash(xi + 1, yi + 1, seed);
        return a + ((b - a) * u) + ((c - a) * v) + ((a - b - c + d) * u * v);
    }

    private static float Hash(int x, int y, int seed)
    {
        var h = unchecked((uint)((x * 374761393) + (y * 668265263) + (seed * 982451653)));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static void Put(byte[] px, int width, int x, int y, Color c, float alpha)
    {
        var i = ((y * width) + x) * 4;
        px[i] = ToByte(c.R);
        px[i + 1] = ToByte(c.G);
        px[i + 2] = ToByte(c.B);
        px[i + 3] = ToByte(alpha * c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
