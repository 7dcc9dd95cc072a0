using System.Numerics;
using System.Text;
using Haulway.Platform.Input;
using Raylib_cs;
using Key = Haulway.Platform.Input.Key;
using PadAxis = Haulway.Platform.Input.GamepadAxis;
using Touch = Haulway.Platform.Input.Touch;

namespace Haulway.Desktop.Input;

/// <summary>
/// Fills the engine's input from raylib. raylib keeps only the latest mouse-button state per poll, so
/// <see cref="Sample"/> runs after every poll (the host polls two or three times a frame) and keeps each
/// change, and <see cref="Apply"/> hands the frame's changes to the engine in order: a click spanning
/// two polls counts even when both fall in one frame. A click inside one poll, which raylib cannot
/// see, comes from the X server's raw button events (<see cref="RawClickWatcher"/>). Keys pressed and
/// released within one poll are kept too, from raylib's press queue.
/// </summary>
internal sealed class InputPump : IDisposable
{
    /// <summary>Pixels of mouse travel to one unit of the "Mouse X" axis.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    private const int MaxChars = 64;
    private const int MaxPointerChanges = 16;
    private const float StickDeadZone = 0.12f;

    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _repeated = new bool[(int)Key.Count];
    private readonly int[] _chars = new int[MaxChars];
    private readonly PointerChange[] _pointer = new PointerChange[MaxPointerChanges];
    private readonly Touch[] _touch = new Touch[1];
    private int _charCount;
    private int _pointerCount;
    private bool _mouseDown;
    private float _wheel;
    private Vector2 _delta;
    private bool _touchEndPending;
    private bool _padWasConnected;
    private RawClickWatcher? _raw;
    private bool _rawTried;
    private int _rawPresses;
    private int _rawReleases;
    private int _rawAge;

    /// <summary>Collects what the last poll saw; call right after each poll of the window's events.</summary>
    public void Sample()
    {
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            var key = KeyMap.ToKey(k);
            if (key != Key.None)
            {
                _tapped[(int)key] = true;
            }
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (_charCount < MaxChars)
            {
                _chars[_charCount++] = c;
            }
        }

