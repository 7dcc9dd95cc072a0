using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.rendering;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.map;

/// <summary>
/// What <see cref="MapBuilder.Build"/> made: the objects the level's components are wired to, the 36
/// section markers, the traffic lanes and the egg spots.
/// </summary>
public sealed class MapObjects
{
    private readonly Dictionary<string, Transform> _markers = new(StringComparer.Ordinal);

    public MapObjects(MapData data, Terrain terrain, SceneObject roadStandard, SceneObject roadAlternative, SceneObject sideObjectsTemplate)
    {
        Data = data;
        Terrain = terrain;
        RoadStandard = roadStandard;
        RoadAlternative = roadAlternative;
        SideObjectsTemplate = sideObjectsTemplate;
    }

    public MapData Data { get; }

    /// <summary>Solid poles and village squares: always there.</summary>
    public SceneObject SolidProps { get; } = new("SolidProps");

    /// <summary>Solid fences, hedges, lamps, signs and rocks: there while the side objects are shown.</summary>
    public SceneObject SolidSideObjects { get; } = new("SolidSideObjects");

    /// <summary>Solid trunks of the trees near the roads: there while the trees are shown.</summary>
    public SceneObject SolidTrees { get; } = new("SolidTrees");

    public Terrain Terrain { get; }

    public SceneObject RoadStandard { get; }

    public SceneObject RoadAlternative { get; }

    /// <summary>Kept inactive: the quality set-up shows a copy of it, or not.</summary>
    public SceneObject SideObjectsTemplate { get; }

    /// <summary>Marker transforms by their field names ("truckPosition2_1", "checkpoint1Position3_1", ...).</summary>
    public IReadOnlyDictionary<string, Transform> Markers => _markers;

    public IReadOnlyList<Vector3[]> TrafficLanes => Data.TrafficLanes;

    public IReadOnlyList<Vector3> EggSpots => Data.EggSpots;

    public List<SceneObject> CrashZones { get; } = [];

    public List<DynamicShaderBatcher> Batchers { get; } = [];

    public List<BillboardRegion> Forests { get; } = [];

    /// <summary>The route a level without a section value starts on: 11.</summary>
    public MapPlacement DefaultPlacement => Data.Placement(11)!;

    public void AddMarker(string name, Transform t) => _markers[name] = t;

    public Transform Marker(string name) => _markers[name];

    /// <summary>Hands the 36 markers to the relocation component (set before it is created).</summary>
    public void Wire(ObjectRelocation r)
    {
        r.truckPosition1_1 = Marker("truckPosition1_1");
        r.truckPosition1_2 = Marker("truckPosition1_2");
        r.truckPosition2_1 = Marker("truckPosition2_1");
        r.truckPosition2_2 = Marker("truckPosition2_2");
        r.truckPosition3_1 = Marker("truckPosition3_1");
        r.truckPosition3_2 = Marker("truckPosition3_2");
        r.truckPosition4_1 = Marker("truckPosition4_1");
        r.truckPosition4_2 = Marker("truckPosition4_2");
        r.characterPosition1_1 = Marker("characterPosition1_1");
        r.characterPosition1_2 = Marker("characterPosition1_2");
        r.characterPosition2_1 = Marker("characterPosition2_1");
        r.characterPosition2_2 = Marker("characterPosition2_2");
        r.characterPosition3_1 = Marker("characterPosition3_1");
        r.characterPosition3_2 = Marker("characterPosition3_2");
        r.characterPosition4_1 = Marker("characterPosition4_1");
        r.characterPosition4_2 = Marker("characterPosition4_2");
        r.parkingPosition1_1 = Marker("parkingPosition1_1");
        r.parkingPosition1_2 = Marker("parkingPosition1_2");
        r.parkingPosition2_1 = Marker("parkingPosition2_1");
        r.parkingPosition2_2 = Marker("parkingPosition2_2");
        r.parkingPosition3_1 = Marker("parkingPosition3_1");
        r.parkingPosition3_2 = Marker("parkingPosition3_2");
        r.parkingPosition4_1 = Marker("parkingPosition4_1");
        r.parkingPosition4_2 = Marker("parkingPosition4_2");
        r.finishPosition1_1 = Marker("finishPosition1_1");
        r.finishPosition1_2 = Marker("finishPosition1_2");
        r.finishPosition2_1 = Marker("finishPosition2_1");
        r.finishPosition2_2 = Marker("finishPosition2_2");
        r.finishPosition3_1 = Marker("finishPosition3_1");
        r.finishPosition3_2 = Marker("finishPosition3_2");
        r.finishPosition4_1 = Marker("finishPosition4_1");
        r.finishPosition4_2 = Marker("finishPosition4_2");
        r.checkpoint1Position1_1 = Marker("checkpoint1Position1_1");
        r.checkpoint1Position2_1 = Marker("checkpoint1Position2_1");
        r.checkpoint1Position3_1 = Marker("checkpoint1Position3_1");
        r.checkpoint1Position4_1 = Marker("checkpoint1Position4_1");
    }

    public void Wire(OptimizationManager m)
    {
        m.sideObjectsTemplate = SideObjectsTemplate;
        m.solidSideObjects = SolidSideObjects;
        m.solidTrees = SolidTrees;
        m.terrain = Terrain;
    }

    public void Wire(RoadBugFixer f)
    {
        f.roadStandard = RoadStandard;
        f.roadMali400 = RoadAlternative;
    }
}
