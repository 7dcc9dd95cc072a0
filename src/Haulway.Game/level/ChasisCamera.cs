using Haulway.Platform;
using Haulway.Platform.Physics;

namespace Haulway.Game.level;

/// <summary>
/// The chassis view's shake fix: a camera hung on an interpolated body jitters for a moment, so the
/// body's interpolation goes off for one physics step and on again.
/// </summary>
public sealed class ChasisCamera : Component
{
    public void FixShake() => StartSequence(FixShakeSequence());

    /// <summary>The name the follow camera starts it by.</summary>
    public void FixShakeDelayed() => FixShake();

    protected override void OnSceneStart() => FixShake();

    private IEnumerator<Wait> FixShakeSequence()
    {
        var body = FindBody();
        if (body is null)
        {
            yield return Wait.Frame;
            body = FindBody();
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

    private Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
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
