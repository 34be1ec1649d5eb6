using System.Numerics;
using vantor.platform.input;

namespace vantor.platform.desktop;

/// <summary>What the window reported for one frame.</summary>
public sealed class InputFrame
{
    public List<DesktopKey> Pressed { get; } = new();
    public List<DesktopKey> Released { get; } = new();
    /// <summary>Held editing keys the system repeated this frame (Backspace, Delete, arrows, Home, End, page keys).</summary>
    public List<DesktopKey> Repeated { get; } = new();
    /// <summary>Keys down at the end of the frame.</summary>
    public HashSet<DesktopKey> Down { get; } = new();
    public bool[] ButtonPressed { get; } = new bool[3];
    public bool[] ButtonReleased { get; } = new bool[3];
    public bool[] ButtonDown { get; } = new bool[3];
    /// <summary>
    /// Every button press and release the window system reported, in order (0 = left, 1 = right, 2 = middle); when
    /// <see cref="ButtonEventsKnown"/> these stand for the buttons instead of the polled state.
    /// </summary>
    public List<(int button, bool down)> ButtonEvents { get; } = new();
    public bool ButtonEventsKnown { get; set; }
    public Vector2 Pointer { get; set; }
    public Vector2 PointerDelta { get; set; }
    public Vector2 Wheel { get; set; }
    public string Typed { get; set; } = "";

    public void Clear()
    {
        Pressed.Clear(); Released.Clear(); Repeated.Clear(); Down.Clear();
        Array.Clear(ButtonPressed); Array.Clear(ButtonReleased); Array.Clear(ButtonDown);
        ButtonEvents.Clear();
        ButtonEventsKnown = false;
        Pointer = PointerDelta = Wheel = Vector2.Zero;
        Typed = "";
    }

    /// <summary>Reads the polled window input.</summary>
    public void ReadFrom(DesktopInput input)
    {
        Clear();
        foreach (var (_, key) in DesktopKeys.All)
        {
            if (input.WentDown(key)) Pressed.Add(key);
            if (input.WentUp(key)) Released.Add(key);
            if (input.IsDown(key)) Down.Add(key);
            if (InputFeed.Repeats(key) && input.IsDown(key) && !input.WentDown(key) && input.PressedOrRepeated(key)) Repeated.Add(key);
        }
        // a key pressed and released between two polls shows only in the queue of pressed keys
        foreach (var key in input.PressedThisFrame)
            if (!Pressed.Contains(key)) Pressed.Add(key);
        for (int b = 0; b < 3; b++)
        {
            var mb = (DesktopMouseButton)b;
            ButtonPressed[b] = input.WentDown(mb);
            ButtonReleased[b] = input.WentUp(mb);
            ButtonDown[b] = input.IsDown(mb);
        }
        ButtonEventsKnown = input.ButtonEventsKnown;
        ButtonEvents.AddRange(input.ButtonEvents);
        Pointer = input.Pointer;
        PointerDelta = input.PointerDelta;
        Wheel = input.Wheel;
        Typed = input.Typed;
    }
}

