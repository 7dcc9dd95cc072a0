using System.Numerics;
using Haulway.Platform;

namespace Haulway.Tests.Core;

/// <summary>Steady per-frame work of the kind the game does: moves its object, integrates a value, waits in a sequence.</summary>
internal sealed class Worker : Component
{
    public float Sum { get; private set; }

    public int SequenceSteps { get; private set; }

    public void StartWaiting() => StartSequence(Waiting());

    protected internal override void OnFrame()
    {
        Sum += Time.Delta;
        Transform.LocalPosition += new Vector3(Time.Delta, 0, 0);
    }

    protected internal override void OnLateFrame() => Sum *= 0.5f;

    protected internal override void OnPhysicsStep() => Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0);

    private IEnumerator<Wait> Waiting()
    {
        while (true)
        {
            SequenceSteps++;
            yield return Wait.Frame;
            SequenceSteps++;
            yield return Wait.Seconds(0.1);
        }
    }
}
