using System.Numerics;

namespace Haulway.Platform.Physics;

/// <summary>The running engine's physics world, for game code (<c>Physics.Raycast(...)</c>).</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    public static PhysicsWorld World => Engine.Require().Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/>. Triggers are never
    /// hit; <paramref name="ignore"/> skips one body (the caster's own); <paramref name="filter"/>, if set,
    /// must accept the collider. Keep a filter in a field: a new lambda per call allocates.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, Rigidbody? ignore = null, Func<Collider, bool>? filter = null) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, ignore, filter);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, maxDistance, out _, layerMask);
}
