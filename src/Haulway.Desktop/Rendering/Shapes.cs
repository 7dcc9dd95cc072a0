using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Haulway.Desktop.Rendering;

/// <summary>
/// Flat geometry through raylib's batch with per-vertex colours: gradient quads and rounded panels.
/// Callers draw with back-face culling off (2D winding is not fixed here).
/// </summary>
internal static class Shapes
{
    /// <summary>A quad whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void GradientRect(float x, float y, float w, float h, RColor top, RColor bottom)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Rlgl.Begin(DrawMode.Triangles);
        Vertex(x, y, top);
        Vertex(x, y + h, bottom);
        Vertex(x + w, y + h, bottom);
        Vertex(x, y, top);
        Vertex(x + w, y + h, bottom);
        Vertex(x + w, y, top);
        Rlgl.End();
    }

    /// <summary>
    /// A rectangle with rounded corners of <paramref name="radius"/> pixels, coloured by height from
    /// <paramref name="top"/> to <paramref name="bottom"/> (equal colours give a flat panel).
    /// </summary>
    public static void RoundedRect(float x, float y, float w, float h, float radius, RColor top, RColor bottom)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (r < 0.5f)
        {
            GradientRect(x, y, w, h, top, bottom);
            return;
        }

        // Enough segments that the arc looks round at its size, few enough for the batch.
        var segments = Math.Clamp((int)(r / 2f), 3, 16);
        var cx = x + (w * 0.5f);
        var cy = y + (h * 0.5f);
        var center = Lerp(top, bottom, 0.5f);
        Rlgl.Begin(DrawMode.Triangles);
        var havePrev = false;
        float px = 0, py = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            // Corners clockwise on screen from the top right; each arc sweeps 90 degrees.
            var (ox, oy) = corner switch
            {
                0 => (x + w - r, y + r),
                1 => (x + w - r, y + h - r),
                2 => (x + r, y + h - r),
                _ => (x + r, y + r),
            };
            var start = (corner - 1) * MathF.PI * 0.5f;
            for (var s = 0; s <= segments; s++)
            {
                var a = start + (s * MathF.PI * 0.5f / segments);
                var vx = ox + (MathF.Cos(a) * r);
                var vy = oy + (MathF.Sin(a) * r);
                if (havePrev)
                {
                    Fan(cx, cy, center, px, py, vx, vy, y, h, top, bottom);
                }

                px = vx;
                py = vy;
                havePrev = true;
            }
        }

        // Close the outline back to the first point of the first arc.
        Fan(cx, cy, center, px, py, x + w - r, y, y, h, top, bottom);
        Rlgl.End();
    }

    private static void Fan(float cx, float cy, RColor center, float ax, float ay, float bx, float by, float y, float h, RColor top, RColor bottom)
    {
        Vertex(cx, cy, center);
        Vertex(ax, ay, Lerp(top, bottom, (ay - y) / h));
        Vertex(bx, by, Lerp(top, bottom, (by - y) / h));
    }

    private static void Vertex(float x, float y, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }
}
