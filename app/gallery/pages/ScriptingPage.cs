using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class ScriptingPage : GalleryPage
{
    public override string TitleKey => "page.scripting";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
