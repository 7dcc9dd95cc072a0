using Haulway.Platform;

namespace Haulway.Tests.Core;

/// <summary>Adds a recorder to its own object while that object is being destroyed.</summary>
internal sealed class Spawner : Component
{
    public List<string> Journal { get; set; } = [];

    protected internal override void OnDestroyed() => Recorder.On(SceneObject, "spawned", Journal);
}
