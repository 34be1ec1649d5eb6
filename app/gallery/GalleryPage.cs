using vantor.platform.runtime;

namespace vantor.app.gallery;

/// <summary>
/// One page of the gallery. <see cref="Build"/> fills <c>content</c> (a UI object stretched over the page area, with a
/// vertical stack) each time the page is opened; the content is destroyed when another page is opened, so components the
/// page adds there clean up in their own destruction. To add a page: derive from this and list it in <see cref="GalleryPages.All"/>.
/// </summary>
public abstract class GalleryPage
{
    /// <summary>Key of the page's title in the gallery's text table (also its menu entry).</summary>
    public abstract string TitleKey { get; }

    /// <summary>Name of the page's menu button and content object ("Menu/{Id}", "Page/{Id}").</summary>
    public virtual string Id => GetType().Name.EndsWith("Page", StringComparison.Ordinal) ? GetType().Name[..^4] : GetType().Name;

    /// <summary>The gallery showing this page (its options, its window-wide layer); set before <see cref="Build"/>.</summary>
    public GalleryController Gallery { get; internal set; } = null!;

    /// <summary>True for a page whose empty parts let the pointer reach what lies behind the canvas.</summary>
    public virtual bool PointerPassesThrough => false;

    public abstract void Build(SceneObject content);
}