/// <summary>
/// Turns the window's per-frame input into <see cref="InputState"/> events: a key pressed and released within one
/// frame still counts as down and up; a release the window missed (focus lost) is made up from the held state.
/// </summary>
public sealed class InputFeed
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly bool[] _buttons = new bool[3];

    public void Feed(InputFrame f, InputState state, bool cursorLocked)
    {
        foreach (var dk in f.Pressed)
        {
            var k = ToKeyCode(dk);
            if (k == KeyCode.None) continue;
            if (_held.Contains(k) && f.Released.Contains(dk)) Release(state, k); // released and pressed again
            Press(state, k);
        }
        foreach (var dk in f.Released)
        {
            var k = ToKeyCode(dk);
            if (k != KeyCode.None && !f.Down.Contains(dk)) Release(state, k);
        }
        // the window's held state is the truth at the end of the frame
        foreach (var dk in f.Down)
        {
            var k = ToKeyCode(dk);
            if (k != KeyCode.None && !_held.Contains(k)) Press(state, k);
        }
        if (_held.Count > 0)
            foreach (var k in _held.ToArray())
                if (!f.Down.Any(d => ToKeyCode(d) == k)) Release(state, k);
        // a repeat is a fresh press of the held key: up and down in one frame, still held after it
        foreach (var dk in f.Repeated)
        {
            var k = ToKeyCode(dk);
            if (k == KeyCode.None || !_held.Contains(k) || f.Pressed.Contains(dk)) continue;
            state.ReleaseKey(k);
            state.PressKey(k);
        }

        // presses and releases one by one, in order: a click inside one frame is a press and a release
        if (f.ButtonEventsKnown)
            foreach (var (b, isDown) in f.ButtonEvents)
            {
                if (b is < 0 or >= 3 || _buttons[b] == isDown) continue;
                if (isDown) state.PressMouse(b); else state.ReleaseMouse(b);
                _buttons[b] = isDown;
            }
        else for (int b = 0; b < 3; b++)
        {
            if (f.ButtonPressed[b]) { if (_buttons[b] && f.ButtonReleased[b]) state.ReleaseMouse(b); state.PressMouse(b); _buttons[b] = true; }
            if (f.ButtonReleased[b] && !f.ButtonDown[b] && _buttons[b]) { state.ReleaseMouse(b); _buttons[b] = false; }
            if (f.ButtonDown[b] && !_buttons[b]) { state.PressMouse(b); _buttons[b] = true; }
            if (!f.ButtonDown[b] && _buttons[b]) { state.ReleaseMouse(b); _buttons[b] = false; }
        }

        // a locked cursor has no meaningful position: only its movement counts
        if (cursorLocked) state.AddPointerDelta(f.PointerDelta);
        else state.MovePointer(f.Pointer);
        if (f.Wheel != Vector2.Zero) state.Scroll(f.Wheel);
        if (f.Typed.Length > 0) state.TypeText(f.Typed);
    }

    /// <summary>Keys whose system repeat reaches the device while held (text editing and list navigation).</summary>
    public static bool Repeats(DesktopKey k) => k is DesktopKey.Backspace or DesktopKey.Delete or DesktopKey.Left or DesktopKey.Right
        or DesktopKey.Up or DesktopKey.Down or DesktopKey.Home or DesktopKey.End or DesktopKey.PageUp or DesktopKey.PageDown;

    private void Press(InputState s, KeyCode k) { s.PressKey(k); _held.Add(k); }
    private void Release(InputState s, KeyCode k) { s.ReleaseKey(k); _held.Remove(k); }

    /// <summary>
    /// The cursor lock the window should have: the device's wish, except that losing focus releases the lock and
    /// tells the device so.
    /// </summary>
    public static bool SyncCursorLock(InputState state, bool windowLocked, bool focused)
    {
        if (windowLocked && !focused)
        {
            state.CursorLocked = false;
            state.CursorVisible = true;
            return false;
        }
        return state.CursorLocked && focused;
    }

    public static KeyCode ToKeyCode(DesktopKey k) => k switch
    {
        >= DesktopKey.A and <= DesktopKey.Z => KeyCode.A + (k - DesktopKey.A),
        >= DesktopKey.Digit0 and <= DesktopKey.Digit9 => KeyCode.Alpha0 + (k - DesktopKey.Digit0),
        >= DesktopKey.F1 and <= DesktopKey.F12 => KeyCode.F1 + (k - DesktopKey.F1),
        >= DesktopKey.Keypad0 and <= DesktopKey.Keypad9 => KeyCode.Keypad0 + (k - DesktopKey.Keypad0),
        DesktopKey.Space => KeyCode.Space,
        DesktopKey.Enter => KeyCode.Return,
        DesktopKey.Escape => KeyCode.Escape,
        DesktopKey.Backspace => KeyCode.Backspace,
        DesktopKey.Tab => KeyCode.Tab,
        DesktopKey.Delete => KeyCode.Delete,
        DesktopKey.Insert => KeyCode.Insert,
        DesktopKey.Home => KeyCode.Home,
        DesktopKey.End => KeyCode.End,
        DesktopKey.PageUp => KeyCode.PageUp,
        DesktopKey.PageDown => KeyCode.PageDown,
        DesktopKey.Left => KeyCode.LeftArrow,
        DesktopKey.Right => KeyCode.RightArrow,
        DesktopKey.Up => KeyCode.UpArrow,
        DesktopKey.Down => KeyCode.DownArrow,
        DesktopKey.LeftShift => KeyCode.LeftShift,
        DesktopKey.RightShift => KeyCode.RightShift,
        DesktopKey.LeftControl => KeyCode.LeftControl,
        DesktopKey.RightControl => KeyCode.RightControl,
        DesktopKey.LeftAlt => KeyCode.LeftAlt,
        DesktopKey.RightAlt => KeyCode.RightAlt,
        DesktopKey.LeftSuper => KeyCode.LeftSuper,
        DesktopKey.RightSuper => KeyCode.RightSuper,
        DesktopKey.CapsLock => KeyCode.CapsLock,
        DesktopKey.ScrollLock => KeyCode.ScrollLock,
        DesktopKey.NumLock => KeyCode.NumLock,
        DesktopKey.Grave => KeyCode.BackQuote,
        DesktopKey.Minus => KeyCode.Minus,
        DesktopKey.Equal => KeyCode.Equals,
        DesktopKey.LeftBracket => KeyCode.LeftBracket,
        DesktopKey.RightBracket => KeyCode.RightBracket,
        DesktopKey.Backslash => KeyCode.Backslash,
        DesktopKey.Semicolon => KeyCode.Semicolon,
        DesktopKey.Apostrophe => KeyCode.Quote,
        DesktopKey.Comma => KeyCode.Comma,
        DesktopKey.Period => KeyCode.Period,
        DesktopKey.Slash => KeyCode.Slash,
        DesktopKey.KeypadDecimal => KeyCode.KeypadPeriod,
        DesktopKey.KeypadDivide => KeyCode.KeypadDivide,
        DesktopKey.KeypadMultiply => KeyCode.KeypadMultiply,
        DesktopKey.KeypadSubtract => KeyCode.KeypadMinus,
        DesktopKey.KeypadAdd => KeyCode.KeypadPlus,
        DesktopKey.KeypadEnter => KeyCode.KeypadEnter,
        DesktopKey.KeypadEqual => KeyCode.KeypadEquals,
        _ => KeyCode.None, // PrintScreen, Pause, Menu have no key code
    };
}
