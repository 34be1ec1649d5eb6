using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class NetworkPage : GalleryPage
{
    public override string TitleKey => "page.network";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
