/*
 * Measures and places rectangles in two phases per axis. LayoutRebuilder.Rebuild first walks the
 * tree children first so that each ILayoutSource can compute its sizes, then walks it parents
 * first so that ContentSizeFitter sizes its own rectangle and StackLayout places its children. The
 * horizontal axis is finished before the vertical one starts. Sizes are read through the
 * LayoutRebuilder getters, which merge the sources on an object by priority. A stack keeps its
 * child list and totals between the two phases, so CalculateLayout must run for an axis before
 * SetLayout does.
 */
using System.Numerics;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>A component that gives its object's minimum, preferred and flexible sizes (negative = no opinion).</summary>
public interface ILayoutSource
{
    /// <summary>Higher priorities override lower ones where they give a value.</summary>
    int layoutPriority { get; }
    /// <summary>Called children first, for one axis, before the sizes of that axis are read.</summary>
    void CalculateLayout(Axis axis);
    float GetMin(Axis axis);
    float GetPreferred(Axis axis);
    float GetFlexible(Axis axis);
}

/// <summary>Overrides an object's layout sizes; -1 leaves a value to the other components (text, image, stacks).</summary>
public sealed class LayoutElement : UIComponent, ILayoutSource
{
    /// <summary>
    /// Zero is a real value that overrides lower priorities; only a negative one is passed over
    /// when sources are combined.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    /// <summary>
    /// One above the 0 that StackLayout reports, so by default a value set here wins over a stack
    /// on the same object.
    /// </summary>
    private int _priority = 1;

    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>Stacking layouts skip this object.</summary>
    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set
        {
            if (_ignoreLayout == value) return;
            _ignoreLayout = value;
            SetLayoutDirty();
            // The flag is read by the parent's stack when it collects its items, so the parent
            // needs a new layout too.
            if (transform.parent is RectangleTransform p) System.MarkLayoutDirty(p);
        }
    }

    public int layoutPriority { get => _priority; set { _priority = value; SetLayoutDirty(); } }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        SetLayoutDirty();
    }

    /// <summary>
    /// Nothing to compute: the getters return the stored fields directly.
    /// </summary>
    void ILayoutSource.CalculateLayout(Axis axis) { }
    float ILayoutSource.GetMin(Axis axis) => axis == Axis.Horizontal ? _minWidth : _minHeight;
    float ILayoutSource.GetPreferred(Axis axis) => axis == Axis.Horizontal ? _preferredWidth : _preferredHeight;
    float ILayoutSource.GetFlexible(Axis axis) => axis == Axis.Horizontal ? _flexibleWidth : _flexibleHeight;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its object's layout sources, per axis.</summary>
public sealed class ContentSizeFitter : UIComponent
{
    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetLayoutDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetLayoutDirty(); } } }

    /// <summary>
    /// Runs after the calculate pass for this axis, because the sizes it reads include the totals a
    /// stack on the same object has just stored.
    /// </summary>
    internal void SetLayout(Axis axis)
    {
        var fit = axis == Axis.Horizontal ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = fit == FitMode.MinSize ? LayoutRebuilder.GetMinSize(rt, axis) : LayoutRebuilder.GetPreferredSize(rt, axis);
        rt.SetSize(axis, size);
    }
}

/// <summary>Lays its active children out one after another (vertically or horizontally).</summary>
public abstract class StackLayout : UIComponent, ILayoutSource
{
    private RectangleOffset _padding;
    private float _spacing;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private bool _controlChildWidth = true, _controlChildHeight = true;
    private bool _expandChildWidth, _expandChildHeight;

