using System.Numerics;
using Haulway.Platform.UI;
using Raylib_cs;
using Haulway.Desktop.Rendering;

namespace Haulway.Desktop.UI;

/// <summary>
/// Paints a <see cref="MapView"/>: its ground picture (one textured quad, turned), the route as a few
/// dozen thick lines, the dots, the aim and the player's marker, clipped to the widget's square.
/// </summary>
internal static class MapViewPainter
{
    /// <summary>Paints the map in <paramref name="r"/>; <paramref name="pictureOpaque"/>: every pixel of <paramref name="picture"/> is fully opaque.</summary>
    public static void Draw(MapView map, Rect r, float alpha, Texture2D? picture, bool pictureOpaque)
    {
        var half = r.Width * 0.5f;
        var centre = new Vector2(r.X + half, r.Y + (r.Height * 0.5f));

        // An opaque picture at full alpha covers the whole square (it reaches past the diagonal) and the
        // clip holds the square exactly when its edges are whole pixels: then the backdrop under it cannot
        // show, and the picture replaces what is below without blending, which the rasteriser does for
        // less (it skips reading the pixels under it).
        var covering = picture is not null && pictureOpaque && ColorBytes.From(Platform.Color.White, alpha).A == 255
            && r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height);
        if (!covering)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ColorBytes.From(map.Backdrop, alpha));
        }

        UIRenderer.BeginScissor((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        if (picture is { } tex)
        {
            if (covering)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }

            // The square seen, a little over the diagonal so a turned map still fills the corners.
            var size = map.WorldMax - map.WorldMin;
            var pxPerMetre = new Vector2(tex.Width / MathF.Max(1f, size.X), tex.Height / MathF.Max(1f, size.Y));
            var reach = map.Radius * 1.45f;
            var u = (map.Centre.X - map.WorldMin.X) * pxPerMetre.X;
            var v = (map.WorldMax.Y - map.Centre.Y) * pxPerMetre.Y;
            var src = new Rectangle(u - (reach * pxPerMetre.X), v - (reach * pxPerMetre.Y), reach * 2f * pxPerMetre.X, reach * 2f * pxPerMetre.Y);
            var side = half * 2f * 1.45f;
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, side, side), new Vector2(side * 0.5f, side * 0.5f), map.Rotation, ColorBytes.From(Platform.Color.White, alpha));
            if (covering)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }

        var width = MathF.Max(2f, half * 0.035f);
        var routeColor = ColorBytes.From(map.RouteColor, alpha);
        var limit = half * 1.5f;
        for (var i = 0; i + 1 < map.RouteCount; i++)
        {
            var a = map.ToView(map.Route[i], half);
            var b = map.ToView(map.Route[i + 1], half);
            if ((MathF.Abs(a.X) > limit || MathF.Abs(a.Y) > limit) && (MathF.Abs(b.X) > limit || MathF.Abs(b.Y) > limit))
            {
                continue;
            }

            Raylib.DrawLineEx(centre + a, centre + b, width, routeColor);
        }

        var dot = ColorBytes.From(map.DotColor, alpha);
        for (var i = 0; i < map.DotCount; i++)
        {
            Raylib.DrawCircleV(centre + map.ToView(map.Dots[i], half), MathF.Max(2.5f, half * 0.04f), dot);
        }

        if (map.HasAim)
        {
            // An aim beyond the edge sits on the edge, so it still tells the way.
            var at = map.ToView(map.Aim, half);
            var edge = half - (half * 0.08f);
            var far = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
            if (far > edge)
            {
                at *= edge / far;
            }

            Raylib.DrawCircleV(centre + at, MathF.Max(4f, half * 0.075f), ColorBytes.From(new Platform.Color(0.05f, 0.05f, 0.07f), alpha));
            Raylib.DrawCircleV(centre + at, MathF.Max(3f, half * 0.055f), ColorBytes.From(map.AimColor, alpha));
        }

        // The player: a small arrow head along its heading as the map shows it.
        var p = centre + map.ToView(map.Player, half);
        var heading = (map.PlayerHeading + map.Rotation) * (MathF.PI / 180f);
        var f = new Vector2(MathF.Sin(heading), -MathF.Cos(heading));
        var s = new Vector2(-f.Y, f.X);
        var len = MathF.Max(6f, half * 0.1f);
        var tip = p + (f * len);
        var left = p - (f * len * 0.6f) - (s * len * 0.6f);
        var right = p - (f * len * 0.6f) + (s * len * 0.6f);
        var ink = ColorBytes.From(new Platform.Color(0.05f, 0.05f, 0.07f), alpha);
        Raylib.DrawTriangle(tip + (f * 1.5f), right + (s * 1.5f), left - (s * 1.5f), ink);
        Raylib.DrawTriangle(tip + (f * 1.5f), left - (s * 1.5f), right + (s * 1.5f), ink);
        var fill = ColorBytes.From(map.PlayerColor, alpha);
        Raylib.DrawTriangle(tip, right, left, fill);
        Raylib.DrawTriangle(tip, left, right, fill);
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), MathF.Max(2f, half * 0.025f), ColorBytes.From(map.FrameColor, alpha));
    }
}
