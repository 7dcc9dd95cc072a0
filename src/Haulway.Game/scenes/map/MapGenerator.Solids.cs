using System.Numerics;

namespace Haulway.Game.scenes.map;

/// <summary>The solid side of the scenery: what the drawn posts, hedges, rocks and trees need to stop a vehicle.</summary>
internal sealed partial class MapGenerator
{
    /// <summary>Trees farther than this from a road (and outside the villages) cannot be reached: they stay visual only.</summary>
    public const float SolidTreeReach = 60f;

    private void Solid(MapSolidKind kind, Vector3 centre, Vector3 size, Quaternion rotation) =>
        _data!.Solids.Add(new MapSolid(kind, centre, size, rotation));

    /// <summary>
    /// A tree's trunk and crown, for a tree of <paramref name="shape"/> (0, 1 pine; 2, 3 broadleaf) and
    /// height <paramref name="scale"/> whose billboard pivot (its middle) is at <paramref name="pivot"/>;
    /// only where a road or a village is near enough for anyone to reach it.
    /// </summary>
    private void SolidTree(Vector3 pivot, int shape, float scale, float roadDistance)
    {
        if (roadDistance >= SolidTreeReach && !NearVillage(new Vector2(pivot.X, pivot.Z), VillageRadius + 20f))
        {
            return;
        }

        var pine = shape < 2;

        // The drawn trunk is 0.24 (pine) or 0.12 (broadleaf) of the height across; the solid one a
        // little wider for the broadleaf, so its low crown does not sweep through a cab.
        var radius = scale * (pine ? 0.1f : 0.075f);
        var height = scale * 0.6f;
        var foot = pivot.Y - (scale * 0.5f);
        Solid(MapSolidKind.Trunk, new Vector3(pivot.X, foot + (height * 0.5f), pivot.Z), new Vector3(radius * 2f, height, radius * 2f), Quaternion.Identity);
        _data!.Crowns.Add(pine
            ? (pivot + new Vector3(0, scale * 0.05f, 0), scale * 0.27f)
            : (pivot + new Vector3(0, scale * 0.14f, 0), scale * 0.36f));
    }
}
