/*
 * Puts a single label, bound to the key "page.coming", into the basics page's content.
 */
using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class BasicsPage : GalleryPage
{
    public override string TitleKey => "page.basics";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
