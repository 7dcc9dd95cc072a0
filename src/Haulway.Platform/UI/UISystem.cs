namespace Haulway.Platform.UI;

/// <summary>
/// Lays out every canvas, hit-tests the pointer against the laid-out widgets, and keeps hover, press and
/// keyboard focus. The host only draws <see cref="DrawList"/>.
/// </summary>
public sealed class UISystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UIDrawItem> _draw = [];
    private readonly List<Canvas?> _drawCanvas = [];
    private readonly FocusNavigator _navigator = new();
    private Canvas? _layoutCanvas;
    private System.Numerics.Vector2 _lastPointer;
    private Button? _hovered;
    private Button? _pressed;
    private InputField? _focused;

    internal UISystem(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Widgets to draw, back to front, from the last layout.</summary>
    public IReadOnlyList<UIDrawItem> DrawList => _draw;

    public Button? Hovered => _hovered;

    public InputField? Focused => _focused;

    /// <summary>The widget with keyboard and gamepad focus (a button or a text field), or null.</summary>
    public Widget? NavigationFocus => _navigator.Focus;

    /// <summary>Whether the focus highlight shows: the keyboard or a pad was used since the mouse last moved.</summary>
    public bool FocusVisible => _navigator.Visible;

    /// <summary>The widgets keyboard focus can move between, as of the last input pass.</summary>
    public IReadOnlyList<Widget> FocusCandidates => _navigator.Candidates;

    /// <summary>
    /// While set, keys go to the game untouched by focus and shortcuts (a controls screen waiting for
    /// the key to bind).
    /// </summary>
    public bool CaptureKeys { get; set; }

    /// <summary>Puts keyboard focus on a widget without showing the highlight.</summary>
    public void SetNavigationFocus(Widget? widget) => _navigator.SetFocus(widget);

    /// <summary>Reads the system clipboard; the desktop host sets it.</summary>
    public Func<string?>? Clipboard { get; set; }

    /// <summary>True when the pointer is over a widget that blocks it (the 3D view should not react).</summary>
    public bool PointerOverUI { get; private set; }

    public void Focus(InputField? field)
    {
        if (_focused == field)
        {
            return;
        }

        _focused?.Blur();
        _focused = field;
        if (field is not null)
        {
            field.IsFocused = true;
        }
    }

    /// <summary>The topmost pointer-blocking widget at a window position, from the last layout.</summary>
    public Widget? HitTest(System.Numerics.Vector2 p)
    {
        for (var i = _draw.Count - 1; i >= 0; i--)
        {
            var w = _draw[i].Widget;
            if (w.BlocksPointer && _draw[i].Rect.Contains(p))
            {
                return w;
            }
        }

        return null;
    }

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void Layout(int width, int height)
    {
        _draw.Clear();
        _drawCanvas.Clear();
        if (_canvases.Count > 1)
        {
            SortCanvases();
        }

        var scale = Canvas.ScaleFor(width, height);
        var screen = new Rect(0, 0, width, height);
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled)
            {
                _layoutCanvas = c;
                LayoutObject(c.SceneObject, screen, scale, 1f);
            }
        }

        _layoutCanvas = null;
    }

    internal void ProcessInput()
    {
        var input = _engine.Input;
        Layout(_engine.Screen.Width, _engine.Screen.Height);
        var p = input.PointerPosition;
        var hit = HitTest(p);
        PointerOverUI = hit is not null;
        var button = hit as Button;
        if (button is { Interactable: false })
        {
            button = null;
        }

        SetHovered(button);
        // Moving or pressing the mouse hands the player back to the pointer: the focus highlight goes.
        if (input.PointerPressed || System.Numerics.Vector2.DistanceSquared(p, _lastPointer) > 9f)
        {
            _navigator.HideHighlight();
        }

        _lastPointer = p;
        if (input.PointerPressed)
        {
            if (button is not null)
            {
                _navigator.SetFocus(button);
            }

            _pressed = button;
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }

            Focus(hit as InputField);
        }

        if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed == button && pressed.IsActiveAndEnabled)
                {
                    pressed.Click();
                }
            }
        }

        if (_focused is { IsActiveAndEnabled: false })
        {
            Focus(null);
        }

        if (!CaptureKeys)
        {
            _navigator.Process(this, input, _draw, _drawCanvas, _engine.Screen.Width, _engine.Screen.Height, _engine.Time.UnscaledDelta);
        }

        if (_focused is not null)
        {
            if (!_focused.IsActiveAndEnabled)
            {
                Focus(null);
            }
            else
            {
                _focused.HandleKeys(input, Clipboard?.Invoke());
            }
        }
    }

    private void SetHovered(Button? b)
    {
        if (_hovered == b)
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = b;
        if (b is not null)
        {
            b.IsHovered = true;
        }
    }

    private void LayoutObject(SceneObject o, Rect parent, float scale, float alpha)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var rect = parent;
        var first = true;
        var components = o.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Widget w || !w.Enabled || w.IsDestroyed)
            {
                continue;
            }

            var r = w.Compute(parent, scale);
            var fit = o.GetComponent<StackLayout>();
            if (fit is { Enabled: true, FitContent: true })
            {
                var length = fit.ContentLength() * scale;
                var c = r.Center;
                r = fit.Horizontal ? r with { X = c.X - (length * 0.5f), Width = length } : r with { Y = c.Y - (length * 0.5f), Height = length };
            }

            if (first)
            {
                // The object's first widget defines the rectangle its children lay out in.
                rect = r;
                alpha *= w.Alpha;
                first = false;
            }

            w.ScreenRect = r;
            w.Scale = scale;
            var a = alpha * (w is Image img ? img.FadeAlpha : 1f);
            w.EffectiveAlpha = a;
            _draw.Add(new UIDrawItem(w, r, a, scale));
            _drawCanvas.Add(_layoutCanvas);
        }

        var stack = o.GetComponent<StackLayout>();
        if (stack is { Enabled: true })
        {
            LayoutStack(o, stack, rect, scale, alpha);
            return;
        }

        // Indexed: a foreach over the read-only views would box an enumerator per object per frame.
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutObject(children[i].SceneObject, rect, scale, alpha);
        }
    }

    private void LayoutStack(SceneObject o, StackLayout stack, Rect rect, float scale, float alpha)
    {
        var cursor = stack.Padding * scale;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var co = children[i].SceneObject;
            if (!co.ActiveInHierarchy)
            {
                continue;
            }

            var w = co.GetComponent<Widget>();
            if (w is null)
            {
                LayoutObject(co, rect, scale, alpha);
                continue;
            }

            var cw = w.Size.X * scale;
            var ch = w.Size.Y * scale;
            var slot = stack.Horizontal
                ? new Rect(rect.X + cursor, rect.Y + ((rect.Height - ch) * 0.5f), cw, ch)
                : new Rect(rect.X + ((rect.Width - cw) * 0.5f), rect.Y + cursor, cw, ch);
            cursor += (stack.Horizontal ? cw : ch) + (stack.Spacing * scale);

            // Lay the child out as if its parent were exactly its slot, filling it.
            LayoutObjectInSlot(co, slot, scale, alpha);
        }
    }

    private void LayoutObjectInSlot(SceneObject o, Rect slot, float scale, float alpha)
    {
        var rect = slot;
        var first = true;
        var components = o.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Widget w || !w.Enabled || w.IsDestroyed)
            {
                continue;
            }

            if (first)
            {
                alpha *= w.Alpha;
                first = false;
            }

            w.ScreenRect = slot;
            w.Scale = scale;
            var a = alpha * (w is Image img ? img.FadeAlpha : 1f);
            w.EffectiveAlpha = a;
            _draw.Add(new UIDrawItem(w, slot, a, scale));
            _drawCanvas.Add(_layoutCanvas);
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutObject(children[i].SceneObject, rect, scale, alpha);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable and allocation-free for a handful of canvases.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }
}
