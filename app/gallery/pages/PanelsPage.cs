using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class PanelsPage : GalleryPage
{
    public override string TitleKey => "page.panels";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
