using System.Numerics;
using vantor.platform.input;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>Something drawn by a component after its object's children (an input field's caret).</summary>
public interface IDrawAfterChildren
{
    void PopulateAfterChildren(DrawContext ctx);
}

/// <summary>Where graphics put their draw commands while the canvas list is built.</summary>
public sealed class DrawContext
{
    internal List<DrawCommand> commands = new();

    internal DrawContext(UISystem system) => System = system;

    public UISystem System { get; }
    public IFontService Fonts => System.FontService;
    /// <summary>Current clip rectangle in screen pixels.</summary>
    public Rect Clip { get; internal set; }
    /// <summary>Product of the UI groups' opacity above the current object.</summary>
    public float Opacity { get; internal set; } = 1;

    /// <summary>Adds a command unless it is invisible or wholly clipped away.</summary>
    public void Add(in DrawCommand c)
    {
        if (c.Opacity <= 0 || c.Color.a <= 0) return;
        if (!c.Rect.Overlaps(c.Clip)) return;
        commands.Add(c);
    }
}

/// <summary>
/// A device's UI: canvases, screen size, font service and clipboard, layout rebuilds, the draw list and the routing
/// of pointer and keyboard input. Made on first use and registered as a device system.
/// Frame phases: input (pointer and keyboard routing), late frame (layout, scroll views), draw (draw list and overlay).
/// </summary>
public sealed class UISystem : IDeviceSystem
{
    private static readonly DeviceLocal<UISystem> _local = new(d => new UISystem(d));

    public static UISystem For(Device device) => _local.Get(device);

    /// <summary>The current device's UI.</summary>
    public static UISystem Current => For(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread."));

    private readonly List<Canvas> _canvases = new();
    private readonly HashSet<RectangleTransform> _layoutDirty = new();
    private readonly List<ScrollView> _scrollViews = new();
    private readonly List<ScrollView> _scrollWalk = new();
    private readonly DrawContext _ctx;
    private List<DrawCommand> _spare = new();
    private readonly List<HitEntry> _hits = new();
    private readonly DrawList _drawList = new();
    private IFontService _fontService = HeadlessFontService.Instance;
    internal int geometryVersion;
    private int _scrollCheckedVersion = -1;
    private bool _visualsDirty = true;
    private int _hitsVersion, _hitsUsedVersion = -1;

    private UISystem(Device device)
    {
        Device = device;
        _ctx = new DrawContext(this);
        OverlayPass = new OverlayPass(this);
        device.AddSystem(this);
    }

    public Device Device { get; }

    public int Order => 0;

    /// <summary>Screen size in pixels; the desktop backend sets the window's size, headless devices keep 1280 x 720.</summary>
    public float ScreenWidth { get; private set; } = 1280;
    public float ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(float width, float height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        GeometryChanged();
        foreach (var c in _canvases) MarkLayoutDirty(c.rectTransform);
    }

    /// <summary>Text metrics; the desktop backend sets real font metrics.</summary>
    public IFontService FontService
    {
        get => _fontService;
        set
        {
            _fontService = value ?? HeadlessFontService.Instance;
            FontVersion++;
            GeometryChanged();
            foreach (var c in _canvases) MarkLayoutDirty(c.rectTransform);
        }
    }

    internal int FontVersion { get; private set; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>This frame's drawing (canvases, then the overlay).</summary>
    public DrawList DrawList => _drawList;

    /// <summary>While set, typed text and keys do not reach the focused field (the developer console is open).</summary>
    public bool KeyboardSuspended { get; set; }

    /// <summary>Pixels the pointer must move with the button held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 6;

    /// <summary>The immediate-mode overlay of this device.</summary>
    public OverlayPass OverlayPass { get; }

    /// <summary>Raised in the draw phase after the behaviours' overlay pass, to draw more overlay (the developer console).</summary>
    public event Action? OverlayDrawing;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal bool InLayout { get; set; }

    // ---- registration and dirty flags ----

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        SortCanvases();
        _visualsDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _visualsDirty = true;
    }

    internal void SortCanvases()
    {
        // stable: equal orders keep the order of enabling
        var sorted = _canvases.Select((c, i) => (c, i)).OrderBy(x => x.c.sortOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
        _canvases.Clear();
        _canvases.AddRange(sorted);
    }

    internal void AddScrollView(ScrollView s) { if (!_scrollViews.Contains(s)) _scrollViews.Add(s); _scrollCheckedVersion = -1; }
    internal void RemoveScrollView(ScrollView s) => _scrollViews.Remove(s);

    internal void GeometryChanged()
    {
        geometryVersion++;
        _visualsDirty = true;
    }

    internal void VisualsChanged() => _visualsDirty = true;

    /// <summary>Queues the layout around <paramref name="rt"/> for the rebuild in this frame's late phase.</summary>
    internal void MarkLayoutDirty(RectangleTransform rt)
    {
        _visualsDirty = true;
        if (InLayout || rt.IsDestroyed) return;
        var root = rt;
        while (root.parent is RectangleTransform p && LayoutRebuilder.StackOf(p) is { } stack)
        {
            stack.NoteChildChanged(root);
            root = p;
        }
        _layoutDirty.Add(root);
    }

    /// <summary>An immediate rebuild of <paramref name="rt"/> took care of its queued rebuild.</summary>
    internal void LayoutRebuilt(RectangleTransform rt) => _layoutDirty.Remove(rt);

    /// <summary>True when no layout waits for a rebuild and the draw list is current.</summary>
    public bool IsClean => _layoutDirty.Count == 0 && !_visualsDirty;

    // ---- frame phases ----

    public void OnPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input: RouteInput(); break;
            case FramePhase.LateFrame: RebuildLayouts(); UpdateScrollViews(); break;
            case FramePhase.Draw: Draw(); break;
        }
    }

