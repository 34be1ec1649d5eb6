using System.Globalization;
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.app.gallery;

/// <summary>
/// The gallery: a side menu with one button per page and the open page to its right. Opening a page destroys the
/// previous page's content and builds the new one. The menu and the page scroll when the window is too low for them.
/// </summary>
public sealed class GalleryController : Behaviour
{
    public const float MenuWidth = 230;
    private const float TitleHeight = 56, Margin = 20;

    public Canvas Canvas { get; private set; } = null!;
    public GalleryPage[] Pages { get; private set; } = [];
    public GalleryPage? Current { get; private set; }
    public RectangleTransform? Content { get; private set; }
    public TextLabel Title { get; private set; } = null!;

    /// <summary>
    /// A window-wide layer over everything, made afresh for each page and destroyed with it: a modal panel placed
    /// here dims and blocks the whole window.
    /// </summary>
    public RectangleTransform? Front { get; private set; }

    private RectangleTransform _pageArea = null!, _menu = null!;
    private ScrollView _pageScroll = null!;
    private LayoutElement? _fill;
    private int _frames, _pageFrames = -1;

    /// <summary>Address of a room service for the network page; null starts one in this process.</summary>
    public string? Server { get; set; }

    /// <summary>Id of the page opened at start; the first page when null.</summary>
    public string? FirstPage { get; set; }

    protected override void OnCreate()
    {
        // the language chosen in an earlier run
        var saved = vantor.platform.storage.Preferences.GetString(GalleryUI.LanguagePreference, "");
        if (saved.Length > 0 && Language.LanguageService.Instance.LanguageNames.Contains(saved)) GalleryUI.SetLanguage(saved);
        Pages = GalleryPages.All();
        Canvas = UI.CreateCanvas("Canvas");
        var root = Canvas.transform;
        var bg = UI.CreateImage("Background", root, GalleryUI.Background, Vector2.Zero);
        bg.rectTransform.Stretch();

        var menuBack = UI.CreateImage("MenuBack", root, GalleryUI.MenuColor, Vector2.Zero);
        var back = menuBack.rectTransform;
        back.anchorMin = Vector2.Zero;
        back.anchorMax = new Vector2(0, 1);
        back.pivot = new Vector2(0, 0.5f);
        back.sizeDelta = new Vector2(MenuWidth, 0);
        back.anchoredPosition = Vector2.Zero;
        // the menu is as tall as its buttons and scrolls within the window's height
        var menuPanel = UI.CreateImage("Menu", root, new Color(0, 0, 0, 0), Vector2.Zero);
        var mrt = menuPanel.rectTransform;
        mrt.anchorMin = new Vector2(0, 1);
        mrt.anchorMax = new Vector2(0, 1);
        mrt.pivot = new Vector2(0, 1);
        mrt.sizeDelta = new Vector2(MenuWidth, 0);
        mrt.anchoredPosition = Vector2.Zero;
        menuPanel.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var menuScroll = menuPanel.sceneObject.AddComponent<ScrollView>();
        menuScroll.horizontal = false;
        menuScroll.content = mrt;
        menuScroll.viewport = back;
        var stack = menuPanel.sceneObject.AddComponent<VerticalStack>();
        stack.padding = new RectangleOffset(12, 12, 16, 16);
        stack.spacing = 6;
        stack.controlChildWidth = true;
        stack.expandChildWidth = true;
        _menu = mrt;
        foreach (var page in Pages)
        {
            var p = page;
            var b = GalleryUI.Button(mrt, p.TitleKey, () => Open(p), MenuWidth - 24, 44, p.Id);
            b.GetComponentInChildren<TextLabel>()!.alignment = Alignment.MiddleLeft;
            b.GetComponentInChildren<TextLabel>()!.rectTransform.Stretch(12);
        }

        Title = GalleryUI.Literal(root, "", 30, "Title");
        Title.wrap = false;
        var trt = Title.rectTransform;
        trt.anchorMin = new Vector2(0, 1);
        trt.anchorMax = Vector2.One;
        trt.pivot = new Vector2(0.5f, 1);
        trt.offsetMin = new Vector2(MenuWidth + 24, -Margin - 44);
        trt.offsetMax = new Vector2(-24, -Margin);

        // the page's viewport, below the title (no face of its own: the 3D page's world shows through it)
        _pageArea = UI.Create("Page", root);
        _pageArea.anchorMin = Vector2.Zero;
        _pageArea.anchorMax = Vector2.One;
        _pageArea.offsetMin = new Vector2(MenuWidth + 24, Margin);
        _pageArea.offsetMax = new Vector2(-24, -Margin - TitleHeight);
        _pageScroll = _pageArea.sceneObject.AddComponent<ScrollView>();
        _pageScroll.horizontal = false;

        Open(Pages.FirstOrDefault(p => string.Equals(p.Id, FirstPage, StringComparison.OrdinalIgnoreCase)) ?? Pages[0]);
    }

