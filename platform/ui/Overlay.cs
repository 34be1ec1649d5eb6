using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>How overlay labels, boxes and windows look.</summary>
public sealed class OverlayStyle
{
    public Color textColor = Color.white;
    public Alignment alignment = Alignment.UpperLeft;
    /// <summary>Font size in pixels.</summary>
    public float fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Background for boxes and windows; clear for none.</summary>
    public Color background = Color.clear;
    public float cornerRadius;
    public bool wrap = true;
    /// <summary>Inner margin in pixels.</summary>
    public float padding;

    public OverlayStyle() { }

    /// <summary>A copy of another style.</summary>
    public OverlayStyle(OverlayStyle other)
    {
        textColor = other.textColor; alignment = other.alignment; fontSize = other.fontSize; fontStyle = other.fontStyle;
        background = other.background; cornerRadius = other.cornerRadius; wrap = other.wrap; padding = other.padding;
    }
}

/// <summary>The overlay's default styles.</summary>
public sealed class OverlaySkin
{
    public OverlayStyle label = new() { textColor = new Color(0.9f, 0.9f, 0.9f, 1) };
    public OverlayStyle box = new() { background = new Color(0, 0, 0, 0.6f), alignment = Alignment.UpperCenter, padding = 4, cornerRadius = 3 };
    public OverlayStyle window = new() { background = new Color(0.15f, 0.15f, 0.15f, 0.85f), alignment = Alignment.UpperCenter, padding = 4, cornerRadius = 4 };
}

/// <summary>
/// A device's immediate-mode overlay: behaviours declare windows, boxes and labels during their overlay pass, in screen
/// pixels with the origin at the top left; the commands go into the draw list after the canvases. Windows are kept by
/// id between frames so that dragging works; pointer presses on last frame's windows do not reach the canvases.
/// </summary>
public sealed class OverlayPass
{
    private sealed class WindowState
    {
        public bool dragging;
        public Vector2 grab;
        public long seenFrame;
    }

    private readonly UISystem _system;
    private List<DrawCommand> _commands = new();
    private readonly Dictionary<int, WindowState> _windows = new();
    private readonly List<Rect> _windowRects = new(), _lastWindowRects = new();
    private bool _inWindow;
    private Rect _windowRect;
    private int _windowId;
    private Rect? _dragArea;

    internal OverlayPass(UISystem system) => this._system = system;

    public OverlaySkin skin { get; set; } = new();

    /// <summary>Tint for everything drawn after it is set in this pass (reset to white each frame).</summary>
    public Color color { get; set; } = Color.white;

    public float screenWidth => _system.ScreenWidth;
    public float screenHeight => _system.ScreenHeight;

    internal void Begin()
    {
        _commands.Clear();
        _windowRects.Clear();
        color = Color.white;
        _inWindow = false;
    }

    internal List<DrawCommand> End(List<DrawCommand> previous)
    {
        _lastWindowRects.Clear();
        _lastWindowRects.AddRange(_windowRects);
        var made = _commands;
        previous.Clear();
        _commands = previous;
        return made;
    }

    internal bool BlocksPointer(Vector2 screen)
    {
        foreach (var r in _lastWindowRects) if (r.Contains(screen)) return true;
        return false;
    }

    private Rect Screen => new(0, 0, _system.ScreenWidth, _system.ScreenHeight);

    private Rect ToScreen(Rect r) => _inWindow ? new Rect(_windowRect.x + r.x, _windowRect.y + r.y, r.width, r.height) : r;

    private Rect ClipRect => _inWindow ? _windowRect.Intersect(Screen) : Screen;

    private void Add(DrawCommand c)
    {
        if (c.Color.a <= 0 || !c.Rect.Overlaps(c.Clip)) return;
        _commands.Add(c);
    }

    /// <summary>A label: text laid out in the rectangle by the style.</summary>
    public void Label(Rect rect, string text, OverlayStyle? style = null)
    {
        style ??= skin.label;
        var r = ToScreen(rect);
        if (style.background.a > 0) Add(DrawCommand.MakeRect(r, style.background * color, ClipRect, 1, style.cornerRadius));
        DrawText(r, text, style);
    }

    /// <summary>A box: background and text.</summary>
    public void Box(Rect rect, string text = "", OverlayStyle? style = null) => Label(rect, text, style ?? skin.box);

