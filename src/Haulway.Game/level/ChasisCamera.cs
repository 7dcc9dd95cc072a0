using Haulway.Platform;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.level;

/// <summary>
/// The chassis view's shake fix: a camera hung on an interpolated body jitters for a moment, so the
/// body's interpolation goes off for one physics step and on again.
/// </summary>
public sealed class ChasisCamera : Component
{
    public void FixShake() => StartSequence(ShakeFix.Run(this));

    /// <summary>The name the follow camera starts it by.</summary>
    public void FixShakeDelayed() => FixShake();

    protected override void OnSceneStart() => FixShake();
}
