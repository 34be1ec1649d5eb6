/*
 * Puts a single label, bound to the key "page.coming", into the language page's content.
 */
using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class LanguagePage : GalleryPage
{
    public override string TitleKey => "page.language";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
