/*
 * Forwards each member to the scene manager of the engine that Engine.Require() returns. The
 * engine is looked up again on every access, so no manager is kept here between calls.
 */
namespace Haulway.Platform;

/// <summary>The running engine's scenes, as game code reaches them.</summary>
public static class Scenes
{
    private static SceneManager Manager => Engine.Require().Scenes;

    public static SceneInfo Active => Manager.Active;

    public static void Load(int index) => Manager.Load(index);

    public static void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Manager.Load(name, mode);

    public static SceneLoadOperation? LoadAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) => Manager.LoadAsync(index, mode);

    public static void Unload(string name) => Manager.Unload(name);

    public static bool IsLoaded(string name) => Manager.IsLoaded(name);
}
