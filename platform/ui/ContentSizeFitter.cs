/*
 * Setting a fit mode only marks the layout dirty; the rectangle changes when SetLayout runs for an
 * axis and writes the size LayoutRebuilder reports.
 */
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its object's layout sources, per axis.</summary>
public sealed class ContentSizeFitter : UIComponent
{
    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Assigning the current mode again requests no new layout.
    /// </summary>
    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetLayoutDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetLayoutDirty(); } } }

    internal void SetLayout(Axis axis)
    {
        var fit = axis == Axis.Horizontal ? _horizontalFit : _verticalFit;
        // An unconstrained axis returns before any write, so it keeps its existing size.
        if (fit == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = fit == FitMode.MinSize ? LayoutRebuilder.GetMinSize(rt, axis) : LayoutRebuilder.GetPreferredSize(rt, axis);
        rt.SetSize(axis, size);
    }
}
