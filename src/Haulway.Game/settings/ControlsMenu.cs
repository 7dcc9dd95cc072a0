using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.UI;

namespace Haulway.Game.settings;

/// <summary>
/// The controls screen: every action with its keys and its gamepad input. Pressing an action's key
/// button waits for the next key and binds it (Esc or a mouse press cancels); a key that another
/// action had moves over and that action takes the old key, which the status line says. The keys
/// are stored at once, so the next level drives with them.
/// </summary>
public sealed class ControlsMenu : Component
{
    public const string WaitingFormat = "PRESS A KEY FOR {0}   (ESC CANCELS)";
    public const string CancelledText = "No change.";
    public const string WaitingCaption = "PRESS A KEY...";
    public const string DefaultsText = "Default keys restored.";
    public const string ReservedFormat = "{0} is kept for the game. Press another key (Esc cancels).";

    /// <summary>Keys the game keeps for itself: cancel and back, the frame-time display, fullscreen.</summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.F3, Key.F11];

    public SceneObject? panel;
    public Text? status;

    /// <summary>One caption per action, in the order of <see cref="ControlAction"/>: its keys.</summary>
    public List<Text> keyTexts = [];

    private ControlBindings _bindings = new();
    private int _waiting = -1;
    private long _startedFrame;

    public ControlBindings Bindings => _bindings;

    /// <summary>The action waiting for its new key, if any.</summary>
    public ControlAction? Waiting => _waiting < 0 ? null : (ControlAction)_waiting;

    public static string SwappedText(Key key, ControlAction action, ControlAction other, IReadOnlyList<Key> otherKeys) =>
        otherKeys.Count > 0
            ? $"{KeyNames.Of(key)} is now {KeyNames.Of(action)}; {KeyNames.Of(other)} moved to {KeyNames.First(otherKeys)}."
            : $"{KeyNames.Of(key)} is now {KeyNames.Of(action)}; {KeyNames.Of(other)} has no key left.";

    public void Open()
    {
        _bindings = ControlBindings.Load(Engine.Prefs);
        StopWaiting();
        SetStatus("");
        Refresh();
        panel?.SetActive(true);
    }

    public void Close()
    {
        StopWaiting();
        panel?.SetActive(false);
    }

    public void StartRebind(ControlAction action)
    {
        _waiting = (int)action;
        _startedFrame = Platform.Time.FrameCount;
        Engine.UI.CaptureKeys = true;
        Refresh();
        SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, WaitingFormat, KeyNames.Of(action).ToUpperInvariant()));
    }

    public void RestoreDefaults()
    {
        StopWaiting();
        _bindings.RestoreDefaults(Engine.Prefs);
        Refresh();
        SetStatus(DefaultsText);
    }

    protected override void OnFrame()
    {
        // The press that asked for a key is not the key itself.
        if (_waiting < 0 || Platform.Time.FrameCount == _startedFrame)
        {
            return;
        }

        var input = Engine.Input;
        if (input.WasPressed(Key.Escape) || input.PointerPressed)
        {
            StopWaiting();
            SetStatus(CancelledText);
            return;
        }

        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.WasPressed(k))
            {
                continue;
            }

            if (Array.IndexOf(Reserved, k) >= 0)
            {
                SetStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReservedFormat, KeyNames.Of(k)));
                return;
            }

            var action = (ControlAction)_waiting;
            StopWaiting();
            var gave = _bindings.Assign(Engine.Prefs, action, k);
            Refresh();
            SetStatus(gave is { } other ? SwappedText(k, action, other, _bindings.KeysOf(other)) : $"{KeyNames.Of(k)} is now {KeyNames.Of(action)}.");
            return;
        }
    }

    protected override void OnDeactivated() => StopWaiting();

    protected override void OnDestroyed() => StopWaiting();

    private void StopWaiting()
    {
        if (_waiting >= 0)
        {
            _waiting = -1;
            Refresh();
            if (Engine.Current is { } engine)
            {
                engine.UI.CaptureKeys = false;
            }
        }
    }

    private void Refresh()
    {
        for (var i = 0; i < keyTexts.Count && i < (int)ControlAction.Count; i++)
        {
            var keys = KeyNames.All(_bindings.KeysOf((ControlAction)i));
            keyTexts[i].Value = i == _waiting ? WaitingCaption : keys.Length > 0 ? keys.ToUpperInvariant() : "-";
        }
    }

    private void SetStatus(string text)
    {
        if (status is not null)
        {
            status.Value = text;
        }
    }
}
