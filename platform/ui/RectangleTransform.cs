using System.Numerics;
using vantor.platform.runtime;

namespace vantor.platform.ui;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (fractions of the parent),
/// a pivot (fraction of its own rectangle), a size setting (size delta: the size beyond the anchors' span) and an
/// anchored position (the pivot's offset from the anchors' reference point). Units are canvas units, y up.
/// The transform's local scale scales the rectangle about its pivot; rotation and local position do not apply.
/// </summary>
public class RectangleTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    [NotCopied] private UISystem? _system;
    [NotCopied] private int _stamp = -1;
    [NotCopied] private Rect _cachedRect;
    [NotCopied] private Vector2 _cachedWorldPivot, _cachedWorldScale = Vector2.One;
    [NotCopied] private RectangleTransform? _knownParent;
    /// <summary>Place among the items of the parent's stack at its last layout; -1 when none.</summary>
    [NotCopied] internal int stackItemIndex = -1;

    internal UISystem System => _system ??= UISystem.For(Device);

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(true); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(true); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(true); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(true); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(false); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed(true);
        }
    }

    /// <summary>Stretches over the whole parent with the given inset on every side.</summary>
    public void Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        _anchoredPosition = Vector2.Zero;
        Changed(true);
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a size and an offset from that point.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 size, Vector2 offset = default)
    {
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _sizeDelta = size;
        _anchoredPosition = offset;
        Changed(true);
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSize(Axis axis, float size)
    {
        int a = (int)axis;
        var parentSize = ParentSize();
        var d = _sizeDelta;
        float span = (a == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (a == 0 ? parentSize.X : parentSize.Y);
        if (a == 0) d.X = size - span; else d.Y = size - span;
        sizeDelta = d;
    }

    public void SetSize(Vector2 size)
    {
        SetSize(Axis.Horizontal, size.X);
        SetSize(Axis.Vertical, size.Y);
    }

    /// <summary>Layout placement from the parent's left (horizontal) or top (vertical) edge; no change notifications.</summary>
    internal void SetFromParentEdge(Axis axis, float inset, float size)
    {
        if (axis == Axis.Horizontal)
        {
            _anchorMin.X = 0; _anchorMax.X = 0;
            _sizeDelta.X = size;
            _anchoredPosition.X = inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = 1; _anchorMax.Y = 1;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = -inset - size * (1 - _pivot.Y);
        }
        System.GeometryChanged();
    }

    /// <summary>Layout placement of the position only (the size stays), from the parent's left or top edge.</summary>
    internal void SetPositionFromParentEdge(Axis axis, float inset)
    {
        if (axis == Axis.Horizontal)
        {
            _anchorMin.X = 0; _anchorMax.X = 0;
            _anchoredPosition.X = inset + _sizeDelta.X * _pivot.X;
        }
        else
        {
            _anchorMin.Y = 1; _anchorMax.Y = 1;
            _anchoredPosition.Y = -inset - _sizeDelta.Y * (1 - _pivot.Y);
        }
        System.GeometryChanged();
    }

    // ---- geometry ----

    /// <summary>The rectangle in local space (origin at the pivot, y up).</summary>
    public Rect rect { get { Ensure(); return _cachedRect; } }

    public Vector2 size => rect.size;

    /// <summary>World position of the pivot (screen pixels, y up, origin at the bottom left for a screen canvas).</summary>
    public Vector2 worldPivot { get { Ensure(); return _cachedWorldPivot; } }

    /// <summary>Pixels per local unit along each axis.</summary>
    public Vector2 worldScale { get { Ensure(); return _cachedWorldScale; } }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetCorners()
    {
        var r = rect;
        var p = _cachedWorldPivot;
        var s = _cachedWorldScale;
        Vector3 W(float x, float y) => new(p.X + s.X * x, p.Y + s.Y * y, 0);
        return new[] { W(r.xMin, r.yMin), W(r.xMin, r.yMax), W(r.xMax, r.yMax), W(r.xMax, r.yMin) };
    }

    /// <summary>The rectangle in world space (y up).</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            var p = _cachedWorldPivot;
            var s = _cachedWorldScale;
            float x0 = p.X + s.X * r.xMin, x1 = p.X + s.X * r.xMax, y0 = p.Y + s.Y * r.yMin, y1 = p.Y + s.Y * r.yMax;
            return Rect.FromMinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>The rectangle in screen pixels, origin at the top left.</summary>
    public Rect screenRect
    {
        get
        {
            var w = worldRect;
            return new Rect(w.x, System.ScreenHeight - w.yMax, w.width, w.height);
        }
    }

    /// <summary>Converts a screen point (top-left origin) to this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Ensure();
        var world = new Vector2(screen.X, System.ScreenHeight - screen.Y);
        var s = _cachedWorldScale;
        return new Vector2(s.X == 0 ? 0 : (world.X - _cachedWorldPivot.X) / s.X, s.Y == 0 ? 0 : (world.Y - _cachedWorldPivot.Y) / s.Y);
    }

    public RectangleTransform? parentRectangle => parent as RectangleTransform;

    private Vector2 ParentSize() => parent is RectangleTransform p ? p.rect.size : Vector2.Zero;

    private void Ensure()
    {
        var sys = System;
        if (_stamp == sys.geometryVersion) return;
        Vector2 parentWorldPivot, parentWorldScale, parentMin, parentSize;
        if (parent is RectangleTransform p)
        {
            var pr = p.rect;
            parentWorldPivot = p._cachedWorldPivot;
            parentWorldScale = p._cachedWorldScale;
            parentMin = pr.min;
            parentSize = pr.size;
        }
        else
        {
            var t = parent;
            parentWorldPivot = t == null ? Vector2.Zero : new Vector2(t.position.X, t.position.Y);
            parentWorldScale = t == null ? Vector2.One : new Vector2(t.lossyScale.X, t.lossyScale.Y);
            parentMin = Vector2.Zero;
            parentSize = Vector2.Zero;
        }
        var size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        _cachedRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorRef = parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var localPivot = anchorRef + _anchoredPosition;
        var ls = localScale;
        _cachedWorldScale = parentWorldScale * new Vector2(ls.X, ls.Y);
        _cachedWorldPivot = parentWorldPivot + parentWorldScale * localPivot;
        _stamp = sys.geometryVersion;
    }

    // ---- change tracking ----

    private void Changed(bool sizeMayChange)
    {
        var sys = System;
        sys.GeometryChanged();
        if (sizeMayChange && !sys.InLayout) sys.MarkLayoutDirty(this);
    }

    protected override void OnPlacementChanged() => System.GeometryChanged();

    protected override void OnParentChanged()
    {
        var sys = System;
        sys.GeometryChanged();
        if (_knownParent is { } old && !old.IsDestroyed) sys.MarkLayoutDirty(old);
        _knownParent = parent as RectangleTransform;
        sys.MarkLayoutDirty(this);
    }

    /// <summary>A stack counts only active children: the layout around this object changes also when it has no UI component to say so.</summary>
    protected internal override void OnActiveSelfChanged()
    {
        base.OnActiveSelfChanged();
        if (!IsDestroyed) System.MarkLayoutDirty(this);
    }

    protected override void OnSiblingOrderChanged()
    {
        var sys = System;
        sys.GeometryChanged();
        if (parent is RectangleTransform p) sys.MarkLayoutDirty(p);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        _knownParent = parent as RectangleTransform;
        System.GeometryChanged();
    }

    protected internal override void OnCopied(Component source, CopyContext context)
    {
        _knownParent = parent as RectangleTransform;
        System.GeometryChanged();
        System.MarkLayoutDirty(this);
    }
}
