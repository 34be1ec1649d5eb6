using System.Numerics;

namespace vantor.platform.input;

/// <summary>Keyboard key identifiers.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    NumLock = 300, CapsLock, ScrollLock, RightShift, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    LeftSuper = 311, RightSuper = 312,
}

/// <summary>
/// A device's input state: keys, mouse buttons, pointer, axes, wheel, typed text, cursor lock.
/// A backend or a test feeds events at any time; they take effect at the start of the next frame, so
/// "went down this frame" holds for exactly one frame. A key that goes down and up within one frame counts as held
/// in that frame and is released at the next.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly List<(int kind, int code, bool down)> _pending = new();
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    // keys that went down and up within one frame: held for that frame, released at the next
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly bool[] _mouseHeld = new bool[8], _mouseDown = new bool[8], _mouseUp = new bool[8];
    private Vector2 _pendingPointer, _pointer, _pendingDelta, _delta, _pendingWheel, _wheel;
    private bool _pointerSet;
    private readonly System.Text.StringBuilder _pendingText = new();
    private string _typed = "";

    /// <summary>Pointer in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>Pointer movement of this frame in pixels.</summary>
    public Vector2 PointerDelta => _delta;

    /// <summary>Wheel movement of this frame; positive y scrolls up.</summary>
    public Vector2 Wheel => _wheel;

    /// <summary>Characters typed this frame (text input, not key codes).</summary>
    public string TypedText => _typed;

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Scale from pointer pixels to axis units ("Mouse X", "Mouse Y").</summary>
    public float AxisSensitivity { get; set; } = 0.1f;

    public bool KeyHeld(KeyCode k) => _held.Contains(k);
    public bool KeyDown(KeyCode k) => _down.Contains(k);
    public bool KeyUp(KeyCode k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0 || Array.IndexOf(_mouseDown, true) >= 0;
    public IReadOnlyCollection<KeyCode> KeysDown => _down;

    public bool MouseHeld(int button) => button is >= 0 and < 8 && _mouseHeld[button];
    public bool MouseDown(int button) => button is >= 0 and < 8 && _mouseDown[button];
    public bool MouseUp(int button) => button is >= 0 and < 8 && _mouseUp[button];

    /// <summary>"Mouse X", "Mouse Y" (pointer movement, y up), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _delta.X * AxisSensitivity,
        "Mouse Y" => -_delta.Y * AxisSensitivity,
        "Mouse ScrollWheel" => _wheel.Y,
        "Horizontal" => (KeyHeld(KeyCode.D) || KeyHeld(KeyCode.RightArrow) ? 1 : 0) - (KeyHeld(KeyCode.A) || KeyHeld(KeyCode.LeftArrow) ? 1 : 0),
        "Vertical" => (KeyHeld(KeyCode.W) || KeyHeld(KeyCode.UpArrow) ? 1 : 0) - (KeyHeld(KeyCode.S) || KeyHeld(KeyCode.DownArrow) ? 1 : 0),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    public bool ShiftHeld => KeyHeld(KeyCode.LeftShift) || KeyHeld(KeyCode.RightShift);
    public bool ControlHeld => KeyHeld(KeyCode.LeftControl) || KeyHeld(KeyCode.RightControl) || KeyHeld(KeyCode.LeftSuper) || KeyHeld(KeyCode.RightSuper);

    // ---- feeding (any thread) ----

    public void PressKey(KeyCode k) { lock (_gate) _pending.Add((0, (int)k, true)); }
    public void ReleaseKey(KeyCode k) { lock (_gate) _pending.Add((0, (int)k, false)); }
    public void PressMouse(int button) { lock (_gate) _pending.Add((1, button, true)); }
    public void ReleaseMouse(int button) { lock (_gate) _pending.Add((1, button, false)); }

    public void MovePointer(Vector2 screenPosition)
    {
        lock (_gate)
        {
            if (_pointerSet) _pendingDelta += screenPosition - _pendingPointer;
            _pendingPointer = screenPosition;
            _pointerSet = true;
        }
    }

    /// <summary>Movement without a new absolute position (a locked cursor).</summary>
    public void AddPointerDelta(Vector2 d) { lock (_gate) _pendingDelta += d; }

    public void Scroll(Vector2 amount) { lock (_gate) _pendingWheel += amount; }

    public void TypeText(string text) { lock (_gate) _pendingText.Append(text); }

    // ---- frame edges (main thread) ----

    /// <summary>Applies the events fed since the last frame.</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        foreach (var k in _tapped) _held.Remove(k);
        _tapped.Clear();
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        lock (_gate)
        {
            foreach (var (kind, code, isDown) in _pending)
            {
                if (kind == 0)
                {
                    var k = (KeyCode)code;
                    if (isDown) { if (_held.Add(k)) _down.Add(k); _tapped.Remove(k); }
                    else if (_down.Contains(k)) { _up.Add(k); _tapped.Add(k); }
                    else if (_held.Remove(k)) _up.Add(k);
                }
                else if (code is >= 0 and < 8)
                {
                    if (isDown) { if (!_mouseHeld[code]) _mouseDown[code] = true; _mouseHeld[code] = true; }
                    else if (_mouseHeld[code]) { _mouseHeld[code] = false; _mouseUp[code] = true; }
                }
            }
            _pending.Clear();
            _pointer = _pendingPointer;
            _delta = _pendingDelta;
            _pendingDelta = Vector2.Zero;
            _wheel = _pendingWheel;
            _pendingWheel = Vector2.Zero;
            _typed = _pendingText.ToString();
            _pendingText.Clear();
        }
    }

    internal void EndFrame() { }
}