    /// <summary>Opens a page: the previous content goes, the page builds into a fresh one below the title.</summary>
    public void Open(GalleryPage page)
    {
        foreach (var old in new[] { Content, Front })
        {
            if (old == null) continue;
            old.sceneObject.SetActive(false);             // gone from this frame's drawing already
            RuntimeObject.Destroy(old.sceneObject);
        }
        Current = page;
        GalleryUI.Localize(Title, page.TitleKey);
        var content = UI.Create<VerticalStack>(page.Id, _pageArea);
        // a see-through face: the wheel anywhere on the page scrolls it (unless the page lets the pointer through)
        var face = content.sceneObject.AddComponent<Image>();
        face.color = new Color(0, 0, 0, 0);
        face.takesRays = !page.PointerPassesThrough;
        content.spacing = 12;
        content.padding = new RectangleOffset(0, 0, 4, 0);
        content.controlChildWidth = true;
        content.controlChildHeight = true;
        content.expandChildWidth = true;
        var rt = content.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, _pageArea.rect.height);
        rt.anchoredPosition = Vector2.Zero;
        // as tall as the page's parts want, and at least the viewport (flexible parts fill that)
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        _fill = content.sceneObject.AddComponent<LayoutElement>();
        _fill.minHeight = _pageArea.rect.height;
        _pageScroll.content = rt;
        Content = rt;
        Front = UI.Create("Front", Canvas.transform);
        Front.Stretch();
        foreach (var t in _menu.Children)
            if (t.sceneObject.GetComponent<Button>()?.targetGraphic is Image menuFace)
                menuFace.color = t.name == page.Id ? GalleryUI.Accent : GalleryUI.ButtonColor;
        page.Gallery = this;
        try { page.Build(rt.sceneObject); }
        catch (Exception e) { Device.Log.Exception(e, this); }
        Device.Log.Info($"gallery page opened: {page.Id}");
        _pageFrames = 0;
    }

    protected override void OnLateFrame()
    {
        if (_fill && _fill!.minHeight != _pageArea.rect.height) _fill.minHeight = _pageArea.rect.height;
    }

    protected override void OnFrame()
    {
        // the first frame has been presented before the second one runs: say where the menu buttons are
        if (++_frames == 2)
            Device.Log.Info("gallery ready: " + string.Join(" ", _menu.Children.Select(t => $"{t.name}={Describe((RectangleTransform)t)}")));
        // once the page is on screen: where its controls are
        if (_pageFrames >= 0 && ++_pageFrames == 3 && Content != null && Current != null)
        {
            _pageFrames = -1;
            var controls = Content.sceneObject.GetComponentsInChildren<UIComponent>()
                .Where(c => c is Button or ScrollView or InputField or Slider)
                .Select(c => $"{c.name.Replace(' ', '_')}={Describe(c.rectTransform)}");
            Device.Log.Info($"gallery page ready: {Current.Id} " + string.Join(" ", controls));
        }
    }

    private static string Describe(RectangleTransform rt)
    {
        var r = rt.screenRect;
        return string.Create(CultureInfo.InvariantCulture, $"{r.x:0},{r.y:0},{r.width:0},{r.height:0}");
    }
}

/// <summary>The gallery scene.</summary>
public sealed class GalleryScene
{
    public const string Name = "Gallery";

    public GalleryController? Controller { get; private set; }
    public string? Server { get; init; }
    /// <summary>Id of the page opened at start; the first page when null.</summary>
    public string? FirstPage { get; init; }

    public SceneDefinition Definition => new(Name, _ =>
    {
        var root = new SceneObject("Gallery");
        Controller = root.AddComponent<GalleryController>();
        Controller.Server = Server;
        Controller.FirstPage = FirstPage;
    });
}
