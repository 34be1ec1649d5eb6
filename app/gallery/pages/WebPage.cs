using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class WebPage : GalleryPage
{
    public override string TitleKey => "page.web";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