        foreach (var (r, key) in KeyMap.Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(r))
            {
                _repeated[(int)key] = true;
            }
        }

        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var changed = down != _mouseDown;
        if (changed)
        {
            if (_pointerCount < MaxPointerChanges)
            {
                _pointer[_pointerCount++] = new PointerChange(Raylib.GetMousePosition(), down);
            }

            _mouseDown = down;
        }

        SampleRawClicks(changed);

        _wheel += Raylib.GetMouseWheelMove();
        _delta += Raylib.GetMouseDelta();
    }

    /// <summary>Writes this frame's input into <paramref name="input"/> and starts collecting the next.</summary>
    public void Apply(InputState input, int width)
    {
        ApplyKeys(input);
        ApplyText(input);

        var position = Raylib.GetMousePosition();
        for (var i = 0; i < _pointerCount; i++)
        {
            input.SetPointer(_pointer[i].Position, _pointer[i].Down);
        }

        input.SetPointer(position, _mouseDown);
        input.MouseX = _delta.X * MouseAxisPerPixel;
        input.ScrollY = _wheel;
        ApplyTouch(input, position);
        var tilt = ApplyGamepad(input);
        if (input.CodeTilt is { } byCode)
        {
            tilt = byCode;
        }
        else if (tilt is null)
        {
            // Without a stick, the mouse across the window stands in for tilting the device.
            var t = width > 0 ? Math.Clamp((position.X / width * 2f) - 1f, -1f, 1f) : 0f;
            tilt = t;
        }

        var x = tilt.Value;
        input.Acceleration = new Vector3(x, -MathF.Sqrt(MathF.Max(0f, 1f - (x * x))), 0f);

        _pointerCount = 0;
        _charCount = 0;
        _wheel = 0;
        _delta = Vector2.Zero;
        Array.Clear(_tapped);
        Array.Clear(_repeated);
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    /// <summary>
    /// A press and release that the server saw but raylib did not (both inside one poll) becomes a
    /// click at the pointer. The decision waits one sample, since the raw events may be read just
    /// before raylib's own poll delivers the same click as two changes; a change raylib does see
    /// takes the raw counts with it.
    /// </summary>
    private void SampleRawClicks(bool changed)
    {
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = RawClickWatcher.TryOpen();
        }

        if (_raw is null)
        {
            return;
        }

        var (presses, releases) = _raw.Read();
        if (changed || _mouseDown)
        {
            _rawPresses = _rawReleases = _rawAge = 0;
            return;
        }

        if (_rawPresses > 0 && _rawReleases > 0 && _rawAge >= 1)
        {
            var p = Raylib.GetMousePosition();
            var inside = p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
            if (inside && Raylib.IsWindowFocused() && _pointerCount + 2 <= MaxPointerChanges)
            {
                _pointer[_pointerCount++] = new PointerChange(p, true);
                _pointer[_pointerCount++] = new PointerChange(p, false);
            }

            _rawPresses = _rawReleases = _rawAge = 0;
        }

        _rawPresses += presses;
        _rawReleases += releases;
        if (_rawPresses > 0 || _rawReleases > 0)
        {
            // Counts that never pair up (a click on another window) are dropped after a while.
            if (++_rawAge > 30)
            {
                _rawPresses = _rawReleases = _rawAge = 0;
            }
        }
    }

    private void ApplyKeys(InputState input)
    {
        Array.Clear(_down);
        foreach (var (r, key) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(r))
            {
                _down[(int)key] = true;
            }
        }

        for (var i = 1; i < (int)Key.Count; i++)
        {
            var key = (Key)i;
            input.SetKey(key, _down[i]);

            // Pressed and released between two polls: the press would otherwise be lost.
            if (_tapped[i] && !input.WasPressed(key))
            {
                input.TapKey(key);
            }

            if (_repeated[i])
            {
                input.AddRepeat(key);
            }
        }
    }

    private void ApplyText(InputState input)
    {
        Span<char> pair = stackalloc char[2];
        for (var i = 0; i < _charCount; i++)
        {
            var cp = _chars[i];
            if (cp < 32 || cp == 127 || !Rune.IsValid(cp))
            {
                continue;
            }

            var n = new Rune(cp).EncodeToUtf16(pair);
            for (var j = 0; j < n; j++)
            {
                input.Type(pair[j]);
            }
        }
    }

    private void ApplyTouch(InputState input, Vector2 position)
    {
        TouchPhase? phase = null;
        if (input.PointerPressed)
        {
            phase = TouchPhase.Began;

            // A click inside one frame still ends its touch, one frame later.
            _touchEndPending = input.PointerReleased && !input.PointerDown;
        }
        else if (input.PointerDown)
        {
            phase = TouchPhase.Held;
        }
        else if (input.PointerReleased || _touchEndPending)
        {
            phase = TouchPhase.Ended;
            _touchEndPending = false;
        }

        if (phase is { } p)
        {
            _touch[0] = new Touch { Id = 0, Position = position, Phase = p };
            input.SetTouches(_touch);
        }
        else
        {
            input.SetTouches([]);
        }
    }

    /// <summary>Reads gamepad 0; returns the stick's steering tilt when it is connected.</summary>
    private float? ApplyGamepad(InputState input)
    {
        var connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        if (!connected)
        {
            if (_padWasConnected)
            {
                foreach (var (_, b) in KeyMap.Buttons)
                {
                    input.SetButton(b, false);
                }

                foreach (var (_, a) in KeyMap.Axes)
                {
                    input.SetAxis(a, 0f);
                }
            }

            _padWasConnected = false;
            return null;
        }

        _padWasConnected = true;
        foreach (var (r, b) in KeyMap.Buttons)
        {
            input.SetButton(b, Raylib.IsGamepadButtonDown(0, r));
        }

        foreach (var (r, a) in KeyMap.Axes)
        {
            var v = Raylib.GetGamepadAxisMovement(0, r);
            if (a is PadAxis.LeftTrigger or PadAxis.RightTrigger)
            {
                // raylib reports triggers from -1 (released) to 1 (pulled).
                v = (v + 1f) * 0.5f;
            }
            else
            {
                v = MathF.Abs(v) < StickDeadZone ? 0f : MathF.Sign(v) * (MathF.Abs(v) - StickDeadZone) / (1f - StickDeadZone);
            }

            input.SetAxis(a, v);
        }

        return input.Axis(PadAxis.LeftX);
    }

    private readonly record struct PointerChange(Vector2 Position, bool Down);
}
