using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes;

/// <summary>
/// The map alone with the quality set-up and a camera, for looking at it: behind the truck's start of a
/// section value, or high over the whole map (section 0). Registered by tests and benchmarks only.
/// </summary>
public sealed class MapViewScene : SceneBuilder
{
    private readonly int _seed;
    private readonly int _section;
    private readonly bool _aids;
    private MapData? _data;

    public MapViewScene(int section = 11, int seed = MapBuilder.DefaultSeed, bool renderingAids = true)
    {
        _section = section;
        _seed = seed;
        _aids = renderingAids;
    }

    public MapData? Data => _data;

    public MapObjects? Objects { get; private set; }

    public override void Prepare()
    {
        _data = MapBuilder.Prepare(_seed);
        ReportProgress(1f);
    }

    public override void Build()
    {
        var data = _data ?? MapBuilder.Prepare(_seed);
        var map = MapBuilder.Build(data, _aids);
        Objects = map;
        map.Wire(new SceneObject("Optimization").AddComponent<OptimizationManager>());
        map.Wire(new SceneObject("RoadBugFixer").AddComponent<RoadBugFixer>());

        var camObject = new SceneObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 1200f;
        if (data.Placement(_section) is { } p)
        {
            // Where the chase camera would sit: behind and above the truck, looking down the road.
            var forward = p.Truck.Forward;
            camObject.Transform.LocalPosition = p.Truck.Position - (forward * 11f) + new Vector3(0, 4.5f, 0);
            camObject.Transform.LocalRotation = LookRotation(forward + new Vector3(0, -0.12f, 0));
        }
        else
        {
            camObject.Transform.LocalPosition = new Vector3(0, 620f, -980f);
            cam.FarClip = 2600f;
            camObject.Transform.LocalRotation = LookRotation(new Vector3(0, -0.62f, 1f));
        }
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var pitch = -MathF.Asin(forward.Y);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
