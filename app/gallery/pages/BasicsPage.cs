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
        var demo = holder.sceneObject.AddComponent<DemoController>();
        // the demo's sample texts, from the gallery's tables
        GalleryUI.Localize(demo.Label, "basics.sample");
        GalleryUI.Localize((TextLabel)demo.Input.placeholder!, "basics.placeholder");
        var caption = demo.Button.GetComponentInChildren<TextLabel>()!;
        GalleryUI.Count(caption, "basics.clicks", demo.Clicks);
        demo.Button.onClick.AddListener(() => GalleryUI.Count(caption, "basics.clicks", demo.Clicks));   // after the demo's own count
        int n = 0;
        foreach (var row in demo.Chat.content!.Children)
            if (row.Find("Bubble/Text")?.sceneObject.GetComponent<TextLabel>() is { } line)
                GalleryUI.Localize(line, "basics.bubble", (++n).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
