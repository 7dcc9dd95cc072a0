using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.settings;

/// <summary>
/// One small line along the bottom of the screen while progress is not reaching the disk, so the player
/// knows before quitting. It lives for the whole run; a second copy removes itself.
/// </summary>
public sealed class SaveWarningLine : Component
{
    public const string RetryingText = "Progress cannot be saved right now. Retrying...";
    public const string MemoryOnlyText = "Progress cannot be saved: the save file cannot be used.";

    private static InstanceSlot<SaveWarningLine> _instance;

    public static SaveWarningLine? instance => _instance.Value;

    /// <summary>The line drawn this frame, or null when progress is being saved.</summary>
    public string? Shown { get; private set; }

    protected override void OnCreated()
    {
        if (instance is not null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance.Set(this);
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnFrame()
    {
        Shown = Engine.Prefs.SaveState switch
        {
            PreferenceSaveState.Retrying => RetryingText,
            PreferenceSaveState.MemoryOnly => MemoryOnlyText,
            _ => null,
        };
    }

    protected override void OnOverlay(Overlay overlay)
    {
        if (Shown is not { } text)
        {
            return;
        }

        var screen = Engine.Screen;
        var lineHeight = Math.Max(14, screen.Height / 36);
        // Just above the bottom edge, where the level's key hints sit.
        var band = new Rect(0, screen.Height - (lineHeight * 3), screen.Width, lineHeight * 3 / 2);
        overlay.Box(band, new Color(0f, 0f, 0f, 0.6f));
        overlay.Label(band, text, lineHeight, new Color(1f, 0.85f, 0.3f, 1f), TextAlign.Center);
    }

    protected override void OnDestroyed() => _instance.Clear(this);
}