    private void DrawText(Rect r, string text, OverlayStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var fonts = _system.FontService;
        float pad = style.padding;
        var inner = new Rect(r.x + pad, r.y + pad, MathF.Max(0, r.width - 2 * pad), MathF.Max(0, r.height - 2 * pad));
        var spans = RichText.Parse(text, style.fontSize, style.fontStyle, true);
        var layout = TextLayout.Build(spans, fonts, style.wrap ? MathF.Max(inner.width, 0.0001f) : float.PositiveInfinity, 1, style.fontSize);
        float top = (inner.height - layout.Height) * style.alignment.Vertical();
        var clip = ClipRect.Intersect(r);
        var col = style.textColor * color;
        foreach (var line in layout.Lines)
        {
            float left = (inner.width - line.Width) * style.alignment.Horizontal();
            for (int k = line.RunStart; k < line.RunStart + line.RunCount; k++)
            {
                var run = layout.Runs[k];
                if (run.Text.AsSpan().Trim(' ').Length == 0) continue;
                var c = run.Color is { } rc ? rc * color : col;
                var box = new Rect(inner.x + left + run.X, inner.y + top + line.Y, run.Width, line.Height);
                Add(DrawCommand.MakeText(box, run.Text, run.Size, run.Style, c, clip, 1));
            }
        }
    }

    /// <summary>A filled rectangle (tinted).</summary>
    public void FillRect(Rect rect, Color fill, float cornerRadius = 0) =>
        Add(DrawCommand.MakeRect(ToScreen(rect), fill * color, ClipRect, 1, cornerRadius));

    /// <summary>
    /// A window with its content drawn by <paramref name="content"/> (coordinates relative to the window's top left).
    /// Returns the rectangle, moved when the user drags it (see <see cref="DragWindow(Rect)"/>).
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int> content, string title = "", OverlayStyle? style = null)
    {
        if (_inWindow) throw new InvalidOperationException("Overlay windows do not nest.");
        style ??= skin.window;
        var input = _system.Device.Input;
        if (!_windows.TryGetValue(id, out var state)) _windows[id] = state = new WindowState();
        state.seenFrame = _system.Device.Clock.FrameCount;
        if (state.dragging)
        {
            if (input.MouseHeld(0) || input.MouseUp(0))
            {
                var p = input.PointerPosition - state.grab;
                rect = new Rect(p.X, p.Y, rect.width, rect.height);
            }
            if (!input.MouseHeld(0)) state.dragging = false;
        }
        _windowRect = rect;
        _windowId = id;
        _inWindow = true;
        _dragArea = null;
        try
        {
            if (style.background.a > 0) Add(DrawCommand.MakeRect(rect, style.background * color, ClipRect, 1, style.cornerRadius));
            if (!string.IsNullOrEmpty(title)) DrawText(new Rect(rect.x, rect.y, rect.width, style.fontSize * 1.2f + 2 * style.padding), title, style);
            content(id);
        }
        finally
        {
            _inWindow = false;
        }
        if (_dragArea is { } area && !state.dragging && input.MouseDown(0))
        {
            var screenArea = new Rect(rect.x + area.x, rect.y + area.y, area.width, area.height).Intersect(rect);
            if (screenArea.Contains(input.PointerPosition))
            {
                state.dragging = true;
                state.grab = input.PointerPosition - rect.position;
            }
        }
        _windowRects.Add(rect);
        return rect;
    }

    /// <summary>Inside a window: lets the user drag the window by <paramref name="area"/> (window coordinates; clipped to the window).</summary>
    public void DragWindow(Rect area)
    {
        if (!_inWindow) throw new InvalidOperationException("DragWindow belongs inside a window's content.");
        _dragArea = area;
    }

    /// <summary>Inside a window: the whole window drags.</summary>
    public void DragWindow() => DragWindow(new Rect(0, 0, _windowRect.width, _windowRect.height));

    /// <summary>Id of the window whose content is being drawn.</summary>
    public int CurrentWindow => _inWindow ? _windowId : -1;
}

/// <summary>The current device's overlay pass (use inside <c>OnOverlay</c>).</summary>
public static class Overlay
{
    private static OverlayPass P => UISystem.Current.OverlayPass;
    public static OverlaySkin skin => P.skin;
    public static Color color { get => P.color; set => P.color = value; }
    public static float screenWidth => P.screenWidth;
    public static float screenHeight => P.screenHeight;
    public static Rect Window(int id, Rect rect, Action<int> content, string title = "", OverlayStyle? style = null) => P.Window(id, rect, content, title, style);
    public static void Label(Rect rect, string text, OverlayStyle? style = null) => P.Label(rect, text, style);
    public static void Box(Rect rect, string text = "", OverlayStyle? style = null) => P.Box(rect, text, style);
    public static void FillRect(Rect rect, Color fill, float cornerRadius = 0) => P.FillRect(rect, fill, cornerRadius);
    public static void DragWindow(Rect area) => P.DragWindow(area);
    public static void DragWindow() => P.DragWindow();
}
