/*
 * Puts a single label, bound to the key "page.coming", into the animators page's content.
 */
using vantor.platform.runtime;

namespace vantor.app.gallery.pages;

public sealed class AnimatorsPage : GalleryPage
{
    public override string TitleKey => "page.animators";

    public override void Build(SceneObject content)
    {
        GalleryUI.Label(content.transform, "page.coming");
    }
}
