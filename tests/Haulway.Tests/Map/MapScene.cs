using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Tests.Map;

/// <summary>A headless engine with a private store; a test scene built from a callback goes live at the first frame.</summary>
internal sealed class MapScene : IDisposable
{
    public MapScene(Action<IPreferenceStore>? seed = null, string deviceName = "")
    {
        Prefs = new MemoryPreferenceStore();
        seed?.Invoke(Prefs);
        Engine = new Engine(new EngineOptions { Prefs = Prefs });
        Engine.Render.GraphicsDeviceName = deviceName;
    }

    public Engine Engine { get; }

    public MemoryPreferenceStore Prefs { get; }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>, then runs one frame.</summary>
    public void Load(Action build, int index = 40)
    {
        Engine.Scenes.Registry.Register(index, "Test" + index, () => new Builder(build));
        Engine.Scenes.Load(index);
        Engine.Step(1 / 60.0);
    }

    public void Run(int frames) => Engine.Run(frames);

    public void Dispose() => Engine.Dispose();

    private sealed class Builder(Action build) : SceneBuilder
    {
        public override void Build() => build();
    }
}
