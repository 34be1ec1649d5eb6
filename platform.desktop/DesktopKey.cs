/*
 * Defines the backend's own key and mouse button names and translates keys to and from Raylib's
 * codes. Build makes one list of pairs when the static class is initialised, and both lookup
 * dictionaries are derived from it, so the two directions can't disagree. InputFrame.ReadFrom
 * walks the same list to poll the keyboard, and InputFeed.ToKeyCode then turns each DesktopKey
 * into the device's KeyCode.
 */
using Raylib_cs;

namespace vantor.platform.desktop;

/// <summary>Keyboard keys the backend reports (by position on a US layout).</summary>
public enum DesktopKey
{
    /// <summary>
    /// Doubles as the result for a native key with no mapping; it has no pair in the table itself.
    /// </summary>
    None = 0,
    /// <summary>
    /// Letters must stay contiguous and in order: Build counts up from A, and InputFeed.ToKeyCode
    /// subtracts A to get an offset, so C is offset 2 in both. The digit, function key and keypad
    /// digit runs carry the same rule.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause, Menu,
    /// <summary>The backquote key, left of 1.</summary>
    Grave, Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
}

/// <summary>
/// The order is the button index: InputFrame.ReadFrom casts 0, 1 and 2 straight to this enum.
/// </summary>
public enum DesktopMouseButton { Left, Right, Middle }

/// <summary>The mapping between the window library's key codes and <see cref="DesktopKey"/>.</summary>
public static class DesktopKeys
{
    /// <summary>
    /// Must stay above the two maps, since static fields initialise in textual order and both read
    /// it.
    /// </summary>
    private static readonly (KeyboardKey native, DesktopKey key)[] _table = Build();
    /// <summary>
    /// ToDictionary throws on a repeated key, so each native code and each DesktopKey may occur in
    /// only one pair; a duplicate makes the class fail on first use.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, DesktopKey> _fromNativeMap = _table.ToDictionary(p => p.native, p => p.key);
    private static readonly Dictionary<DesktopKey, KeyboardKey> _toNativeMap = _table.ToDictionary(p => p.key, p => p.native);

    /// <summary>
    /// A key without a pair here is not polled by InputFrame.ReadFrom, even if ToKeyCode knows it.
    /// </summary>
    public static IReadOnlyList<(KeyboardKey native, DesktopKey key)> All => _table;

    public static DesktopKey FromNative(KeyboardKey k) => _fromNativeMap.GetValueOrDefault(k, DesktopKey.None);
    /// <summary>
    /// None and unpaired keys give KeyboardKey.Null.
    /// </summary>
    public static KeyboardKey ToNative(DesktopKey k) => _toNativeMap.GetValueOrDefault(k, KeyboardKey.Null);

    private static (KeyboardKey, DesktopKey)[] Build()
    {
        var list = new List<(KeyboardKey, DesktopKey)>();
        // Relies on both enums numbering the run consecutively: i = 2 pairs the two C keys.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, DesktopKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, DesktopKey.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, DesktopKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, DesktopKey.Keypad0 + i));
        // The remaining keys are paired by name, so their order in either enum doesn't matter.
        list.AddRange(new (KeyboardKey, DesktopKey)[]
        {
            (KeyboardKey.Space, DesktopKey.Space), (KeyboardKey.Enter, DesktopKey.Enter), (KeyboardKey.Escape, DesktopKey.Escape),
            (KeyboardKey.Backspace, DesktopKey.Backspace), (KeyboardKey.Tab, DesktopKey.Tab), (KeyboardKey.Delete, DesktopKey.Delete),
            (KeyboardKey.Insert, DesktopKey.Insert), (KeyboardKey.Home, DesktopKey.Home), (KeyboardKey.End, DesktopKey.End),
            (KeyboardKey.PageUp, DesktopKey.PageUp), (KeyboardKey.PageDown, DesktopKey.PageDown),
            (KeyboardKey.Left, DesktopKey.Left), (KeyboardKey.Right, DesktopKey.Right), (KeyboardKey.Up, DesktopKey.Up), (KeyboardKey.Down, DesktopKey.Down),
            (KeyboardKey.LeftShift, DesktopKey.LeftShift), (KeyboardKey.RightShift, DesktopKey.RightShift),
            (KeyboardKey.LeftControl, DesktopKey.LeftControl), (KeyboardKey.RightControl, DesktopKey.RightControl),
            (KeyboardKey.LeftAlt, DesktopKey.LeftAlt), (KeyboardKey.RightAlt, DesktopKey.RightAlt),
            (KeyboardKey.LeftSuper, DesktopKey.LeftSuper), (KeyboardKey.RightSuper, DesktopKey.RightSuper),
            (KeyboardKey.CapsLock, DesktopKey.CapsLock), (KeyboardKey.ScrollLock, DesktopKey.ScrollLock), (KeyboardKey.NumLock, DesktopKey.NumLock),
            (KeyboardKey.PrintScreen, DesktopKey.PrintScreen), (KeyboardKey.Pause, DesktopKey.Pause), (KeyboardKey.KeyboardMenu, DesktopKey.Menu),
            (KeyboardKey.Grave, DesktopKey.Grave), (KeyboardKey.Minus, DesktopKey.Minus), (KeyboardKey.Equal, DesktopKey.Equal),
            (KeyboardKey.LeftBracket, DesktopKey.LeftBracket), (KeyboardKey.RightBracket, DesktopKey.RightBracket),
            (KeyboardKey.Backslash, DesktopKey.Backslash), (KeyboardKey.Semicolon, DesktopKey.Semicolon), (KeyboardKey.Apostrophe, DesktopKey.Apostrophe),
            (KeyboardKey.Comma, DesktopKey.Comma), (KeyboardKey.Period, DesktopKey.Period), (KeyboardKey.Slash, DesktopKey.Slash),
            (KeyboardKey.KpDecimal, DesktopKey.KeypadDecimal), (KeyboardKey.KpDivide, DesktopKey.KeypadDivide),
            (KeyboardKey.KpMultiply, DesktopKey.KeypadMultiply), (KeyboardKey.KpSubtract, DesktopKey.KeypadSubtract),
            (KeyboardKey.KpAdd, DesktopKey.KeypadAdd), (KeyboardKey.KpEnter, DesktopKey.KeypadEnter), (KeyboardKey.KpEqual, DesktopKey.KeypadEqual),
        });
        return list.ToArray();
    }
}
