using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class ListPage : GalleryPage
{
    public override string TitleKey => "page.list";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
