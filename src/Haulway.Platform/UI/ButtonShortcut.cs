namespace Haulway.Platform.UI;

/// <summary>
/// What a button stands for besides being pressed: the keyboard's and gamepad's "back", "pause" and
/// page keys press the topmost shown button that carries the matching shortcut.
/// </summary>
[Flags]
public enum ButtonShortcut
{
    None = 0,

    /// <summary>Esc or the pad's B: closes a dialog or leaves a screen.</summary>
    Back = 1,

    /// <summary>Esc (when nothing is "back") or the pad's Start: pauses or resumes a level.</summary>
    Pause = 2,

    /// <summary>Page Up or the left shoulder.</summary>
    PreviousPage = 4,

    /// <summary>Page Down or the right shoulder.</summary>
    NextPage = 8,
}
