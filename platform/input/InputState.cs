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
/// "went down this frame" holds for exactly one frame.
/// </summary>
public sealed class InputState
{
    private readonly object gate = new();
    private readonly List<(int kind, int code, bool down)> pending = new();
    private readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    private readonly bool[] mouseHeld = new bool[8], mouseDown = new bool[8], mouseUp = new bool[8];
    private Vector2 pendingPointer, pointer, pendingDelta, delta, pendingWheel, wheel;
    private bool pointerSet;
    private readonly System.Text.StringBuilder pendingText = new();
    private string typed = "";

    /// <summary>Pointer in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition => pointer;

    /// <summary>Pointer movement of this frame in pixels.</summary>
    public Vector2 PointerDelta => delta;

    /// <summary>Wheel movement of this frame; positive y scrolls up.</summary>
    public Vector2 Wheel => wheel;

    /// <summary>Characters typed this frame (text input, not key codes).</summary>
    public string TypedText => typed;

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Scale from pointer pixels to axis units ("Mouse X", "Mouse Y").</summary>
    public float AxisSensitivity { get; set; } = 0.1f;

    public bool KeyHeld(KeyCode k) => held.Contains(k);
    public bool KeyDown(KeyCode k) => down.Contains(k);
    public bool KeyUp(KeyCode k) => up.Contains(k);
    public bool AnyKeyDown => down.Count > 0 || Array.IndexOf(mouseDown, true) >= 0;
    public IReadOnlyCollection<KeyCode> KeysDown => down;

    public bool MouseHeld(int button) => button is >= 0 and < 8 && mouseHeld[button];
    public bool MouseDown(int button) => button is >= 0 and < 8 && mouseDown[button];
    public bool MouseUp(int button) => button is >= 0 and < 8 && mouseUp[button];

    /// <summary>"Mouse X", "Mouse Y" (pointer movement, y up), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => delta.X * AxisSensitivity,
        "Mouse Y" => -delta.Y * AxisSensitivity,
        "Mouse ScrollWheel" => wheel.Y,
        "Horizontal" => (KeyHeld(KeyCode.D) || KeyHeld(KeyCode.RightArrow) ? 1 : 0) - (KeyHeld(KeyCode.A) || KeyHeld(KeyCode.LeftArrow) ? 1 : 0),
        "Vertical" => (KeyHeld(KeyCode.W) || KeyHeld(KeyCode.UpArrow) ? 1 : 0) - (KeyHeld(KeyCode.S) || KeyHeld(KeyCode.DownArrow) ? 1 : 0),
        _ => throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name)),
    };

    public bool ShiftHeld => KeyHeld(KeyCode.LeftShift) || KeyHeld(KeyCode.RightShift);
    public bool ControlHeld => KeyHeld(KeyCode.LeftControl) || KeyHeld(KeyCode.RightControl) || KeyHeld(KeyCode.LeftSuper) || KeyHeld(KeyCode.RightSuper);

    // ---- feeding (any thread) ----

    public void PressKey(KeyCode k) { lock (gate) pending.Add((0, (int)k, true)); }
    public void ReleaseKey(KeyCode k) { lock (gate) pending.Add((0, (int)k, false)); }
    public void PressMouse(int button) { lock (gate) pending.Add((1, button, true)); }
    public void ReleaseMouse(int button) { lock (gate) pending.Add((1, button, false)); }

    public void MovePointer(Vector2 screenPosition)
    {
        lock (gate)
        {
            if (pointerSet) pendingDelta += screenPosition - pendingPointer;
            pendingPointer = screenPosition;
            pointerSet = true;
        }
    }

    /// <summary>Movement without a new absolute position (a locked cursor).</summary>
    public void AddPointerDelta(Vector2 d) { lock (gate) pendingDelta += d; }

    public void Scroll(Vector2 amount) { lock (gate) pendingWheel += amount; }

    public void TypeText(string text) { lock (gate) pendingText.Append(text); }

    // ---- frame edges (main thread) ----

    /// <summary>Applies the events fed since the last frame.</summary>
    public void BeginFrame()
    {
        down.Clear();
        up.Clear();
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        lock (gate)
        {
            foreach (var (kind, code, isDown) in pending)
            {
                if (kind == 0)
                {
                    var k = (KeyCode)code;
                    if (isDown) { if (held.Add(k)) down.Add(k); }
                    else if (held.Remove(k) || down.Contains(k)) up.Add(k);
                }
                else if (code is >= 0 and < 8)
                {
                    if (isDown) { if (!mouseHeld[code]) mouseDown[code] = true; mouseHeld[code] = true; }
                    else if (mouseHeld[code]) { mouseHeld[code] = false; mouseUp[code] = true; }
                }
            }
            pending.Clear();
            pointer = pendingPointer;
            delta = pendingDelta;
            pendingDelta = Vector2.Zero;
            wheel = pendingWheel;
            pendingWheel = Vector2.Zero;
            typed = pendingText.ToString();
            pendingText.Clear();
        }
    }

    internal void EndFrame() { }
}
