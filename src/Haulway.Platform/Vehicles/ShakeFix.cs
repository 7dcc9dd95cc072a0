using Haulway.Platform.Physics;

namespace Haulway.Platform.Vehicles;

/// <summary>
/// A camera hung on a body that shows blended poses jitters for a moment when it is attached; turning
/// the body's interpolation off for one step and on again settles it.
/// </summary>
public static class ShakeFix
{
    public static IEnumerator<Wait> Run(Component mount)
    {
        var body = FindBody(mount);
        if (body is null)
        {
            yield return Wait.Frame;
            body = FindBody(mount);
        }

        yield return Wait.PhysicsStep;
        if (body is null || body.IsDestroyed)
        {
            yield break;
        }

        body.Interpolation = RigidbodyInterpolation.None;
        yield return Wait.PhysicsStep;
        if (!body.IsDestroyed)
        {
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
    }

    private static Rigidbody? FindBody(Component mount)
    {
        for (var t = mount.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null)
            {
                return rb;
            }
        }

        return null;
    }
}