    /// <summary>
    /// Indexed by (int)axis. CalculateLayout writes them with padding included; the size getters
    /// and SetLayout read them.
    /// </summary>
    [NotCopied] private readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];
    /// <summary>
    /// Refilled by each CalculateLayout and reused by the SetLayout that follows, so both phases
    /// work on the same children in the same order.
    /// </summary>
    [NotCopied] private readonly List<RectangleTransform> items = new();

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Marks the layout dirty on each assignment, without comparing with the old value.
    /// </summary>
    public RectangleOffset padding { get => _padding; set { _padding = value; SetLayoutDirty(); } }
    public float spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetLayoutDirty(); } } }
    public Alignment childAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetLayoutDirty(); } } }
    /// <summary>Set children's widths from their layout sizes (otherwise their own widths stay).</summary>
    public bool controlChildWidth { get => _controlChildWidth; set { if (_controlChildWidth != value) { _controlChildWidth = value; SetLayoutDirty(); } } }
    public bool controlChildHeight { get => _controlChildHeight; set { if (_controlChildHeight != value) { _controlChildHeight = value; SetLayoutDirty(); } } }
    /// <summary>Give children a flexible width of at least 1 so that they share spare width.</summary>
    public bool expandChildWidth { get => _expandChildWidth; set { if (_expandChildWidth != value) { _expandChildWidth = value; SetLayoutDirty(); } } }
    public bool expandChildHeight { get => _expandChildHeight; set { if (_expandChildHeight != value) { _expandChildHeight = value; SetLayoutDirty(); } } }

    int ILayoutSource.layoutPriority => 0;
    float ILayoutSource.GetMin(Axis axis) => totalMin[(int)axis];
    float ILayoutSource.GetPreferred(Axis axis) => totalPreferred[(int)axis];
    float ILayoutSource.GetFlexible(Axis axis) => totalFlexible[(int)axis];

    private void CollectItems()
    {
        items.Clear();
        foreach (var c in transform.children)
        {
            if (c is not RectangleTransform rt || rt.IsDestroyed || !rt.sceneObject.activeSelf) continue;
            var le = rt.sceneObject.GetComponent<LayoutElement>();
            // A disabled LayoutElement has no say, so its object is stacked even when its ignore
            // flag is set.
            if (le != null && le.enabled && le.ignoreLayout) continue;
            items.Add(rt);
        }
    }

    private float Pad(Axis axis) => axis == Axis.Horizontal ? _padding.horizontal : _padding.vertical;

    /// <summary>
    /// Gives the sizes the stack works with for one child. An uncontrolled child reports its
    /// current size as both minimum and preferred, so its slot never shrinks below that size. With
    /// expand on, the slot may still grow while the child keeps its own size.
    /// </summary>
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

    /// <summary>
    /// Reads the children's combined sizes, so their sources must already be calculated for this
    /// axis; the children-first walk ensures that.
    /// </summary>
    public void CalculateLayout(Axis axis)
    {
        CollectItems();
        int a = (int)axis;
        // True when the axis is perpendicular to the stacking direction. For a vertical stack,
        // Horizontal gives true ^ false = true, and Vertical gives true ^ true = false.
        bool across = IsVertical ^ (axis == Axis.Vertical);
        float pad = Pad(axis);
        float tMin = pad, tPref = pad, tFlex = 0;
        foreach (var child in items)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            if (across)
            {
                // Across the stack the children share the same space, so the largest one decides
                // the total.
                tMin = MathF.Max(min + pad, tMin);
                tPref = MathF.Max(pref + pad, tPref);
                tFlex = MathF.Max(flex, tFlex);
            }
            else
            {
                tMin += min + _spacing;
                tPref += pref + _spacing;
                tFlex += flex;
            }
        }
        // The loop added one spacing per child, but gaps exist only between children. With padding
        // 10, spacing 5 and three children of 20, the sum is 10 + 3 * 25 = 85, less 5 = 80. An
        // empty stack keeps just its padding.
        if (!across && items.Count > 0) { tMin -= _spacing; tPref -= _spacing; }
        totalMin[a] = tMin;
        totalPreferred[a] = MathF.Max(tMin, tPref);
        totalFlexible[a] = tFlex;
    }

    private float AlignmentOn(Axis axis) => axis == Axis.Horizontal ? _childAlignment.Horizontal() : _childAlignment.Vertical();

    /// <summary>
    /// Finds where content starts once the surplus is split by the alignment factor. With 100
    /// available, content of 60 and padding of 10 on both sides, the surplus is 20; a factor of 0.5
    /// starts at 10 + 10 = 20. When content overflows, the surplus is negative and a factor above 0
    /// moves the start back.
    /// </summary>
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
        // The parents-first walk means this rectangle's own fitter and its parent's stack have
        // already set this size.
        float size = axis == Axis.Horizontal ? rt.rect.width : rt.rect.height;
        bool control = axis == Axis.Horizontal ? _controlChildWidth : _controlChildHeight;
        bool across = IsVertical ^ (axis == Axis.Vertical);
        float align = AlignmentOn(axis);
        float inner = size - Pad(axis);
        if (across)
        {
            foreach (var child in items)
            {
                ChildSizes(child, axis, out float min, out float pref, out float flex);
                // A flexible child may fill the inner space, others stop at their preferred size.
                // With size 200, padding 20, minimum 50 and preferred 80, the child gets 80, or
                // 180 if flexible. The minimum is tested first, so it holds even where it
                // overflows.
                float hi = flex > 0 ? size : pref;
                float required = inner < min ? min : inner > hi ? hi : inner;
                float start = StartOffset(axis, required, size);
                if (control) child.SetFromParentEdge(axis, start, required);
                else
                {
                    float own = axis == Axis.Horizontal ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child keeps its own size and is aligned within the slot computed for it.
                    child.SetPositionFromParentEdge(axis, start + (required - own) * align);
                }
            }
            return;
        }
        float pos = axis == Axis.Horizontal ? _padding.left : _padding.top;
        float flexMultiplier = 0;
        float surplus = size - totalPreferred[a];
        if (surplus > 0)
        {
            // With no flexible child the whole block is shifted by the alignment; this test also
            // keeps the division below from dividing by zero. Otherwise the surplus is shared by
            // weight: a surplus of 100 with weights 1 and 3 gives a multiplier of 25, so the
            // children gain 25 and 75.
            if (totalFlexible[a] == 0) pos = StartOffset(axis, totalPreferred[a] - Pad(axis), size);
            else flexMultiplier = surplus / totalFlexible[a];
        }
        float lerp = 0;
        // Places the size between the total minimum (0) and the total preferred (1). With totals
        // 100 and 200 and a size of 150 the factor is 0.5, so a child of minimum 20 and preferred
        // 60 gets 40. Below the total minimum it stays 0 and the children overflow. Equal totals
        // skip the division by zero.
        if (totalMin[a] != totalPreferred[a]) lerp = Math.Clamp((size - totalMin[a]) / (totalPreferred[a] - totalMin[a]), 0, 1);
        foreach (var child in items)
        {
            ChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) child.SetFromParentEdge(axis, pos, childSize);
            else
            {
                float own = axis == Axis.Horizontal ? child.sizeDelta.X : child.sizeDelta.Y;
                child.SetPositionFromParentEdge(axis, pos + (childSize - own) * align);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children keep the
            // computed spacing.
            pos += childSize + _spacing;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // An enabled stack starts to count in this object's combined sizes, which the parent's
        // layout may depend on.
        if (transform.parent is RectangleTransform p) System.MarkLayoutDirty(p);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalStack : StackLayout
{
    protected override bool IsVertical => true;
}

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalStack : StackLayout
{
    protected override bool IsVertical => false;
}

/// <summary>Layout rebuilds and the combined layout sizes of rectangles.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Rebuilds the layout of <paramref name="rect"/>'s subtree at once: when it returns, stacks have placed their children
    /// and fitters have sized their rectangles.
    /// </summary>
    public static void RebuildNow(RectangleTransform rect)
    {
        if (rect == null) throw new ArgumentNullException(nameof(rect));
        Rebuild(rect);
    }

    /// <summary>Queues a rebuild for this frame's late phase.</summary>
    public static void MarkForRebuild(RectangleTransform rect) => rect.System.MarkLayoutDirty(rect);

    internal static bool HasStack(RectangleTransform rt)
    {
        foreach (var c in rt.sceneObject.components)
            if (c is StackLayout s && s.enabled && !s.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// Does nothing for a destroyed rectangle or one inactive in the hierarchy. Widths are settled
    /// before heights are calculated, so a source's height can depend on its final width.
    /// </summary>
    internal static void Rebuild(RectangleTransform root)
    {
        if (root.IsDestroyed || !root.sceneObject.activeInHierarchy) return;
        var sys = root.System;
        // The earlier value is restored at the end, also on an exception, so a nested rebuild does
        // not clear the flag for the outer one.
        bool was = sys.InLayout;
        sys.InLayout = true;
        try
        {
            Calculate(root, Axis.Horizontal);
            Set(root, Axis.Horizontal);
            Calculate(root, Axis.Vertical);
            Set(root, Axis.Vertical);
        }
        finally
        {
            sys.InLayout = was;
        }
        sys.VisualsChanged();
    }

    /// <summary>
    /// Visits children before the object's own components, since a stack's totals are built from
    /// its children's sizes. Inactive children are skipped with their whole subtree.
    /// </summary>
    private static void Calculate(RectangleTransform rt, Axis axis)
    {
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform c && c.sceneObject.activeSelf && !c.IsDestroyed) Calculate(c, axis);
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSource src && comps[i] is Behaviour b && b.enabled && !b.IsDestroyed) src.CalculateLayout(axis);
    }

    /// <summary>
    /// Works from the parent down, because a child's stack needs the size its parent gives it.
    /// </summary>
    private static void Set(RectangleTransform rt, Axis axis)
    {
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabled && !f.IsDestroyed) f.SetLayout(axis);
        // A separate loop after the fitters, so a stack sees the fitted size whatever the order of
        // the components.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StackLayout s && s.enabled && !s.IsDestroyed) s.SetLayout(axis);
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform c && c.sceneObject.activeSelf && !c.IsDestroyed) Set(c, axis);
    }

    private delegate float Getter(ILayoutSource s, Axis axis);

    /// <summary>
    /// The highest priority with a non-negative value wins, and equal priorities take the larger
    /// value. A stack giving 120 at priority 0 and an element giving 80 at priority 1 yield 80; if
    /// the element gives -1, the result is 120. The fallback is returned when no enabled source has
    /// a value.
    /// </summary>
    private static float Combined(RectangleTransform rt, Axis axis, Getter get, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSource src || comps[i] is not Behaviour b || !b.enabled || b.IsDestroyed) continue;
            float v = get(src, axis);
            if (v < 0) continue;
            int p = src.layoutPriority;
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    public static float GetMinSize(RectangleTransform rt, Axis axis) => Combined(rt, axis, (s, a) => s.GetMin(a), 0);

    /// <summary>Preferred size: the sources' value, at least the minimum.</summary>
    public static float GetPreferredSize(RectangleTransform rt, Axis axis) =>
        MathF.Max(GetMinSize(rt, axis), Combined(rt, axis, (s, a) => s.GetPreferred(a), 0));

    /// <summary>
    /// Falls back to 0, so a child without a flexible value takes no share of spare space unless
    /// its stack expands it.
    /// </summary>
    public static float GetFlexibleSize(RectangleTransform rt, Axis axis) => Combined(rt, axis, (s, a) => s.GetFlexible(a), 0);
}
