using System.Reflection;
using Jitter2.Dynamics;

namespace Haulway.Platform.Physics;

/// <summary>
/// The one place that reaches past Jitter's public surface. If a Jitter update renames or drops the
/// member, the binding is null, the callers take Jitter's public (slower) path, and the physics tests
/// that check the binding fail, so the loss is seen rather than paid quietly every frame.
/// </summary>
internal static class JitterInternals
{
    /// <summary>Jitter's refresh of a body's swept bounds in the broad phase after its velocity changed.</summary>
    internal static readonly Action<RigidBody>? UpdateBroadphase = typeof(RigidBody)
        .GetMethod("UpdateBroadphase", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
        ?.CreateDelegate<Action<RigidBody>>();
}
