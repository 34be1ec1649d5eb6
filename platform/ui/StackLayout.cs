using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>
/// Lays its active children out one after another (vertically or horizontally). It keeps each child's layout sizes
/// and place from the last layout, so a rebuild after some children changed or were added at the end works on
/// those children only; after children were removed, moved, hidden or shown the others keep their measured sizes and
/// those after the first such child are placed again; its own settings or a new width across lay out all.
/// </summary>
public abstract class StackLayout : UIComponent, ILayoutSource
{
    private RectangleOffset _padding;
    private float _spacing;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private bool _controlChildWidth = true, _controlChildHeight = true;
    private bool _expandChildWidth, _expandChildHeight;

    [NotCopied] private readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];
    [NotCopied] private readonly List<RectangleTransform> _items = new();
    [NotCopied] private readonly List<ItemSizes> _sizes = new();
    /// <summary>Each item's slot along the stacking axis from the leading edge (canvas units), from the last layout.</summary>
    [NotCopied] private readonly List<float> _slotStart = new(), _slotSize = new();
    /// <summary>Each item's index among the children at the last layout.</summary>
    [NotCopied] private readonly List<int> _childIndex = new();
    [NotCopied] private bool _rescanAcross;
    [NotCopied] private readonly HashSet<RectangleTransform> _dirty = new();
    [NotCopied] private readonly double[] _sumMin = new double[2], _sumPreferred = new double[2], _sumFlexible = new double[2];
    [NotCopied] private readonly float[] _maxMin = new float[2], _maxPreferred = new float[2], _maxFlexible = new float[2];
    /// <summary>How many items have each across maximum (min, preferred, flexible per axis), so a removal rescans only when the last one goes.</summary>
    [NotCopied] private readonly int[] _atMax = new int[6];
    [NotCopied] private bool _cacheValid;
    [NotCopied] private int _laidOutChildren;
    [NotCopied] private float _lastAcross = float.NaN;
    [NotCopied] private (float start, float flexMultiplier, float lerp) _lastMain = (float.NaN, 0, 0);
    [NotCopied] private PassMode _mode;
    [NotCopied] private int _firstDirtyItem;
    [NotCopied] private bool _hasIgnoredChildren;
    [NotCopied] private int _lastFirstVisible;

    private enum PassMode { None, Full, Changed }

    private static readonly List<RectangleTransform> _noItems = new();
    private static readonly List<ItemSizes> _noSizes = new();

    private struct ItemSizes
    {
        public float min0, pref0, flex0, min1, pref1, flex1;
        /// <summary>Not measured yet, so not in the totals.</summary>
        public bool fresh;
        public readonly (float min, float pref, float flex) Get(int axis) => axis == 0 ? (min0, pref0, flex0) : (min1, pref1, flex1);
        public void Set(int axis, float min, float pref, float flex)
        {
            if (axis == 0) { min0 = min; pref0 = pref; flex0 = flex; } else { min1 = min; pref1 = pref; flex1 = flex; }
        }
    }

    protected abstract bool IsVertical { get; }

    public RectangleOffset padding { get => _padding; set { _padding = value; Settings(); } }
    public float spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Settings(); } } }
    public Alignment childAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; Settings(); } } }
    /// <summary>Set children's widths from their layout sizes (otherwise their own widths stay).</summary>
    public bool controlChildWidth { get => _controlChildWidth; set { if (_controlChildWidth != value) { _controlChildWidth = value; Settings(); } } }
    public bool controlChildHeight { get => _controlChildHeight; set { if (_controlChildHeight != value) { _controlChildHeight = value; Settings(); } } }
    /// <summary>Give children a flexible width of at least 1 so that they share spare width.</summary>
    public bool expandChildWidth { get => _expandChildWidth; set { if (_expandChildWidth != value) { _expandChildWidth = value; Settings(); } } }
    public bool expandChildHeight { get => _expandChildHeight; set { if (_expandChildHeight != value) { _expandChildHeight = value; Settings(); } } }

    private void Settings()
    {
        _cacheValid = false;
        SetLayoutDirty();
    }

    int ILayoutSource.layoutPriority => 0;
    float ILayoutSource.GetMin(Axis axis) => _totalMin[(int)axis];
    float ILayoutSource.GetPreferred(Axis axis) => _totalPreferred[(int)axis];
    float ILayoutSource.GetFlexible(Axis axis) => _totalFlexible[(int)axis];

    private static bool IsItem(Transform c) =>
        c is RectangleTransform rt && !rt.IsDestroyed && rt.sceneObject.activeSelf && !Ignored(rt);

    private static bool Ignored(RectangleTransform rt)
    {
        var le = rt.sceneObject.GetComponent<LayoutElement>();
        return le != null && le.enabled && le.ignoreLayout;
    }

    private bool Known(RectangleTransform rt) => rt.stackItemIndex < _items.Count && rt.stackItemIndex >= 0 && ReferenceEquals(_items[rt.stackItemIndex], rt);

    /// <summary>A child's layout sizes may have changed (it or something below it changed).</summary>
    internal void NoteChildChanged(RectangleTransform child)
    {
        if (_cacheValid) _dirty.Add(child);
    }

    private void AddItem(RectangleTransform rt, int index)
    {
        rt.stackItemIndex = _items.Count;
        _items.Add(rt);
        _childIndex.Add(index);
        _sizes.Add(default);
        _slotStart.Add(0);
        _slotSize.Add(0);
    }

    /// <summary>Empties the changed set; one grown by a long list is let go, as clearing costs its whole capacity.</summary>
    private void ClearDirty()
    {
        bool large = _dirty.EnsureCapacity(0) > 256;
        _dirty.Clear();
        if (large) _dirty.TrimExcess();
    }

    /// <summary>Starts a rebuild: decides whether only changed and added children need work.</summary>
    internal void BeginRebuild()
    {
        var t = transform;
        var children = t.children;
        int start = Math.Min(t.firstEditedChild, _laidOutChildren);
        bool changedOnly = _cacheValid && start <= children.Count;
        if (changedOnly)
        {
            // a child hidden in place (or no longer laid out) starts the part to take stock of, like an edit there
            foreach (var d in _dirty)
                if (Known(d) && !(IsItem(d) && ReferenceEquals(d.parent, t))) start = Math.Min(start, _childIndex[d.stackItemIndex]);
            int known = _items.Count;
            int cut = KeptItems(start);
            RetakeItemsFrom(cut, start);
            _firstDirtyItem = cut < known || _items.Count > known ? cut : int.MaxValue;
            foreach (var d in _dirty)
            {
                bool item = IsItem(d) && ReferenceEquals(d.parent, t);
                // a child laid out again before that part without an edit there (its layout element no longer ignored)
                if (item != Known(d)) { changedOnly = false; break; }
                if (item && d.stackItemIndex < _firstDirtyItem) _firstDirtyItem = d.stackItemIndex;
            }
        }
        if (!changedOnly)
        {
            CollectItems();
            _mode = PassMode.Full;
        }
        else _mode = PassMode.Changed;
    }

    /// <summary>The number of items that lay before child <paramref name="index"/>.</summary>
    private int KeptItems(int index)
    {
        int a = 0, b = _items.Count;
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (_childIndex[m] < index) a = m + 1; else b = m;
        }
        return a;
    }

    /// <summary>
    /// Takes stock again of the items from <paramref name="cut"/> on, which start at child <paramref name="start"/>:
    /// items still there keep their measured sizes, new ones are marked changed, and those gone leave the totals.
    /// </summary>
    private void RetakeItemsFrom(int cut, int start)
    {
        int along = IsVertical ? 1 : 0, across = 1 - along;
        var t = transform;
        var children = t.children;
        int n = _items.Count - cut;
        var oldItems = n > 0 ? _items.GetRange(cut, n) : _noItems;
        var oldSizes = n > 0 ? _sizes.GetRange(cut, n) : _noSizes;
        if (n > 0) { _items.RemoveRange(cut, n); _sizes.RemoveRange(cut, n); _slotStart.RemoveRange(cut, n); _slotSize.RemoveRange(cut, n); _childIndex.RemoveRange(cut, n); }
        // an old item's index still points at its old place: that is how it is found again
        for (int i = start; i < children.Count; i++)
        {
            if (IsItem(children[i]))
            {
                var rt = (RectangleTransform)children[i];
                int old = rt.stackItemIndex - cut;
                bool kept = old >= 0 && old < n && ReferenceEquals(oldItems[old], rt);
                if (kept) oldItems[old] = null!;
                AddItem(rt, i);
                if (kept) _sizes[^1] = oldSizes[old];
                else { _sizes[^1] = new ItemSizes { fresh = true }; _dirty.Add(rt); }
            }
            else if (children[i] is RectangleTransform other && !other.IsDestroyed && other.sceneObject.activeSelf) _hasIgnoredChildren = true;
        }
        // the rest are gone (removed, hidden, ignored or moved away): out of the totals
        for (int k = 0; k < n; k++)
        {
            if (oldItems[k] is null) continue;
            var s = oldSizes[k];
            var l = s.Get(along);
            _sumMin[along] -= l.min; _sumPreferred[along] -= l.pref; _sumFlexible[along] -= l.flex;
            var c = s.Get(across);
            LeaveMax(across, c.min, c.pref, c.flex);
        }
    }

    /// <summary>Ends a rebuild: the kept sizes and places are current (after a failed one, the next lays out all).</summary>
    internal void EndRebuild(bool completed)
    {
        foreach (var d in _dirty)
            if (Known(d) && _sizes[d.stackItemIndex].fresh) { var s = _sizes[d.stackItemIndex]; s.fresh = false; _sizes[d.stackItemIndex] = s; }
        ClearDirty();
        _laidOutChildren = transform.children.Count;
        transform.firstEditedChild = int.MaxValue;
        _cacheValid = completed && _mode != PassMode.None;
        _rescanAcross = false;
        _mode = PassMode.None;
    }

    /// <summary>The children a rebuild must visit below this stack: all, or the changed and added ones.</summary>
    internal IEnumerable<Transform> ChildrenToVisit => _mode == PassMode.Changed ? _dirty : transform.children;

    internal bool VisitsAllChildren => _mode != PassMode.Changed;

    private void CollectItems()
    {
        foreach (var it in _items) it.stackItemIndex = -1;
        _items.Clear(); _sizes.Clear(); _slotStart.Clear(); _slotSize.Clear(); _childIndex.Clear();
        _hasIgnoredChildren = false;
        _rescanAcross = false;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (IsItem(c)) AddItem((RectangleTransform)c, i);
            else if (c is RectangleTransform rt && !rt.IsDestroyed && rt.sceneObject.activeSelf) _hasIgnoredChildren = true;
        }
        ClearDirty();
        _lastAcross = float.NaN;
        _lastMain = (float.NaN, 0, 0);
    }

    private float Pad(Axis axis) => axis == Axis.Horizontal ? _padding.horizontal : _padding.vertical;

    private void ChildSizes(RectangleTransform child, Axis axis, out float min, out float pref, out float flex)
    {
        bool control = axis == Axis.Horizontal ? _controlChildWidth : _controlChildHeight;
        bool expand = axis == Axis.Horizontal ? _expandChildWidth : _expandChildHeight;
        if (!control)
        {
            min = axis == Axis.Horizontal ? child.sizeDelta.X : child.sizeDelta.Y;
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutRebuilder.GetMinSize(child, axis);
            pref = LayoutRebuilder.GetPreferredSize(child, axis);
            flex = LayoutRebuilder.GetFlexibleSize(child, axis);
        }
        if (expand) flex = MathF.Max(flex, 1);
    }

    public void CalculateLayout(Axis axis)
    {
        if (_mode == PassMode.None) { CollectItems(); _cacheValid = false; }
        int a = (int)axis;
        bool across = IsVertical ^ (axis == Axis.Vertical);
        if (_mode == PassMode.Changed)
        {
            foreach (var d in _dirty)
            {
                if (!Known(d)) continue;
                int k = d.stackItemIndex;
                var old = _sizes[k].Get(a);
                ChildSizes(d, axis, out float min, out float pref, out float flex);
                var s = _sizes[k]; s.Set(a, min, pref, flex); _sizes[k] = s;
                if (across)
                {
                    JoinMax(a, min, pref, flex);
                    if (!s.fresh) LeaveMax(a, old.min, old.pref, old.flex);
                }
                else
                {
                    _sumMin[a] += (double)min - old.min; _sumPreferred[a] += (double)pref - old.pref; _sumFlexible[a] += (double)flex - old.flex;
                }
            }
            if (across && _rescanAcross) Totals(a, true);
        }
        else
        {
            for (int k = 0; k < _items.Count; k++)
            {
                ChildSizes(_items[k], axis, out float min, out float pref, out float flex);
                var s = _sizes[k]; s.Set(a, min, pref, flex); _sizes[k] = s;
            }
            Totals(a, across);
        }
        float pad = Pad(axis);
        float tMin, tPref, tFlex;
        if (across)
        {
            tMin = pad + MathF.Max(0, _maxMin[a]);
            tPref = pad + MathF.Max(0, _maxPreferred[a]);
            tFlex = MathF.Max(0, _maxFlexible[a]);
        }
        else
        {
            float gaps = _items.Count > 0 ? _spacing * (_items.Count - 1) : 0;
            tMin = pad + (float)_sumMin[a] + gaps;
            tPref = pad + (float)_sumPreferred[a] + gaps;
            tFlex = (float)_sumFlexible[a];
        }
        _totalMin[a] = tMin;
        _totalPreferred[a] = MathF.Max(tMin, tPref);
        _totalFlexible[a] = tFlex;
    }

    private void JoinMax(int a, float min, float pref, float flex)
    {
        Join(ref _maxMin[a], ref _atMax[a * 3], min);
        Join(ref _maxPreferred[a], ref _atMax[a * 3 + 1], pref);
        Join(ref _maxFlexible[a], ref _atMax[a * 3 + 2], flex);

        static void Join(ref float max, ref int count, float v)
        {
            if (v > max) { max = v; count = 1; }
            else if (v == max) count++;
        }
    }

    /// <summary>An item's old across sizes no longer count; the maxima are rescanned when no item is left at one.</summary>
    private void LeaveMax(int a, float min, float pref, float flex)
    {
        if (min == _maxMin[a] && --_atMax[a * 3] <= 0) _rescanAcross = true;
        if (pref == _maxPreferred[a] && --_atMax[a * 3 + 1] <= 0) _rescanAcross = true;
        if (flex == _maxFlexible[a] && --_atMax[a * 3 + 2] <= 0) _rescanAcross = true;
    }

    private void Totals(int a, bool across)
    {
        if (across)
        {
            float mn = 0, pr = 0, fl = 0;
            foreach (var s in _sizes) { var v = s.Get(a); mn = MathF.Max(mn, v.min); pr = MathF.Max(pr, v.pref); fl = MathF.Max(fl, v.flex); }
            _maxMin[a] = mn; _maxPreferred[a] = pr; _maxFlexible[a] = fl;
            int cm = 0, cp = 0, cf = 0;
            foreach (var s in _sizes) { var v = s.Get(a); if (v.min == mn) cm++; if (v.pref == pr) cp++; if (v.flex == fl) cf++; }
            _atMax[a * 3] = cm; _atMax[a * 3 + 1] = cp; _atMax[a * 3 + 2] = cf;
        }
        else
        {
            double mn = 0, pr = 0, fl = 0;
            foreach (var s in _sizes) { var v = s.Get(a); mn += v.min; pr += v.pref; fl += v.flex; }
            _sumMin[a] = mn; _sumPreferred[a] = pr; _sumFlexible[a] = fl;
        }
    }

    private float AlignmentOn(Axis axis) => axis == Axis.Horizontal ? _childAlignment.Horizontal() : _childAlignment.Vertical();

    private float StartOffset(Axis axis, float requiredWithoutPadding, float available)
    {
        float required = requiredWithoutPadding + Pad(axis);
        float surplus = available - required;
        return (axis == Axis.Horizontal ? _padding.left : _padding.top) + surplus * AlignmentOn(axis);
    }

    internal void SetLayout(Axis axis)
    {
        int a = (int)axis;
        var rt = rectTransform;
        float size = axis == Axis.Horizontal ? rt.rect.width : rt.rect.height;
        bool control = axis == Axis.Horizontal ? _controlChildWidth : _controlChildHeight;
        bool across = IsVertical ^ (axis == Axis.Vertical);
        float align = AlignmentOn(axis);
        float inner = size - Pad(axis);
        if (across)
        {
            // a new width across changes every child (and what they measure along the stack)
            if (_mode == PassMode.Changed && size != _lastAcross) _mode = PassMode.Full;
            _lastAcross = size;
            if (_mode == PassMode.Changed)
                foreach (var d in _dirty) { if (Known(d)) PlaceAcross(d, d.stackItemIndex); }
            else
                for (int k = 0; k < _items.Count; k++) PlaceAcross(_items[k], k);
            return;

            void PlaceAcross(RectangleTransform child, int k)
            {
                var (min, pref, flex) = _sizes[k].Get(a);
                float hi = flex > 0 ? size : pref;
                float required = inner < min ? min : inner > hi ? hi : inner;
                float start = StartOffset(axis, required, size);
                if (control) child.SetFromParentEdge(axis, start, required);
                else
                {
                    float own = axis == Axis.Horizontal ? child.sizeDelta.X : child.sizeDelta.Y;
                    child.SetPositionFromParentEdge(axis, start + (required - own) * align);
                }
            }
        }
        float pos = axis == Axis.Horizontal ? _padding.left : _padding.top;
        float flexMultiplier = 0;
        float surplus = size - _totalPreferred[a];
        if (surplus > 0)
        {
            if (_totalFlexible[a] == 0) pos = StartOffset(axis, _totalPreferred[a] - Pad(axis), size);
            else flexMultiplier = surplus / _totalFlexible[a];
        }
        float lerp = 0;
        if (_totalMin[a] != _totalPreferred[a]) lerp = Math.Clamp((size - _totalMin[a]) / (_totalPreferred[a] - _totalMin[a]), 0, 1);
        // the same spread as last time: children before the first changed one keep their places
        if (_mode == PassMode.Changed && _lastMain != (pos, flexMultiplier, lerp)) _mode = PassMode.Full;
        _lastMain = (pos, flexMultiplier, lerp);
        int first = 0;
        if (_mode == PassMode.Changed)
        {
            if (_firstDirtyItem >= _items.Count) return;
            first = _firstDirtyItem;
            if (first > 0) pos = _slotStart[first - 1] + _slotSize[first - 1] + _spacing;
        }
        for (int k = first; k < _items.Count; k++)
        {
            var child = _items[k];
            var (min, pref, flex) = _sizes[k].Get(a);
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) child.SetFromParentEdge(axis, pos, childSize);
            else
            {
                float own = axis == Axis.Horizontal ? child.sizeDelta.X : child.sizeDelta.Y;
                child.SetPositionFromParentEdge(axis, pos + (childSize - own) * align);
            }
            _slotStart[k] = pos;
            _slotSize[k] = childSize;
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// The items whose slots along the stacking axis meet a screen band (for drawing only what shows), when the
    /// kept places are current and every drawn child is an item; false otherwise.
    /// </summary>
    internal bool TryVisibleItems(Rect screenClip, out int first, out int last)
    {
        first = 0; last = -1;
        var t = transform;
        if (!_cacheValid || _mode != PassMode.None || _hasIgnoredChildren || t.firstEditedChild != int.MaxValue || _laidOutChildren != t.children.Count || _dirty.Count > 0)
            return false;
        if (_items.Count == 0) return true;
        var rt = rectTransform;
        var sr = rt.screenRect;
        var s = rt.worldScale;
        float lo, hi, origin, scale;
        if (IsVertical) { lo = screenClip.yMin; hi = screenClip.yMax; origin = sr.y; scale = s.Y; }
        else { lo = screenClip.xMin; hi = screenClip.xMax; origin = sr.x; scale = s.X; }
        if (scale <= 0) return false;
        float from = (lo - origin) / scale, to = (hi - origin) / scale;
        // first slot that ends after the band starts: searched out from last time's, as a scroll moves a little
        int n = _items.Count;
        int h = Math.Clamp(_lastFirstVisible, 0, n - 1);
        int a, b;
        if (SlotEnd(h) <= from)
        {
            int step = 1;
            a = h + 1;
            while (a + step < n && SlotEnd(a + step - 1) <= from) { a += step; step <<= 1; }
            b = Math.Min(n, a + step);
        }
        else
        {
            int step = 1;
            b = h;
            while (b - step > 0 && SlotEnd(b - step) > from) { b -= step; step <<= 1; }
            a = Math.Max(0, b - step);
        }
        while (a < b)
        {
            int m = (a + b) >> 1;
            if (SlotEnd(m) <= from) a = m + 1; else b = m;
        }
        first = a;
        _lastFirstVisible = a;
        int k = a;
        while (k < _items.Count && _slotStart[k] < to) k++;
        last = k - 1;
        return true;
    }

    private float SlotEnd(int k) => _slotStart[k] + _slotSize[k];

    internal IReadOnlyList<RectangleTransform> Items => _items;

    protected internal override void OnEnabled()
    {
        _cacheValid = false;
        base.OnEnabled();
        if (transform.parent is RectangleTransform p) System.MarkLayoutDirty(p);
    }
}
