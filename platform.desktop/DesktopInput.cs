using System.Numerics;
using System.Text;
using Raylib_cs;

namespace vantor.platform.desktop;

/// <summary>
/// Keyboard and mouse state of the window, read once per frame by <see cref="Poll"/> (after the frame's end
/// has pumped the window's events). Between polls the state is stable.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private static readonly int _keyCount = Enum.GetValues<DesktopKey>().Length;
    private static readonly (KeyboardKey native, DesktopKey key)[] _keys = DesktopKeys.All.ToArray();

    private readonly bool[] _down = new bool[_keyCount], _pressed = new bool[_keyCount], _released = new bool[_keyCount], _repeated = new bool[_keyCount];
    private readonly bool[] _buttonDown = new bool[3], _buttonPressed = new bool[3], _buttonReleased = new bool[3];
    private readonly StringBuilder _typed = new();
    private readonly List<DesktopKey> _pressedOrder = new();
    private readonly WindowSystemEvents _system = WindowSystemEvents.Open();
    private readonly List<(int button, bool down)> _raw = new(), _buttonEvents = new();
    private readonly bool[] _rawHeld = new bool[3];

    /// <summary>Button presses and releases of this frame in the order the window system reported them.</summary>
    public IReadOnlyList<(int button, bool down)> ButtonEvents => _buttonEvents;
    /// <summary>True when <see cref="ButtonEvents"/> holds every press and release (not only the polled state).</summary>
    public bool ButtonEventsKnown => _system.Available;

    /// <summary>Reports exposures of the window from now on (<see cref="Exposed"/>); false where they cannot be known.</summary>
    public bool WatchExposures() => _system.WatchOwnWindow();

    /// <summary>The window was exposed since the last poll: the window system dropped what it showed.</summary>
    public bool Exposed { get; private set; }

    public Vector2 Pointer { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Wheel movement this frame; positive y scrolls up (away from the user).</summary>
    public Vector2 Wheel { get; private set; }
    /// <summary>Characters typed this frame, in order (any script; not control keys).</summary>
    public string Typed { get; private set; } = "";
    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<DesktopKey> PressedThisFrame => _pressedOrder;
    public bool CursorLocked { get; private set; }
    public bool PointerOnScreen { get; private set; }

    public void Poll()
    {
        _pressedOrder.Clear();
        foreach (var (native, key) in _keys)
        {
            int i = (int)key;
            _down[i] = Raylib.IsKeyDown(native);
            _pressed[i] = Raylib.IsKeyPressed(native);
            _released[i] = Raylib.IsKeyReleased(native);
            _repeated[i] = Raylib.IsKeyPressedRepeat(native);
        }
        // keep the order in which keys went down
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = DesktopKeys.FromNative((KeyboardKey)k);
            if (key != DesktopKey.None) _pressedOrder.Add(key);
        }
        foreach (var (_, key) in _keys)
            if (_pressed[(int)key] && !_pressedOrder.Contains(key)) _pressedOrder.Add(key);

        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 0x7F && Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        Typed = _typed.ToString();

        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            _buttonDown[b] = Raylib.IsMouseButtonDown(mb);
            _buttonPressed[b] = Raylib.IsMouseButtonPressed(mb);
            _buttonReleased[b] = Raylib.IsMouseButtonReleased(mb);
        }
        Pointer = Raylib.GetMousePosition();
        PointerDelta = Raylib.GetMouseDelta();
        Wheel = Raylib.GetMouseWheelMoveV();
        PointerOnScreen = Raylib.IsCursorOnScreen();
        TakeButtonEvents();
    }

    private void TakeButtonEvents()
    {
        _buttonEvents.Clear();
        _raw.Clear();
        _system.Drain(_raw);
        Exposed = _system.TakeExposed();
        Span<bool> seen = stackalloc bool[3];
        foreach (var (b, down) in _raw)
        {
            // presses count over the window only; a release ends a press that began here
            if (down ? _rawHeld[b] || !PointerOnScreen : !_rawHeld[b]) continue;
            _rawHeld[b] = down;
            seen[b] = true;
            _buttonEvents.Add((b, down));
        }
        // the report comes before the window's own events, so a change it lacks came from a device it does not see
        for (int b = 0; b < 3; b++)
        {
            if (seen[b]) continue;
            if (_buttonPressed[b] && !_rawHeld[b]) { _rawHeld[b] = true; _buttonEvents.Add((b, true)); }
            else if (_buttonReleased[b] && !_buttonDown[b] && _rawHeld[b]) { _rawHeld[b] = false; _buttonEvents.Add((b, false)); }
        }
    }

    public void Dispose() => _system.Dispose();

    public bool IsDown(DesktopKey k) => _down[(int)k];
    public bool WentDown(DesktopKey k) => _pressed[(int)k];
    public bool WentUp(DesktopKey k) => _released[(int)k];
    /// <summary>Went down this frame or repeats from being held (for text editing keys).</summary>
    public bool PressedOrRepeated(DesktopKey k) => _pressed[(int)k] || _repeated[(int)k];

    public bool IsDown(DesktopMouseButton b) => _buttonDown[(int)b];
    public bool WentDown(DesktopMouseButton b) => _buttonPressed[(int)b];
    public bool WentUp(DesktopMouseButton b) => _buttonReleased[(int)b];

    public bool Shift => IsDown(DesktopKey.LeftShift) || IsDown(DesktopKey.RightShift);
    public bool Control => IsDown(DesktopKey.LeftControl) || IsDown(DesktopKey.RightControl);
    public bool Alt => IsDown(DesktopKey.LeftAlt) || IsDown(DesktopKey.RightAlt);
    public bool Super => IsDown(DesktopKey.LeftSuper) || IsDown(DesktopKey.RightSuper);

    /// <summary>Hides the pointer and keeps it in the window (relative motion in <see cref="PointerDelta"/>), or releases it.</summary>
    public void LockCursor(bool locked)
    {
        if (locked == CursorLocked) return;
        if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        CursorLocked = locked;
    }

    public void ShowCursor(bool visible)
    {
        if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
    }
}

/// <summary>The system clipboard (text), through the window.</summary>
public static class DesktopClipboard
{
    public static string GetText() => Raylib.GetClipboardText_() ?? "";

    public static void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
