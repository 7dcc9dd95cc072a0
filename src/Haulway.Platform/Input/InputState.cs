using System.Numerics;
using System.Text;

namespace Haulway.Platform.Input;

/// <summary>
/// Keys, pointer, touches, axes and typed text as of this frame. The desktop host fills it before each
/// frame; tests set it directly. "Pressed" and "released" last for exactly one frame.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;

    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly StringBuilder _typed = new();
    private readonly List<Key> _repeats = [];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Horizontal pointer movement this frame, scaled like a mouse axis.</summary>
    public float MouseX { get; set; }

    public float ScrollY { get; set; }

    /// <summary>Device tilt in g; on the desktop derived from the mouse or the gamepad.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    /// <summary>A driving program's sideways tilt, -1..1; while set, the host tilts by it instead of the mouse or the stick.</summary>
    public float? CodeTilt { get; set; }

    public bool GamepadConnected { get; set; }

    public int TouchCount { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText => _typed.ToString();

    public int TypedLength => _typed.Length;

    public char TypedChar(int i) => _typed[i];

    /// <summary>Keys that auto-repeated this frame (Backspace and arrows held in a text field).</summary>
    public IReadOnlyList<Key> Repeats => _repeats;

    public bool IsDown(Key k) => _down[(int)k];

    public bool WasPressed(Key k) => _pressed[(int)k];

    public bool WasReleased(Key k) => _released[(int)k];

    public bool IsDown(GamepadButton b) => _padDown[(int)b];

    public bool WasPressed(GamepadButton b) => _padPressed[(int)b];

    public float Axis(GamepadAxis a) => _padAxes[(int)a];

    public Touch GetTouch(int i) => _touches[i];

    /// <summary>Sets a key's state; a change from up to down counts as a press this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        var i = (int)k;
        if (down && !_down[i])
        {
            _pressed[i] = true;
        }
        else if (!down && _down[i])
        {
            _released[i] = true;
        }

        _down[i] = down;
    }

    /// <summary>A press and release inside one frame (fast taps at low frame rates are not lost).</summary>
    public void TapKey(Key k)
    {
        _pressed[(int)k] = true;
        _released[(int)k] = true;
    }

    public void AddRepeat(Key k) => _repeats.Add(k);

    /// <summary>Marks a key's press of this frame as used, so the game does not act on it as well.</summary>
    public void ConsumePress(Key k)
    {
        _pressed[(int)k] = false;
        _repeats.Remove(k);
    }

    /// <summary>Marks a gamepad button's press of this frame as used.</summary>
    public void ConsumePress(GamepadButton b) => _padPressed[(int)b] = false;

    public void SetButton(GamepadButton b, bool down)
    {
        var i = (int)b;
        if (down && !_padDown[i])
        {
            _padPressed[i] = true;
        }

        _padDown[i] = down;
    }

    public void SetAxis(GamepadAxis a, float value) => _padAxes[(int)a] = Math.Clamp(value, -1f, 1f);

    /// <summary>Sets the mouse button; press and release both count even when they fall in one frame.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown)
        {
            PointerPressed = true;
        }
        else if (!down && PointerDown)
        {
            PointerReleased = true;
        }

        PointerDown = down;
    }

    /// <summary>A click whose press and release both fell within one frame.</summary>
    public void Click(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerReleased = true;
        PointerDown = false;
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        TouchCount = Math.Min(touches.Length, MaxTouches);
        touches[..TouchCount].CopyTo(_touches);
    }

    public void Type(char c) => _typed.Append(c);

    public void Type(string s) => _typed.Append(s);

    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        PointerPressed = false;
        PointerReleased = false;
        MouseX = 0;
        ScrollY = 0;
        _typed.Clear();
        _repeats.Clear();
    }
}
