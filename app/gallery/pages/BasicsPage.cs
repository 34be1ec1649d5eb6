using vantor.app.demo;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.app.gallery.pages;

/// <summary>The demo's widgets: text in Chinese and Latin, a picture, a click counter, an input field and chat bubbles.</summary>
public sealed class BasicsPage : GalleryPage
{
    public override string TitleKey => "page.basics";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "basics.intro");
        var holder = UI.Create("Demo", c);
        GalleryUI.Fixed(holder, -1, 480).flexibleHeight = 1;
        holder.sceneObject.AddComponent<DemoController>();
    }
}
