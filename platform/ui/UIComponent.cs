using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>Base of the UI's components: they live on objects with a rectangle transform and tell the UI when they change.</summary>
public abstract class UIComponent : Behaviour
{
    [NotCopied] private UISystem? _system;

    internal UISystem System => _system ??= UISystem.For(Device);

    /// <summary>The object's rectangle transform (added when the object has a plain transform).</summary>
    public RectangleTransform rectTransform =>
        transform as RectangleTransform ?? sceneObject.AddComponent<RectangleTransform>();

    protected internal override void OnEnabled()
    {
        System.VisualsChanged();
        System.MarkLayoutDirty(rectTransform);
    }

    protected internal override void OnDisabled()
    {
        System.VisualsChanged();
        if (transform is RectangleTransform rt) System.MarkLayoutDirty(rt);
    }

    /// <summary>Something drawn changed.</summary>
    protected void SetVisualsDirty() => System.VisualsChanged();

    /// <summary>Something that sizes depend on changed.</summary>
    protected void SetLayoutDirty()
    {
        System.VisualsChanged();
        if (transform is RectangleTransform rt) System.MarkLayoutDirty(rt);
    }

    protected internal override void OnCopied(Component source, CopyContext context) => SetLayoutDirty();
}
