/*
 * Builds the parking badge and the level card for the level map, and paints the sprites they use
 * pixel by pixel into byte arrays. Badge hangs its icon on a pin, while Card lays out a panel of
 * labels and stars and hands them to a LevelCard component together with the pins. Star and
 * Transporter sample their shapes in a square from 0 to 1 whose y grows downwards, with Inside and
 * Box as hit tests and Put as the writer. Nothing is cached, so every call paints a new sprite.
 */
using System.Numerics;
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The level map's card and the parking badge on the pins of parking levels, with the sprites they draw.</summary>
internal static class LevelCardParts
{
    /// <summary>A badge on a parking level's pin: a transporter with a car on its upper deck.</summary>
    public static void Badge(Button pin, in LevelEntry e)
    {
        if (e.Kind != LevelKind.Parking)
        {
            return;
        }

        var badge = new SceneObject("ParkingBadge", pin.SceneObject).AddComponent<Image>();
        badge.Anchored(1f, 0f, new Vector2(14, -12), new Vector2(40, 40));
        badge.Sprite = Transporter();
    }

    /// <summary>The card in the map's upper left corner; it follows the pin under the pointer.</summary>
    public static LevelCard Card(SceneObject map, List<(Button Pin, LevelEntry Entry)> pins)
    {
        var panel = UiKit.Panel(map, "LevelCard", 0f, 0f, new Vector2(14, 14), new Vector2(320, 150), new Color(0.06f, 0.07f, 0.1f, 0.86f), 16f);
        var o = panel.SceneObject;
        // The component sits on an object of its own and reaches the panel's widgets only through
        // the fields assigned below.
        var card = new SceneObject("LevelCardView").AddComponent<LevelCard>();
        card.levels.AddRange(pins);
        card.title = UiKit.Label(o, "CardTitle", "", 0f, 0f, new Vector2(16, 10), new Vector2(170, 36), 26f, UiKit.Accent, TextAlign.Left);
        card.kind = UiKit.Label(o, "CardKind", "", 0f, 0f, new Vector2(16, 48), new Vector2(300, 26), 17f, Color.White, TextAlign.Left);
        card.limits = UiKit.Label(o, "CardLimits", "", 0f, 0f, new Vector2(16, 78), new Vector2(300, 26), 17f, Color.White, TextAlign.Left);
        card.best = UiKit.Label(o, "CardBest", "", 0f, 0f, new Vector2(16, 110), new Vector2(150, 28), 19f, new Color(0.75f, 0.95f, 0.75f), TextAlign.Left);
        var star = Star();
        for (var i = 0; i < 3; i++)
        {
            var s = new SceneObject("CardStar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), o).AddComponent<Image>();
            // The anchor is the right edge, so the offsets run -96, -56, -16 for i = 0, 1, 2: star
            // 0 is leftmost, with 4 units between stars 36 wide.
            s.Anchored(1f, 0f, new Vector2(-16 - ((2 - i) * 40), 12), new Vector2(36, 36));
            s.Sprite = star;
            s.Color = LevelCard.StarOff;
            card.stars[i] = s;
        }

        return card;
    }

    /// <summary>A white five-pointed star, tinted by the image's colour.</summary>
    private static Sprite Star()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        var points = new Vector2[10];
        for (var k = 0; k < 10; k++)
        {
            // Corners lie 36 degrees apart and alternate between the outer radius 0.47 and the
            // inner 0.2. Starting at -90 degrees puts corner 0 at the top, at (0.5, 0.06).
            var a = (-MathF.PI / 2f) + (k * MathF.PI / 5f);
            var r = k % 2 == 0 ? 0.47f : 0.2f;
            points[k] = new Vector2(0.5f + (MathF.Cos(a) * r), 0.53f + (MathF.Sin(a) * r));
        }

        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Four samples a pixel for a smooth edge.
                var cover = 0f;
                for (var s = 0; s < 4; s++)
                {
                    // The integer division s / 2 is intended: s = 0 to 3 gives the offsets (0.25,
                    // 0.25), (0.75, 0.25), (0.25, 0.75) and (0.75, 0.75) inside the pixel.
                    var p = new Vector2((x + 0.25f + (0.5f * (s % 2))) / n, (y + 0.25f + (0.5f * (s / 2))) / n);
                    cover += Inside(p, points) ? 0.25f : 0f;
                }

                Put(px, n, x, y, Color.White, cover);
            }
        }

        return new Sprite("Star", n, n, px);
    }

    /// <summary>A blue disc with a white car transporter on it.</summary>
    private static Sprite Transporter()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        var blue = new Color(0.15f, 0.45f, 0.9f);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                var r = (p - new Vector2(0.5f)).Length();
                // Skipped pixels keep the array's zeros, alpha included, so the corners around the
                // disc stay transparent.
                if (r > 0.48f)
                {
                    continue;
                }

                var white = Box(p, 0.16f, 0.60f, 0.62f, 0.66f) || Box(p, 0.16f, 0.40f, 0.66f, 0.44f)
                    || Box(p, 0.18f, 0.44f, 0.21f, 0.60f) || Box(p, 0.58f, 0.44f, 0.61f, 0.60f)
                    || Box(p, 0.66f, 0.46f, 0.84f, 0.66f) || Box(p, 0.24f, 0.29f, 0.52f, 0.39f) || Box(p, 0.30f, 0.23f, 0.46f, 0.30f)
                    || (p - new Vector2(0.26f, 0.71f)).Length() < 0.05f || (p - new Vector2(0.52f, 0.71f)).Length() < 0.05f || (p - new Vector2(0.76f, 0.71f)).Length() < 0.05f;
                var rim = r > 0.43f;
                Put(px, n, x, y, rim ? Color.White : white ? Color.White : blue, 1f);
            }
        }

        return new Sprite("TransporterBadge", n, n, px);
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>
    /// Even-odd test: counts the edges that a ray from p towards larger x crosses, and an odd count
    /// means inside. The comparison of the two Y tests also skips horizontal edges, so the division
    /// never meets a zero.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2[] polygon)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static void Put(byte[] px, int width, int x, int y, Color c, float alpha)
    {
        // Pixels are stored row by row as R, G, B, A; with a width of 64, x = 1 and y = 2 start at
        // byte 516.
        var i = ((y * width) + x) * 4;
        px[i] = (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255);
        px[i + 1] = (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255);
        px[i + 2] = (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255);
        px[i + 3] = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
    }
}
