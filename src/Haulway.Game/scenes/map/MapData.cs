using System.Numerics;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>
/// Everything the map generator works out before any object exists: meshes in world coordinates,
/// places and point lists. Made by <see cref="MapBuilder.Prepare"/> off the frame loop.
/// </summary>
public sealed class MapData
{
    public int Seed { get; init; }

    /// <summary>Side length of the square map in metres, centred on the origin.</summary>
    public float Size { get; init; }

    public required TerrainData Terrain { get; init; }

    public List<Mesh> TerrainTiles { get; } = [];

    /// <summary>
    /// Coarser versions of each terrain tile, in the order of <see cref="TerrainTiles"/>: every second and
    /// every tenth grid point inside, the full grid along the tile's border so neighbours of any level meet.
    /// </summary>
    public List<Mesh[]> TerrainTileLods { get; } = [];

    /// <summary>
    /// Each terrain tile's full grid in four quarters (sharing the tile's vertices), in the order of
    /// <see cref="TerrainTiles"/>: close by, the quarters out of view are left out of the frame.
    /// </summary>
    public List<Mesh[]> TerrainTileQuarters { get; } = [];

    /// <summary>Each terrain tile's collision ground made ready (in the order of <see cref="TerrainTiles"/>), so the load only files it.</summary>
    public List<PreparedGround?> TerrainGround { get; } = [];

    /// <summary>The same for <see cref="RoadStandard"/> (whose triangles the road colliders take) and <see cref="Structures"/>.</summary>
    public List<PreparedGround?> RoadGround { get; } = [];

    public List<PreparedGround?> StructureGround { get; } = [];

    public List<MapRoad> Roads { get; } = [];

    /// <summary>The standard road surface, in chunks.</summary>
    public List<Mesh> RoadStandard { get; } = [];

    /// <summary>The alternative road surface (same shape, plainer paint), in chunks.</summary>
    public List<Mesh> RoadAlternative { get; } = [];

    /// <summary>Bridge decks, rails and piers, and the lay-bys of the end areas.</summary>
    public List<Mesh> Structures { get; } = [];

    public List<Mesh> Water { get; } = [];

    /// <summary>Fences, lamps, signs and rocks, merged per tile.</summary>
    public List<Mesh> SideObjectTiles { get; } = [];

    /// <summary>Solid scenery a vehicle or the driver can reach: posts, rails, hedges, walls, rocks, poles and trunks near roads.</summary>
    public List<MapSolid> Solids { get; } = [];

    /// <summary>Crowns of the trees that have a solid trunk, as spheres: the camera keeps out of them.</summary>
    public List<(Vector3 Centre, float Radius)> Crowns { get; } = [];

    /// <summary>Billboard shapes of the trees, each about its pivot in its own XY plane.</summary>
    public List<Mesh> TreeShapes { get; } = [];

    public List<MapForest> Forests { get; } = [];

    /// <summary>Each forest's trees merged into one billboard mesh about its centre, in the order of <see cref="Forests"/>.</summary>
    public List<Mesh> ForestMeshes { get; } = [];

    /// <summary>Grass patches, already in billboard form (normals hold each tuft's position).</summary>
    public List<Mesh> GrassPatches { get; } = [];

    public List<Mesh> HouseShapes { get; } = [];

    public List<MapHouse> Houses { get; } = [];

    /// <summary>The houses' shapes merged per 400 m tile, in world coordinates: what the level draws of them.</summary>
    public List<Mesh> HouseTiles { get; } = [];

    /// <summary>Trigger boxes tagged "Crash": water and drops. Rotation is a yaw in radians.</summary>
    public List<(Bounds Box, float Yaw)> CrashZones { get; } = [];

    /// <summary>Traffic lanes: points along the right-hand lane of each road and direction.</summary>
    public List<Vector3[]> TrafficLanes { get; } = [];

    public List<Vector3> EggSpots { get; } = [];

    public List<MapPlacement> Placements { get; } = [];

    /// <summary>Groups of props that move together (flags and a turning sign), one batcher each.</summary>
    public List<MapPropGroup> PropGroups { get; } = [];

    public Mesh? FlagShape { get; set; }

    public Mesh? SignShape { get; set; }

    public Mesh? PoleShape { get; set; }

    /// <summary>Milliseconds the preparation took.</summary>
    public double PrepareMs { get; set; }

    public MapPlacement? Placement(int code) => Placements.Find(p => p.Code == code);

    public int VertexCount()
    {
        var n = 0;
        foreach (var list in new[] { TerrainTiles, RoadStandard, RoadAlternative, Structures, Water, SideObjectTiles, GrassPatches })
        {
            foreach (var m in list)
            {
                n += m.VertexCount;
            }
        }

        return n;
    }
}
