using Haulway.Platform.Storage;

namespace Haulway.Platform;

/// <summary>What a host decides before the engine starts.</summary>
public sealed class EngineOptions
{
    /// <summary>The preference store; an in-memory one when null.</summary>
    public IPreferenceStore? Prefs { get; init; }

    /// <summary>True when a window draws the frames (affects nothing in the rules, only what hosts do).</summary>
    public bool Windowed { get; init; }

    /// <summary>Width and height of the drawing surface at start.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Build settings (addresses, keys) with their defaults; hosts may override from the command line.</summary>
    public GameSettings Settings { get; init; } = new();

    /// <summary>Run background work on the frame loop's thread at the next frame instead of on workers (see <see cref="BackgroundWork"/>).</summary>
    public bool InlineBackgroundWork { get; init; }

    /// <summary>A physics world made ahead (<see cref="Physics.PhysicsWorld.PrepareAhead"/>); the engine makes its own when null.</summary>
    public Physics.PreparedPhysics? Physics { get; init; }
}
