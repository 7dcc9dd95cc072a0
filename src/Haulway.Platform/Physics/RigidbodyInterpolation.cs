/*
 * Selects whether a rigidbody's transform shows a pose blended between physics steps.
 */
namespace Haulway.Platform.Physics;

public enum RigidbodyInterpolation
{
    None,
    Interpolate,
}
