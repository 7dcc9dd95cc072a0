using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.map;
using Haulway.Game.scenes.menu;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.level;

/// <summary>
/// The way-finding part of the HUD: the direction arrow under the clock with the distance beside it,
/// and the objective line under the arrow. They sit on the driving view's canvas, so every menu hides them.
/// </summary>
internal static class LevelGuidanceUi
{
    private static Sprite? s_arrow;

    public static LevelObjective Build(SceneObject canvasRoot, PLayerToCarSwitcher? switcher, ControlKeyboardBridge bridge, Transform view)
    {
        var o = new SceneObject("LevelObjective", canvasRoot);
        var objective = o.AddComponent<LevelObjective>();
        objective.switcher = switcher;
        objective.bridge = bridge;
        objective.view = view;

        var arrowObject = new SceneObject("DirectionArrow", canvasRoot);
        var arrow = arrowObject.AddComponent<Image>();
        arrow.Anchored(0.5f, 0f, new Vector2(0, 90), new Vector2(56, 56));
        arrow.Sprite = s_arrow ??= ArrowSprite(64);
        objective.arrow = arrow;

        var distance = UiKit.Label(canvasRoot, "ObjectiveDistance", "", 0.5f, 0f, new Vector2(92, 98), new Vector2(120, 40), 26f, Color.White, TextAlign.Left);
        distance.Outline = true;
        objective.distanceText = distance;

        var line = UiKit.Label(canvasRoot, "ObjectiveLine", "", 0.5f, 0f, new Vector2(0, 150), new Vector2(760, 36), 27f, Color.White);
        line.Outline = true;
        objective.lineText = line;
        return objective;
    }

    /// <summary>
    /// The minimap in the top left corner under the lives, about 200 reference pixels square; a click on it
    /// switches between north up and turning with the view.
    /// </summary>
    public static MiniMap AddMiniMap(SceneObject canvasRoot, LevelObjective objective, MapPicture picture, Transform camera, IEnumerable<Transform> traffic) =>
        AddMiniMap(canvasRoot, objective, picture.Sprite, picture.WorldMin, picture.WorldMax, picture.Roads, 220f, camera, traffic);

    /// <summary>
    /// The minimap over <paramref name="picture"/> (covering <paramref name="worldMin"/> to <paramref name="worldMax"/>),
    /// <paramref name="radius"/> metres from its middle to its edge; without <paramref name="roads"/> it
    /// draws no way, only the objective's marker.
    /// </summary>
    public static MiniMap AddMiniMap(SceneObject canvasRoot, LevelObjective objective, Sprite picture, Vector2 worldMin, Vector2 worldMax, RoadGraph? roads, float radius, Transform camera, IEnumerable<Transform> traffic)
    {
        var o = new SceneObject("MiniMap", canvasRoot);
        var view = o.AddComponent<MapView>();
        view.Anchored(0f, 0f, new Vector2(18, 134), new Vector2(206, 206));
        view.Picture = picture;
        view.WorldMin = worldMin;
        view.WorldMax = worldMax;
        view.Radius = radius;
        var map = o.AddComponent<MiniMap>();
        map.view = view;
        map.objective = objective;
        map.roads = roads;
        map.camera = camera;
        map.traffic.AddRange(traffic);
        var toggle = o.AddComponent<Button>();
        toggle.Anchored(0f, 0f, new Vector2(18, 134), new Vector2(206, 206));
        toggle.OnClick(map.ToggleNorthUp);
        return map;
    }

    /// <summary>A bold arrow (head and shaft) pointing up, yellow with a dark rim, smoothed by sampling each pixel 4 x 4 times.</summary>
    public static Sprite ArrowSprite(int size)
    {
        Vector2[] shape = [new(0.5f, 0.03f), new(0.93f, 0.5f), new(0.67f, 0.5f), new(0.67f, 0.96f), new(0.33f, 0.96f), new(0.33f, 0.5f), new(0.07f, 0.5f)];
        const float rim = 0.065f;
        var fill = new Vector3(1f, 0.78f, 0.15f);
        var edge = new Vector3(0.08f, 0.08f, 0.1f);
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var colour = Vector3.Zero;
                var cover = 0f;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2((x + ((sx + 0.5f) / 4f)) / size, (y + ((sy + 0.5f) / 4f)) / size);
                        if (!Inside(shape, p))
                        {
                            continue;
                        }

                        cover += 1f / 16f;
                        colour += (EdgeDistance(shape, p) < rim ? edge : fill) / 16f;
                    }
                }

                var i = ((y * size) + x) * 4;
                var c = cover > 0f ? colour / cover : Vector3.Zero;
                px[i] = (byte)(c.X * 255f);
                px[i + 1] = (byte)(c.Y * 255f);
                px[i + 2] = (byte)(c.Z * 255f);
                px[i + 3] = (byte)(cover * 255f);
            }
        }

        return new Sprite("DirectionArrow", size, size, px);
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }
}
