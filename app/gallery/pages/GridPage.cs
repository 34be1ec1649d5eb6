using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class GridPage : GalleryPage
{
    public override string TitleKey => "page.grid";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
