using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;

namespace Haulway.Game.scenes.map;

/// <summary>
/// The map alone with the quality set-up and a camera, for looking at it: behind the truck's start of a
/// section value, or high over the whole map (section 0). Registered by tests and benchmarks only.
/// </summary>
public sealed class MapViewScene : SceneBuilder
{
    /// <summary>The program setting that opens this scene: a placement code 11..42, or 0 for the overview.</summary>
    public const string ViewSetting = "map.view";

    /// <summary>Optional: lowest, default or highest; writes the stored quality keys as the settings screen would.</summary>
    public const string QualitySetting = "map.quality";

    /// <summary>Optional: 0 builds the map without its rendering aids (every tree and prop drawn on its own), for measuring them.</summary>
    public const string AidsSetting = "map.aids";

    public const string ViewUsage = "map.view takes 0 (the overview) or a placement code 11, 12, 21, 22, 31, 32, 41 or 42";

    /// <summary>True for the overview (0) and for the codes of the map's eight placements.</summary>
    public static bool IsViewCode(int code) => code == 0 || (code / 10 is >= 1 and <= 4 && code % 10 is 1 or 2);

    /// <summary>Reads a map.view value; false for anything but a valid view code in plain digits.</summary>
    public static bool TryParseView(string text, out int code) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out code) && IsViewCode(code);

    /// <summary>
    /// Stores the quality keys of a named level: "lowest" turns off fog, trees, side objects, grass and
    /// the colour effect; "highest" keeps all on with the densest grass; "default" is a fresh install.
    /// False (nothing stored) for any other name.
    /// </summary>
    public static bool WriteQuality(string name)
    {
        int[]? values = name switch
        {
            // Fog, trees, side objects, colour effect (1 = off) and the grass level.
            "lowest" => [1, 1, 1, 1, 2],
            "default" => [0, 0, 0, 0, 0],
            "highest" => [0, 0, 0, 0, 1],
            _ => null,
        };
        if (values is null)
        {
            return false;
        }

        PreferenceStore.SetMany(
            PreferenceWrite.Int(SettingsMenu.FogOnOFF, values[0]),
            PreferenceWrite.Int(SettingsMenu.VegetationOnOFF, values[1]),
            PreferenceWrite.Int(SettingsMenu.SideObjectsPref, values[2]),
            PreferenceWrite.Int(SettingsMenu.ColorFXPref, values[3]),
            PreferenceWrite.Int(SettingsMenu.GrassPref, values[4]));
        return true;
    }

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
        var map = MapBuilder.Build(data, Engine, _aids);
        Objects = map;
        var quality = Engine.Settings.Get(QualitySetting);
        if (quality.Length > 0 && !WriteQuality(quality))
        {
            Log.Warning($"{QualitySetting}: \"{quality}\" is not lowest, default or highest; the stored quality stays.");
        }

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

            // The level's fog would hide the whole map from this far up.
            var render = Engine.Render.Settings;
            render.FogStart = 1100f;
            render.FogEnd = 2600f;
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
