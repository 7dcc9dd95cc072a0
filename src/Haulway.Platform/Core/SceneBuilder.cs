namespace Haulway.Platform;

/// <summary>
/// Builds one scene. A fresh builder is made for each load: <see cref="Prepare"/> may run on a worker
/// thread (mesh generation, no engine access), <see cref="Build"/> runs on the frame loop and creates
/// the objects and components with <c>new SceneObject(...)</c>.
/// </summary>
public abstract class SceneBuilder
{
    private volatile float _prepareProgress;
    private Engine? _engine;

    /// <summary>The engine that loads this scene (the current one until a load takes the builder).</summary>
    protected Engine Engine => _engine ?? Engine.Require();

    /// <summary>How far <see cref="Prepare"/> has come, 0..1.</summary>
    public float PrepareProgress => _prepareProgress;

    /// <summary>Heavy, engine-free work. Runs before <see cref="Build"/>, off the frame loop when loaded asynchronously.</summary>
    public virtual void Prepare()
    {
    }

    /// <summary>Creates the scene's objects, in the order the scene relies on.</summary>
    public abstract void Build();

    protected void ReportProgress(float value) => _prepareProgress = Math.Clamp(value, 0f, 1f);

    internal void LoadedBy(Engine engine) => _engine = engine;
}
