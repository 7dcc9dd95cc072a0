using System.Numerics;

namespace Haulway.Platform.UI;

/// <summary>
/// A small map: a picture of the ground (<see cref="Picture"/>, covering <see cref="WorldMin"/> to
/// <see cref="WorldMax"/> in world x and z, north (+z) at its top) seen around <see cref="Centre"/>
/// out to <see cref="Radius"/> metres, turned by <see cref="Rotation"/>, with a route line, dots, an
/// aim and the player's marker on top. Points are world (x, z); the arrays are reused, with counts, so
/// filling them each frame allocates nothing.
/// </summary>
public sealed class MapView : Widget
{
    public Sprite? Picture { get; set; }

    public Vector2 WorldMin { get; set; }

    public Vector2 WorldMax { get; set; } = Vector2.One;

    public Vector2 Centre { get; set; }

    /// <summary>Metres from the middle to the edge of the view.</summary>
    public float Radius { get; set; } = 250f;

    /// <summary>Turn of the map, degrees clockwise on screen (0 = north up).</summary>
    public float Rotation { get; set; }

    public Color Backdrop { get; set; } = new(0.1f, 0.14f, 0.1f, 0.9f);

    public Color FrameColor { get; set; } = new(0.05f, 0.05f, 0.07f, 0.95f);

    public Vector2[] Route { get; set; } = [];

    public int RouteCount { get; set; }

    public Color RouteColor { get; set; } = new(1f, 0.78f, 0.15f);

    public Vector2[] Dots { get; set; } = [];

    public int DotCount { get; set; }

    public Color DotColor { get; set; } = new(0.95f, 0.3f, 0.25f);

    public bool HasAim { get; set; }

    public Vector2 Aim { get; set; }

    public Color AimColor { get; set; } = new(0.25f, 0.95f, 0.4f);

    public Vector2 Player { get; set; }

    /// <summary>Where the player faces, degrees clockwise from north.</summary>
    public float PlayerHeading { get; set; }

    public Color PlayerColor { get; set; } = Color.White;

    /// <summary>
    /// Where a world point lands in the widget's rectangle, as an offset from its middle in reference
    /// pixels (y down); the painter and hit tests share it.
    /// </summary>
    public Vector2 ToView(Vector2 world, float halfSide)
    {
        var scale = halfSide / MathF.Max(1f, Radius);
        var dx = (world.X - Centre.X) * scale;
        var dy = -(world.Y - Centre.Y) * scale;
        var a = Rotation * (MathF.PI / 180f);
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        return new Vector2((dx * c) - (dy * s), (dx * s) + (dy * c));
    }
}
