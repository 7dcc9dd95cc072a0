using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>Calls a callback once a frame with the elapsed game time, for a given number of seconds.</summary>
public sealed class BasicSequenceHandler : Component
{
    private static InstanceSlot<BasicSequenceHandler> _instance;

    /// <summary>The per-frame test: given the elapsed time, whether to go on.</summary>
    private delegate bool CustomUpdateDelegate(float elapsed);

    public static BasicSequenceHandler? Instance => _instance.Value;

    /// <summary>
    /// The first <paramref name="callback"/> comes one frame after this call; each frame after adds the
    /// frame's game time; the last call receives exactly <paramref name="sec"/>, then
    /// <paramref name="onCompletedCallback"/> runs.
    /// </summary>
    public TimedSequence UpdateForSeconds(float sec, Action<float> callback, Action? onCompletedCallback)
    {
        CustomUpdateDelegate test = elapsed =>
        {
            callback(Math.Clamp(elapsed, 0f, sec));
            return elapsed < sec;
        };
        return StartSequence(CustomUpdate(test, onCompletedCallback));
    }

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private static IEnumerator<Wait> CustomUpdate(CustomUpdateDelegate test, Action? onCompleted)
    {
        // Summed like the engine's game time, so the last tick falls on the frame a wait of the same length ends.
        var elapsed = 0.0;
        yield return Wait.Frame;
        while (true)
        {
            elapsed += Platform.Time.Delta;
            if (!test((float)elapsed))
            {
                break;
            }

            yield return Wait.Frame;
        }

        onCompleted?.Invoke();
    }
}