    /// <summary>Runs the pending layout rebuilds and fits the canvases to the screen.</summary>
    public void RebuildLayouts()
    {
        foreach (var c in _canvases) c.Apply(ScreenWidth, ScreenHeight);
        for (int pass = 0; pass < 4 && _layoutDirty.Count > 0; pass++)
        {
            var roots = _layoutDirty.Where(r => !r.IsDestroyed && r.sceneObject.activeInHierarchy).ToList();
            _layoutDirty.Clear();
            // outer layouts first; a rebuild only visits what changed below it, so each root gets its own
            if (roots.Count > 1) roots.Sort((x, y) => Depth(x).CompareTo(Depth(y)));
            foreach (var r in roots) LayoutRebuilder.Rebuild(r);
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    private void UpdateScrollViews()
    {
        if (_scrollCheckedVersion == geometryVersion) return;
        // a copy, as a scroll view's handlers may disable views; kept to allocate nothing per frame
        _scrollWalk.AddRange(_scrollViews);
        try
        {
            foreach (var s in _scrollWalk)
                if (s) s.AfterLayout();
        }
        finally { _scrollWalk.Clear(); }
        _scrollCheckedVersion = geometryVersion;
    }

    /// <summary>Brings layouts and the canvas part of the draw list up to date.</summary>
    public void Refresh()
    {
        RebuildLayouts();
        if (!_visualsDirty) return;
        _visualsDirty = false;
        BuildCanvasCommands();
    }

    private void Draw()
    {
        Refresh();
        OverlayPass.Begin();
        Device.RunOverlayPass();
        OverlayDrawing?.Invoke();
        _drawList.overlay = OverlayPass.End(_drawList.overlay);
        _drawList.ScreenWidth = ScreenWidth;
        _drawList.ScreenHeight = ScreenHeight;
    }

    private readonly struct HitEntry(Graphic graphic, Rect rect)
    {
        public readonly Graphic Graphic = graphic;
        public readonly Rect Rect = rect;
    }

    private void BuildCanvasCommands()
    {
        _spare.Clear();
        _ctx.commands = _spare;
        _hits.Clear();
        var screen = new Rect(0, 0, ScreenWidth, ScreenHeight);
        foreach (var c in _canvases)
        {
            if (!c || !c.IsRoot) continue;
            _ctx.Clip = screen;
            _ctx.Opacity = 1;
            Visit(c.rectTransform, true);
        }
        _spare = _drawList.canvas;
        _drawList.canvas = _ctx.commands;
        _drawList.CanvasVersion++;
        _hitsVersion++;
    }

    private void Visit(RectangleTransform rt, bool blocks)
    {
        var so = rt.sceneObject;
        var savedClip = _ctx.Clip;
        var savedOpacity = _ctx.Opacity;
        var comps = so.components;
        bool clipHere = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIGroup g when g.enabled && !g.IsDestroyed:
                    if (g.ignoreParentGroups) { _ctx.Opacity = g.alpha; blocks = g.blocksRaycasts; }
                    else { _ctx.Opacity *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case ClipArea ca when ca.enabled && !ca.IsDestroyed:
                    clipHere = true;
                    break;
            }
        }
        if (clipHere) _ctx.Clip = _ctx.Clip.Intersect(rt.screenRect);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed)
            {
                gr.Populate(_ctx);
                if (gr.takesRays && blocks)
                {
                    var r = rt.screenRect.Intersect(_ctx.Clip);
                    if (r.width > 0 && r.height > 0) _hits.Add(new HitEntry(gr, r));
                }
            }
        }
        var children = rt.children;
        // a stack's items lie one after another: only those meeting the clip are drawn (an item's descendants
        // that reach outside its rectangle go with it)
        if (children.Count > 16 && LayoutRebuilder.StackOf(rt) is { } stack && stack.TryVisibleItems(_ctx.Clip, out int first, out int last))
        {
            var items = stack.Items;
            for (int k = first; k <= last; k++)
                if (items[k].sceneObject.activeSelf && !items[k].IsDestroyed) Visit(items[k], blocks);
        }
        else
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is RectangleTransform crt && crt.sceneObject.activeSelf && !crt.IsDestroyed)
                    Visit(crt, blocks);
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawAfterChildren after && comps[i] is Behaviour b && b.enabled && !b.IsDestroyed)
                after.PopulateAfterChildren(_ctx);
        _ctx.Clip = savedClip;
        _ctx.Opacity = savedOpacity;
    }

    // ---- hit testing ----

    /// <summary>The topmost graphic that takes rays at a screen point, honouring clipping and UI groups; null over nothing or over an overlay window.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        Refresh();
        if (OverlayPass.BlocksPointer(screen)) return null;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.Rect.Contains(screen) && h.Graphic && h.Graphic.IsHit(screen)) return h.Graphic;
        }
        return null;
    }

    /// <summary>False when a UI group above <paramref name="c"/> is not interactable.</summary>
    public static bool GroupsAllowInteraction(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            foreach (var comp in t.sceneObject.components)
                if (comp is UIGroup g && g.enabled && !g.IsDestroyed)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    internal static T? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
            foreach (var comp in t.sceneObject.components)
                if (comp is T r && comp is Behaviour b && b.isActiveAndEnabled) return r;
        return null;
    }

    private static bool Alive(object? r) => r is Behaviour b && b.isActiveAndEnabled;

    // ---- pointer and keyboard routing ----

    private readonly PointerEvent _ev = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private SceneObject? _hovered;
    private readonly List<IHoverReceiver> _hoverChain = new();
    private IPressReceiver? _pressReceiver;
    private IClickReceiver? _clickReceiver;
    private IDragReceiver? _dragReceiver;
    private bool _pressing, _dragging;
    private IKeyboardReceiver? _focused;

    /// <summary>The receiver holding keyboard focus (an input field), or null.</summary>
    public IKeyboardReceiver? Focused => Alive(_focused) ? _focused : null;

    /// <summary>Gives keyboard focus to <paramref name="receiver"/> (or takes it away with null).</summary>
    public void SetFocus(IKeyboardReceiver? receiver, PointerEvent? e = null)
    {
        if (ReferenceEquals(receiver, _focused)) return;
        var old = _focused;
        _focused = receiver;
        if (Alive(old)) old!.OnFocusLost();
        receiver?.OnFocusGained(e);
        _visualsDirty = true;
    }

    /// <summary>Drops focus without notifications (the focused component went away).</summary>
    internal void ReleaseFocus(IKeyboardReceiver r)
    {
        if (ReferenceEquals(_focused, r)) _focused = null;
    }

    private void RouteInput()
    {
        var input = Device.Input;
        bool down = input.MouseDown(0), up = input.MouseUp(0);
        var wheel = input.Wheel;
        var pos = input.PointerPosition;
        bool moved = pos != _lastPointer;
        if (moved || down || up || wheel != Vector2.Zero || _hitsUsedVersion != _hitsVersion || _pressing)
        {
            Refresh();
            var hit = HitTest(pos);
            _hitsUsedVersion = _hitsVersion;
            var delta = moved && !float.IsNaN(_lastPointer.X) ? pos - _lastPointer : Vector2.Zero;
            _lastPointer = pos;
            _ev.position = pos;
            _ev.delta = delta;
            _ev.wheel = wheel;
            _ev.button = 0;
            _ev.target = hit?.sceneObject;
            _ev.dragging = _dragging;
            UpdateHover(hit?.sceneObject);

            if (down)
            {
                var target = hit?.sceneObject;
                _ev.pressPosition = pos;
                _pressing = true;
                _dragging = false;
                _pressReceiver = FindReceiver<IPressReceiver>(target);
                _clickReceiver = FindReceiver<IClickReceiver>(target);
                _dragReceiver = FindReceiver<IDragReceiver>(target);
                var focusTarget = FindReceiver<IKeyboardReceiver>(target);
                if (focusTarget != null && !focusTarget.CanTakeFocus) focusTarget = null;
                if (focusTarget == null) SetFocus(null);
                else if (!ReferenceEquals(focusTarget, _focused)) SetFocus(focusTarget, _ev);
                _pressReceiver?.OnPress(_ev);
            }
            else if (_pressing && input.MouseHeld(0))
            {
                if (!_dragging && _dragReceiver != null && Alive(_dragReceiver) && Vector2.Distance(pos, _ev.pressPosition) >= DragThreshold)
                {
                    _dragging = true;
                    _ev.dragging = true;
                    if (!ReferenceEquals(_clickReceiver, _dragReceiver)) _clickReceiver = null;
                    if (_pressReceiver != null && !ReferenceEquals(_pressReceiver, _dragReceiver))
                    {
                        if (Alive(_pressReceiver)) _pressReceiver.OnRelease(_ev);
                        _pressReceiver = null;
                    }
                    _dragReceiver.OnDragStart(_ev);
                }
                if (_dragging && delta != Vector2.Zero && Alive(_dragReceiver)) _dragReceiver!.OnDrag(_ev);
            }

            if (up && _pressing)
            {
                _pressing = false;
                if (Alive(_pressReceiver)) _pressReceiver!.OnRelease(_ev);
                if (_dragging)
                {
                    if (Alive(_dragReceiver)) _dragReceiver!.OnDragEnd(_ev);
                }
                else if (Alive(_clickReceiver) && ReferenceEquals(FindReceiver<IClickReceiver>(hit?.sceneObject), _clickReceiver))
                    _clickReceiver!.OnClick(_ev);
                _dragging = false;
                _pressReceiver = null; _clickReceiver = null; _dragReceiver = null;
            }

            if (wheel != Vector2.Zero)
                FindReceiver<IWheelReceiver>(hit?.sceneObject)?.OnWheel(_ev);
        }

        if (_focused != null && !Alive(_focused)) _focused = null;
        if (_focused != null && !KeyboardSuspended) _focused.OnKeyboard(input);
    }

    private void UpdateHover(SceneObject? target)
    {
        if (target == _hovered && (target is null || !target.IsDestroyed)) return;
        _hovered = target;
        var chain = new List<IHoverReceiver>();
        for (var t = target?.transform; t != null; t = t.parent)
            foreach (var comp in t.sceneObject.components)
                if (comp is IHoverReceiver r && comp is Behaviour b && b.isActiveAndEnabled) chain.Add(r);
        foreach (var old in _hoverChain)
            if (!chain.Contains(old) && Alive(old)) old.OnHoverExit(_ev);
        foreach (var r in chain)
            if (!_hoverChain.Contains(r)) r.OnHoverEnter(_ev);
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }
}

internal static class UIStartup
{
    /// <summary>Every device gets its UI system, so the overlay pass and the draw list exist without a canvas.</summary>
#pragma warning disable CA2255 // the platform library owns the devices it sets up
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Device.OnEveryDevice(d => UISystem.For(d));
#pragma warning restore CA2255
}
