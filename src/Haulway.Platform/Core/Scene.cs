namespace Haulway.Platform;

/// <summary>A loaded scene: its objects, in creation order.</summary>
public sealed class Scene
{
    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; }

    public SceneInfo Info => new(Index, Name);

    /// <summary>False while it is being built; objects created then wait for the scene to go live.</summary>
    public bool IsLive { get; internal set; }

    internal List<SceneObject> Objects { get; } = [];

    public int ObjectCount => Objects.Count;
}
