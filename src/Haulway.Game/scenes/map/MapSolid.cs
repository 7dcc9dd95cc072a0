using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>What a solid piece of scenery is: the level treats them all alike; tests and the camera tell them apart.</summary>
public enum MapSolidKind
{
    Fence,
    Hedge,
    Wall,
    Lamp,
    Sign,
    Pole,
    Rock,
    Trunk,
}

/// <summary>
/// One solid piece of scenery in world space: a box of full side lengths <see cref="Size"/> turned by
/// <see cref="Rotation"/>, or, for a trunk, an upright cylinder <see cref="Size"/>.X across and
/// <see cref="Size"/>.Y high.
/// </summary>
public readonly record struct MapSolid(MapSolidKind Kind, Vector3 Centre, Vector3 Size, Quaternion Rotation);
