using Jitter2;

namespace Haulway.Platform.Physics;

/// <summary>
/// A physics world made and warmed up on a worker before the engine exists (see
/// <see cref="PhysicsWorld.PrepareAhead"/>), handed to the engine through <see cref="EngineOptions.Physics"/>.
/// The warm-up spends most of its time compiling the physics engine's code for this machine, and the
/// program's start would otherwise wait for it before the window opens. One engine takes it; a second
/// one, or a failed preparation, makes its own world as before.
/// </summary>
public sealed class PreparedPhysics
{
    private readonly Task<(World World, GroundPairFilter Pairs)> _made;
    private int _taken;

    internal PreparedPhysics(Task<(World World, GroundPairFilter Pairs)> made) => _made = made;

    /// <summary>True once the world is made (or its making failed).</summary>
    public bool IsDone => _made.IsCompleted;

    /// <summary>True once an engine took the world.</summary>
    internal bool Taken => Volatile.Read(ref _taken) != 0;

    /// <summary>The world, waiting for it if need be; null once taken, or when making it failed.</summary>
    internal (World World, GroundPairFilter Pairs)? Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0)
        {
            return null;
        }

        try
        {
            return _made.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"Physics: the world made ahead failed ({e.Message}); a new one is made now.");
            return null;
        }
    }
}
