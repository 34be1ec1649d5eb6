/*
 * Puts a single label, bound to the key "page.coming", into the audio page's content.
 */
using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class AudioPage : GalleryPage
{
    public override string TitleKey => "page.audio";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
