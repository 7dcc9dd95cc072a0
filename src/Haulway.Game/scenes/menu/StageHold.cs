using Haulway.Platform;
using Haulway.Platform.Animation;

namespace Haulway.Game.scenes.menu;

/// <summary>
/// Holds the menu's stage still while a screen or dialog that covers it is open (settings, controls,
/// bonus keys, a dialog's dim): the props that move on their own stop where they are, so every 3D frame
/// behind the panel is the same and the renderer shows its kept picture instead of drawing the stage
/// again. They go on from where they stopped once the last cover closes; a stopped prop's time does not
/// run, so nothing jumps. A camera move still plays with the props going, and the hold starts when the
/// camera has come to rest.
/// </summary>
public sealed class StageHold : Component
{
    /// <summary>The camera whose moves between screens keep the stage going.</summary>
    public Animator? camera;

    /// <summary>Objects that cover the stage while they are shown.</summary>
    public readonly List<SceneObject> covers = [];

    /// <summary>The stage's own movers (the fan, the turntable and its drag), switched off while held.</summary>
    public readonly List<Component> movers = [];

    /// <summary>True while the movers are held.</summary>
    public bool Held { get; private set; }

    // After the camera's animator (built before this), so a move that begins this frame lets the stage go on.
    protected override void OnLateFrame()
    {
        var hold = camera is { IsInTransition: false } && AnyCoverShown();
        if (hold == Held)
        {
            return;
        }

        Held = hold;
        foreach (var mover in movers)
        {
            if (!mover.IsDestroyed)
            {
                mover.Enabled = !hold;
            }
        }
    }

    private bool AnyCoverShown()
    {
        foreach (var cover in covers)
        {
            if (!cover.IsDestroyed && cover.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
