using Haulway.Game.scenes.map;
using Haulway.Platform;
using Haulway.Platform.Hosting;

namespace Haulway.Game.scenes.level;

/// <summary>
/// The map under a level, road or parking alike: prepared off the frame loop (the shared map, its
/// minimap picture and the level's models), then built into the scene with the build settings applied.
/// </summary>
internal sealed record LevelMap(MapData Data, MapPicture Picture, LevelMeshes Meshes)
{
    /// <summary>The heavy part, for a scene builder's Prepare; <paramref name="progress"/> hears how far it got.</summary>
    public static LevelMap Prepare(int seed, Action<float> progress)
    {
        var data = LevelScene.SharedMap(seed);
        StartupClock.Mark("map");
        progress(0.6f);
        var picture = MapPicture.Of(data);
        progress(0.7f);
        var meshes = new LevelMeshes();
        meshes.Build(static _ => { });
        progress(1f);
        StartupClock.Mark("level_prepared");
        return new LevelMap(data, picture, meshes);
    }

    /// <summary>The map's objects in the scene being built, after the quality the command line asked for.</summary>
    public MapObjects Build(Engine engine)
    {
        var quality = engine.Settings.Get(MapViewScene.QualitySetting);
        if (quality.Length > 0 && !MapViewScene.WriteQuality(quality))
        {
            Log.Warning($"{MapViewScene.QualitySetting}: \"{quality}\" is not lowest, default or highest; the stored quality stays.");
        }

        return MapBuilder.Build(Data, engine, engine.Settings.GetInt(MapViewScene.AidsSetting, 1) != 0);
    }
}
