/*
 * Runs layout over a rectangle's subtree and merges the sizes its components report. Rebuild makes
 * four walks: Calculate then Set for the horizontal axis, then the same pair for the vertical.
 * Calculate goes from the children up, so that parents can measure from their content; Set goes
 * from the parent down, so that children are placed inside final sizes. The size getters merge an
 * object's enabled ILayoutSource components through Combined.
 */
using vantor.platform.runtime;

namespace vantor.platform.ui;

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
        // Reached even when Rebuild returned early for an inactive rectangle.
        rect.System.LayoutRebuilt(rect);
    }

    /// <summary>Queues a rebuild for this frame's late phase.</summary>
    public static void MarkForRebuild(RectangleTransform rect) => rect.System.MarkLayoutDirty(rect);

    internal static bool HasStack(RectangleTransform rt) => StackOf(rt) != null;

    /// <summary>
    /// The first enabled stack in component order decides which children both walks visit.
    /// </summary>
    internal static StackLayout? StackOf(RectangleTransform rt)
    {
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StackLayout s && s.enabled && !s.IsDestroyed) return s;
        return null;
    }

    internal static void Rebuild(RectangleTransform root)
    {
        if (root.IsDestroyed || !root.sceneObject.activeInHierarchy) return;
        var sys = root.System;
        // Kept and put back at the end, so a rebuild started inside another one does not clear the
        // outer one's flag.
        bool was = sys.InLayout;
        sys.InLayout = true;
        var stacks = new List<StackLayout>();
        bool done = false;
        try
        {
            // Widths are final before any height is calculated, since heights such as that of
            // wrapped text depend on them. Only this first walk passes the list, so each stack
            // begins once per rebuild.
            Calculate(root, Axis.Horizontal, stacks);
            Set(root, Axis.Horizontal);
            Calculate(root, Axis.Vertical, null);
            Set(root, Axis.Vertical);
            done = true;
        }
        finally
        {
            // Runs on an exception too, so every stack that began is ended; done is then false and
            // tells it that the passes were cut short.
            foreach (var s in stacks) s.EndRebuild(done);
            sys.InLayout = was;
        }
        sys.VisualsChanged();
    }

    private static void Calculate(RectangleTransform rt, Axis axis, List<StackLayout>? began)
    {
        var stack = StackOf(rt);
        if (began != null && stack != null) { stack.BeginRebuild(); began.Add(stack); }
        if (stack != null && !stack.VisitsAllChildren)
        {
            // The parent check passes over listed children that no longer belong to this
            // rectangle.
            foreach (var t in stack.ChildrenToVisit)
                if (t is RectangleTransform c && c.sceneObject.activeSelf && !c.IsDestroyed && ReferenceEquals(c.parent, rt)) Calculate(c, axis, began);
        }
        else
        {
            var children = rt.children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectangleTransform c && c.sceneObject.activeSelf && !c.IsDestroyed) Calculate(c, axis, began);
        }
        // Own sources come after the children, whose values for this axis are then ready.
        var comps = rt.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSource src && comps[i] is Behaviour b && b.enabled && !b.IsDestroyed) src.CalculateLayout(axis);
    }

    private static void Set(RectangleTransform rt, Axis axis)
    {
        var comps = rt.sceneObject.components;
        // Fitters go before stacks, so that a stack divides the size its rectangle has just been
        // given.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabled && !f.IsDestroyed) f.SetLayout(axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is StackLayout s && s.enabled && !s.IsDestroyed) s.SetLayout(axis);
        var stack = StackOf(rt);
        if (stack != null && !stack.VisitsAllChildren)
        {
            foreach (var t in stack.ChildrenToVisit)
                if (t is RectangleTransform c && c.sceneObject.activeSelf && !c.IsDestroyed && ReferenceEquals(c.parent, rt)) Set(c, axis);
            return;
        }
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform c && c.sceneObject.activeSelf && !c.IsDestroyed) Set(c, axis);
    }

    private delegate float Getter(ILayoutSource s, Axis axis);

    /// <summary>
    /// Takes the value of the highest priority, and the largest among equals. Priorities 1 and 0
    /// reporting 50 and 80 give 50; both at priority 1 they give 80. With no usable value the
    /// fallback is returned.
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
            // Skipped before priorities are compared, so an unset -1 at a high priority does not
            // hide a real value below it.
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

    public static float GetFlexibleSize(RectangleTransform rt, Axis axis) => Combined(rt, axis, (s, a) => s.GetFlexible(a), 0);
}
