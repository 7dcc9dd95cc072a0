namespace Haulway.Platform;

/// <summary>An asynchronous scene load. With activation held, a load stops at 0.9 until it is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index, string name, LoadSceneMode mode, SceneBuilder builder)
    {
        Index = index;
        Name = name;
        Mode = mode;
        Builder = builder;
    }

    public int Index { get; }

    public string Name { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>0..1; 0.9 means prepared and waiting for activation.</summary>
    public float Progress => IsDone ? 1f : PrepareDone ? 0.9f : 0.9f * Builder.PrepareProgress;

    public bool IsDone { get; internal set; }

    /// <summary>When false the prepared scene waits at 0.9; set true to let it go live.</summary>
    public bool AllowActivation { get; set; } = true;

    internal SceneBuilder Builder { get; }

    internal Task? PrepareTask { get; set; }

    internal bool PrepareDone => PrepareTask is { IsCompleted: true };

    internal Exception? Failure { get; set; }
}
