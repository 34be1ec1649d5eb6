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
