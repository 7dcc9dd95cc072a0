using Jitter2;

namespace Haulway.Platform.Physics;

/// <summary>
/// A physics world made and warmed up on a worker before the engine exists (see
/// <see cref="PhysicsWorld.PrepareAhead"/>), handed to the engine through <see cref="EngineOptions.Physics"/>.
/// The warm-up spends most of its time compiling the physics engine's code for this machine, and the
/// program's start would otherwise wait for it before the window opens. The engine claims it when it is
/// made and waits for it only when physics is first needed; a second engine, or a failed preparation,
/// makes its own world as before.
/// </summary>
public sealed class PreparedPhysics
{
    private readonly Task<World> _made;
    private int _claimed;

    internal PreparedPhysics(GroundPairFilter pairs, Task<World> made)
    {
        Pairs = pairs;
        _made = made;
    }

    /// <summary>True once the world is made (or its making failed).</summary>
    public bool IsDone => _made.IsCompleted;

    /// <summary>True once an engine claimed the world.</summary>
    internal bool Taken => Volatile.Read(ref _claimed) != 0;

    /// <summary>The ground-pair filter the world is made with.</summary>
    internal GroundPairFilter Pairs { get; }

    /// <summary>True for the first engine that asks: the world is its own; false for any other.</summary>
    internal bool Claim() => Interlocked.Exchange(ref _claimed, 1) == 0;

    /// <summary>The world, waiting for it if need be; null when making it failed.</summary>
    internal World? Wait()
    {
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
