/*
 * Supplies caller-set sizes to the layout passes. LayoutRebuilder reads them through ILayoutSource
 * and weighs them against the object's other sources by layoutPriority. The setters only store a
 * value and mark the layout dirty, so a new size takes effect at the next rebuild.
 */
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>Overrides an object's layout sizes; -1 leaves a value to the other components (text, image, stacks).</summary>
public sealed class LayoutElement : UIComponent, ILayoutSource
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    /// <summary>
    /// The higher priority wins, so at 1 a width of 50 here beats 80 from a source at priority 0.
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
            // The parent is marked as well, because its stack is what places or skips this object.
            if (transform.parent is RectangleTransform p) System.MarkLayoutDirty(p);
        }
    }

    public int layoutPriority { get => _priority; set { _priority = value; SetLayoutDirty(); } }

    private void Set(ref float field, float value)
    {
        // Assigning the same value again, even every frame, queues no rebuild.
        if (field == value) return;
        field = value;
        SetLayoutDirty();
    }

    /// <summary>
    /// Nothing to work out: the getters below return the stored fields directly.
    /// </summary>
    void ILayoutSource.CalculateLayout(Axis axis) { }
    float ILayoutSource.GetMin(Axis axis) => axis == Axis.Horizontal ? _minWidth : _minHeight;
    float ILayoutSource.GetPreferred(Axis axis) => axis == Axis.Horizontal ? _preferredWidth : _preferredHeight;
    float ILayoutSource.GetFlexible(Axis axis) => axis == Axis.Horizontal ? _flexibleWidth : _flexibleHeight;
}
