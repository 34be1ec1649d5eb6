using vantor.app.gallery.pages;

namespace vantor.app.gallery;

public static class GalleryPages
{
    /// <summary>The menu's pages in order; the first opens at start. One line per page.</summary>
    public static GalleryPage[] All() =>
    [
        new LanguagePage(),
        new PanelsPage(),
        new AnimatorsPage(),
        new GridPage(),
        new ListPage(),
        new AudioPage(),
        new WebPage(),
        new ScriptingPage(),
        new NetworkPage(),
        new BasicsPage(),
        new ThreeDPage(),
    ];
}
