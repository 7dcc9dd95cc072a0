using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.UI;

namespace Haulway.Tests.Core;

/// <summary>Writes "Label:Moment" into a shared journal each time the engine calls it; hooks let a test act inside a moment.</summary>
internal sealed class Recorder : Component
{
    public Recorder(string label, List<string> journal)
    {
        Label = label;
        Journal = journal;
    }

    public string Label { get; }

    public List<string> Journal { get; }

    public Action<Recorder>? Created { get; set; }

    public Action<Recorder>? Started { get; set; }

    public Action<Recorder>? Frame { get; set; }

    public Action<Recorder>? PhysicsStep { get; set; }

    /// <summary>The overlay moment comes every frame; only journals that ask for it get it.</summary>
    public bool RecordOverlay { get; set; }

    protected internal override void OnCreated()
    {
        Write("OnCreated");
        Created?.Invoke(this);
    }

    protected internal override void OnSceneStart()
    {
        Write("OnSceneStart");
        Started?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Write("OnFrame");
        Frame?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Write("OnLateFrame");

    protected internal override void OnPhysicsStep()
    {
        Write("OnPhysicsStep");
        PhysicsStep?.Invoke(this);
    }

    protected internal override void OnActivated() => Write("OnActivated");

    protected internal override void OnDeactivated() => Write("OnDeactivated");

    protected internal override void OnDestroyed() => Write("OnDestroyed");

    protected internal override void OnSceneLoaded(SceneInfo scene) => Write($"OnSceneLoaded({scene.Index},{scene.Name})");

    protected internal override void OnTriggerEnter(Collider other) => Write($"OnTriggerEnter({other.SceneObject.Name})");

    protected internal override void OnTriggerExit(Collider other) => Write($"OnTriggerExit({other.SceneObject.Name})");

    protected internal override void OnOverlay(Overlay overlay)
    {
        if (RecordOverlay)
        {
            Write("OnOverlay");
        }
    }

    public void Write(string moment) => Journal.Add($"{Label}:{moment}");

    /// <summary>Adds a recorder to <paramref name="o"/>; the label is known before any moment runs.</summary>
    public static Recorder On(SceneObject o, string label, List<string> journal) => o.AddComponent(new Recorder(label, journal));
}
