using System.Numerics;
using Haulway.Platform.Input;

namespace Haulway.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus over the shown widgets. Only what lies above the topmost full-screen
/// blocker (an open dialog's dimmer) can take focus, so a dialog keeps the focus to itself. The arrows,
/// the D-pad and the left stick move focus to the nearest button in that direction; Tab walks them in
/// order; Enter, Space and pad A press; Esc, pad B (or Back), Start and the page keys press the topmost button
/// with the matching shortcut. The highlight shows once a key or the pad is used and hides again when
/// the mouse moves or presses. Keys it acts on are consumed so the game does not act on them too.
/// </summary>
internal sealed class FocusNavigator
{
    private const float StickThreshold = 0.5f;
    private const float FirstRepeatSeconds = 0.38f;
    private const float RepeatSeconds = 0.13f;
    private const float ShownAlpha = 0.05f;
    private const int RecentCount = 8;

    private static readonly Vector2[] Directions = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];

    private readonly List<Widget> _candidates = new(64);
    private readonly List<Button> _buttons = new(64);
    private readonly Widget?[] _recent = new Widget?[RecentCount];
    private Widget? _focus;
    private Button? _marked;
    private int _heldDirection = -1;
    private float _repeatIn;

    /// <summary>The widget with keyboard focus (a button or a text field), or null.</summary>
    public Widget? Focus => _focus;

    /// <summary>Whether the focus highlight shows (the keyboard or pad was used since the mouse).</summary>
    public bool Visible { get; private set; }

    /// <summary>The widgets focus can move between this frame, in drawing order.</summary>
    public IReadOnlyList<Widget> Candidates => _candidates;

    public void HideHighlight()
    {
        Visible = false;
        Mark();
    }

    /// <summary>Puts focus on a widget (the pointer pressed it, or code chose it).</summary>
    public void SetFocus(Widget? widget)
    {
        _focus = widget;
        if (widget is not null)
        {
            Remember(widget);
        }

        Mark();
    }

    public void Process(UISystem ui, InputState input, IReadOnlyList<UIDrawItem> draw, IReadOnlyList<Canvas?> canvases, int width, int height, float dt)
    {
        Collect(draw, canvases, width, height);
        var typing = ui.Focused is { } f && _candidates.Contains(f) ? f : null;
        if (typing is not null)
        {
            _focus = typing;
        }

        if (_focus is not null && !_candidates.Contains(_focus))
        {
            _focus = null;
        }

        if (_focus is null && Visible)
        {
            _focus = DefaultFocus();
        }

        if (Shortcuts(ui, input, typing))
        {
            Mark();
            return;
        }

        Navigate(ui, input, typing, dt);
        Mark();
    }

    private bool Shortcuts(UISystem ui, InputState input, InputField? typing)
    {
        if (input.WasPressed(Key.Escape))
        {
            var b = Topmost(ButtonShortcut.Back) ?? Topmost(ButtonShortcut.Pause);
            if (b is not null || typing is not null)
            {
                input.ConsumePress(Key.Escape);
                if (typing is not null)
                {
                    ui.Focus(null);
                }

                b?.Click();
                return true;
            }
        }

        return Press(input, GamepadButton.East, ButtonShortcut.Back)
            || Press(input, GamepadButton.Back, ButtonShortcut.Back)
            || Press(input, GamepadButton.Start, ButtonShortcut.Pause)
            || Press(input, Key.PageUp, ButtonShortcut.PreviousPage)
            || Press(input, Key.PageDown, ButtonShortcut.NextPage)
            || Press(input, GamepadButton.LeftBumper, ButtonShortcut.PreviousPage)
            || Press(input, GamepadButton.RightBumper, ButtonShortcut.NextPage);
    }

    private bool Press(InputState input, Key key, ButtonShortcut shortcut)
    {
        if (!input.WasPressed(key) || Topmost(shortcut) is not { } b)
        {
            return false;
        }

        input.ConsumePress(key);
        b.Click();
        return true;
    }

    private bool Press(InputState input, GamepadButton pad, ButtonShortcut shortcut)
    {
        if (!input.GamepadConnected || !input.WasPressed(pad) || Topmost(shortcut) is not { } b)
        {
            return false;
        }

        input.ConsumePress(pad);
        b.Click();
        return true;
    }

    private void Navigate(UISystem ui, InputState input, InputField? typing, float dt)
    {
        if (_candidates.Count == 0)
        {
            _heldDirection = -1;
            return;
        }

        var direction = KeyDirection(input, typing is not null);
        var padDirection = PadDirection(input, dt);
        if (direction < 0)
        {
            direction = padDirection;
        }

        var shift = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift);
        var tab = Pressed(input, Key.Tab) || (typing is not null && input.WasPressed(Key.Enter));
        var activate = (typing is null && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)))
            || (input.GamepadConnected && input.WasPressed(GamepadButton.South));
        if (direction < 0 && !tab && !activate)
        {
            return;
        }

        ConsumeNavigationKeys(input, typing is not null);
        if (!Visible || _focus is null)
        {
            // The first key only shows where focus is, so a stray press never clicks anything.
            Visible = true;
            _focus ??= DefaultFocus();
            FocusChanged(ui, typing);
            return;
        }

        if (activate)
        {
            if (_focus is Button b)
            {
                b.Click();
            }
            else if (_focus is InputField field)
            {
                ui.Focus(field);
            }

            return;
        }

        var next = tab ? Step(shift ? -1 : 1) : Nearest(_focus.ScreenRect, Directions[direction]);
        if (next is not null && next != _focus)
        {
            _focus = next;
            Remember(next);
            FocusChanged(ui, typing);
        }
    }

    /// <summary>A text field takes the typing while it has focus; leaving it ends the edit.</summary>
    private void FocusChanged(UISystem ui, InputField? typing)
    {
        if (_focus is InputField field)
        {
            ui.Focus(field);
        }
        else if (typing is not null)
        {
            ui.Focus(null);
        }
    }

    private static int KeyDirection(InputState input, bool typing)
    {
        if (Pressed(input, Key.Up))
        {
            return 0;
        }

        if (Pressed(input, Key.Down))
        {
            return 1;
        }

        // Left and right move the caret while a text field has focus.
        if (!typing && Pressed(input, Key.Left))
        {
            return 2;
        }

        if (!typing && Pressed(input, Key.Right))
        {
            return 3;
        }

        return -1;
    }

    /// <summary>The D-pad or the left stick, once when pushed and then repeating while held.</summary>
    private int PadDirection(InputState input, float dt)
    {
        if (!input.GamepadConnected)
        {
            _heldDirection = -1;
            return -1;
        }

        var x = input.Axis(GamepadAxis.LeftX);
        var y = input.Axis(GamepadAxis.LeftY);
        var held = input.IsDown(GamepadButton.DpadUp) ? 0
            : input.IsDown(GamepadButton.DpadDown) ? 1
            : input.IsDown(GamepadButton.DpadLeft) ? 2
            : input.IsDown(GamepadButton.DpadRight) ? 3
            : MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold ? -1
            : MathF.Abs(y) >= MathF.Abs(x) ? (y < 0 ? 0 : 1)
            : (x < 0 ? 2 : 3);
        if (held < 0)
        {
            _heldDirection = -1;
            return -1;
        }

        if (held != _heldDirection)
        {
            _heldDirection = held;
            _repeatIn = FirstRepeatSeconds;
            return held;
        }

        _repeatIn -= dt;
        if (_repeatIn > 0f)
        {
            return -1;
        }

        _repeatIn += RepeatSeconds;
        return held;
    }

    private static void ConsumeNavigationKeys(InputState input, bool typing)
    {
        input.ConsumePress(Key.Up);
        input.ConsumePress(Key.Down);
        input.ConsumePress(Key.Tab);
        if (!typing)
        {
            input.ConsumePress(Key.Left);
            input.ConsumePress(Key.Right);
            input.ConsumePress(Key.Space);
        }

        input.ConsumePress(Key.Enter);
        input.ConsumePress(GamepadButton.South);
        input.ConsumePress(GamepadButton.DpadUp);
        input.ConsumePress(GamepadButton.DpadDown);
        input.ConsumePress(GamepadButton.DpadLeft);
        input.ConsumePress(GamepadButton.DpadRight);
    }

    private static bool Pressed(InputState input, Key k)
    {
        if (input.WasPressed(k))
        {
            return true;
        }

        var repeats = input.Repeats;
        for (var i = 0; i < repeats.Count; i++)
        {
            if (repeats[i] == k)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The shown, interactable widgets above the topmost full-screen blocker.</summary>
    private void Collect(IReadOnlyList<UIDrawItem> draw, IReadOnlyList<Canvas?> canvases, int width, int height)
    {
        _candidates.Clear();
        _buttons.Clear();
        var start = 0;
        for (var i = draw.Count - 1; i >= 0; i--)
        {
            var r = draw[i].Rect;
            if (draw[i].Widget.BlocksPointer && r.X <= 1f && r.Y <= 1f && r.Right >= width - 1f && r.Bottom >= height - 1f)
            {
                start = i + 1;
                break;
            }
        }

        for (var i = start; i < draw.Count; i++)
        {
            var item = draw[i];
            var r = item.Rect;
            if (item.Alpha <= ShownAlpha || r.Width < 1f || r.Height < 1f || r.Right <= 0f || r.Bottom <= 0f || r.X >= width || r.Y >= height)
            {
                continue;
            }

            var navigable = canvases[i]?.KeyboardNavigation ?? true;
            if (item.Widget is Button { Interactable: true } b && b.IsActiveAndEnabled)
            {
                _buttons.Add(b);
                if (navigable && b.Focusable)
                {
                    _candidates.Add(b);
                }
            }
            else if (item.Widget is InputField field && field.IsActiveAndEnabled && navigable)
            {
                _candidates.Add(field);
            }
        }
    }

    private Button? Topmost(ButtonShortcut shortcut)
    {
        for (var i = _buttons.Count - 1; i >= 0; i--)
        {
            if ((_buttons[i].Shortcut & shortcut) != 0)
            {
                return _buttons[i];
            }
        }

        return null;
    }

    /// <summary>The last focused widget that is still there (coming back from a dialog), else the first.</summary>
    private Widget? DefaultFocus()
    {
        for (var i = 0; i < _recent.Length; i++)
        {
            if (_recent[i] is { } w && _candidates.Contains(w))
            {
                return w;
            }
        }

        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void Remember(Widget w)
    {
        var at = Array.IndexOf(_recent, w);
        if (at < 0)
        {
            at = _recent.Length - 1;
        }

        for (var i = at; i > 0; i--)
        {
            _recent[i] = _recent[i - 1];
        }

        _recent[0] = w;
    }

    private Widget? Step(int by)
    {
        var at = _focus is null ? -1 : _candidates.IndexOf(_focus);
        var n = _candidates.Count;
        return _candidates[(((at + by) % n) + n) % n];
    }

    /// <summary>
    /// The candidate nearest in a direction: distance along it between facing edges, plus a penalty for
    /// lying off to the side (a gap across counts double, an offset of centres a little), so a button
    /// straight ahead wins over a closer one diagonally off.
    /// </summary>
    private Widget? Nearest(Rect from, Vector2 d)
    {
        Widget? best = null;
        var bestScore = float.MaxValue;
        var fc = from.Center;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == _focus)
            {
                continue;
            }

            var to = c.ScreenRect;
            var tc = to.Center;
            float ahead, gap, across, side, half;
            if (d.X != 0f)
            {
                half = from.Width * 0.5f;
                ahead = (tc.X - fc.X) * d.X;
                gap = d.X > 0f ? to.X - from.Right : from.X - to.Right;
                across = MathF.Max(0f, MathF.Max(from.Y, to.Y) - MathF.Min(from.Bottom, to.Bottom));
                side = MathF.Abs(tc.Y - fc.Y);
            }
            else
            {
                half = from.Height * 0.5f;
                ahead = (tc.Y - fc.Y) * d.Y;
                gap = d.Y > 0f ? to.Y - from.Bottom : from.Y - to.Bottom;
                across = MathF.Max(0f, MathF.Max(from.X, to.X) - MathF.Min(from.Right, to.Right));
                side = MathF.Abs(tc.X - fc.X);
            }

            // Its near edge must lie well past the focused widget's middle (a narrower button tucked under
            // the right end of a wide one is below it, not to its right), and far off to the side is not
            // "in that direction": with nothing there the focus stays where it is.
            if (ahead < 1f || gap <= -0.5f * half || across > 2f * MathF.Max(ahead, gap))
            {
                continue;
            }

            var score = MathF.Max(0f, gap) + (2f * across) + (0.25f * side);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private void Mark()
    {
        var shown = Visible ? _focus as Button : null;
        if (shown == _marked)
        {
            return;
        }

        if (_marked is not null)
        {
            _marked.IsFocused = false;
        }

        _marked = shown;
        if (shown is not null)
        {
            shown.IsFocused = true;
        }
    }
}
