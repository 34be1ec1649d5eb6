/*
 * Builds a gallery page where buttons drive one panel and one alert that are made once and shown
 * again on later clicks. Build lays out the button rows, the counter label and the stage, then
 * gets both objects, still inactive, from the two factory methods and captures them in the button
 * handlers. The panel lives inside the page's stage, while the alert hangs on the gallery's front
 * layer, which must therefore exist before the page is built.
 */
using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.ui;

namespace vantor.app.gallery.pages;

/// <summary>A panel shown plainly or modally, and the alert with and without its button and with a callback.</summary>
public sealed class PanelsPage : GalleryPage
{
    public override string TitleKey => "page.panels";

    public override void Build(SceneObject content)
    {
        var c = content.transform;
        GalleryUI.Label(c, "panels.intro");
        var row1 = GalleryUI.Row(c, 44, "PanelButtons");
        var row2 = GalleryUI.Row(c, 44, "AlertButtons");
        var count = GalleryUI.Literal(c, "", 20, "OkCount");
        GalleryUI.Count(count, "panels.okCount", 0);
        var stage = GalleryUI.Box(c, "Stage", -1, 330, GalleryUI.Rgb(36, 38, 46));
        GalleryUI.Fixed(stage.rectTransform, -1, 330).flexibleHeight = 1;

        var panel = MakePanel(stage.transform);
        var alert = MakeAlert(Gallery.Front!);
        // Captured by the callback button's handler, so the count carries on from click to click
        // and starts at zero again with the next Build.
        int oks = 0;

        GalleryUI.Button(row1, "panels.show", () => panel.Show(), 170, 40, "Show");
        GalleryUI.Button(row1, "panels.modal", () => panel.Show(true), 170, 40, "Modal");
        GalleryUI.Button(row1, "panels.hide", () => panel.Hide(), 170, 40, "Hide");
        GalleryUI.Button(row2, "panels.alert", () => alert.Show(GalleryUI.Text("panels.alertText")), 170, 40, "Alert");
        GalleryUI.Button(row2, "panels.alertNoButton", () =>
        {
            // With false there is no OK button to close the alert, so the delayed Hide on the next
            // line is what ends it.
            alert.Show(GalleryUI.Text("panels.autoClose"), false);
            alert.Invoke(alert.Hide, 2);
        }, 220, 40, "AlertNoButton");
        GalleryUI.Button(row2, "panels.alertCallback", () =>
            alert.Show(GalleryUI.Text("panels.callbackText"), true, () => GalleryUI.Count(count, "panels.okCount", ++oks)), 220, 40, "AlertCallback");
    }

    private static UIBase MakePanel(Transform stage)
    {
        var img = UI.CreateImage("Panel", stage, GalleryUI.Rgb(70, 90, 140), new Vector2(420, 150));
        img.cornerRadius = 10;
        img.rectTransform.anchoredPosition = new Vector2(-160, 40);
        var text = GalleryUI.Label(img.transform, "panels.panelText", 20);
        text.rectTransform.Stretch(16);
        var panel = img.sceneObject.AddComponent<UIBase>();
        // Hidden only once it is fully assembled; nothing appears on the stage until a button
        // calls Show.
        img.sceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The alert's look comes with the scene: a panel, a message label and an OK button wired here to hide it. It sits
    /// in the middle of the window-wide layer, so its modal background dims and blocks the whole window.
    /// </summary>
    private static Alert MakeAlert(Transform layer)
    {
        var so = new SceneObject("Alert", layer);
        // Deactivated before anything is added, so the half-built alert is not drawn and its text
        // and button are assigned by the time Show brings it up.
        so.SetActive(false);
        var img = so.AddComponent<Image>();
        img.color = GalleryUI.Rgb(58, 60, 74);
        img.cornerRadius = 12;
        img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 200));
        var text = GalleryUI.Literal(img.transform, "", 22, "Message");
        text.alignment = Alignment.MiddleCenter;
        // The message keeps clear of the button: its lower edge is at 0.35 of the panel's 200
        // height, 70 up, and its top is inset by 12, which leaves 118 for text; the side insets of
        // 16 leave 408 of the 440 width.
        text.rectTransform.anchorMin = new Vector2(0, 0.35f);
        text.rectTransform.anchorMax = Vector2.One;
        text.rectTransform.offsetMin = new Vector2(16, 0);
        text.rectTransform.offsetMax = new Vector2(-16, -12);
        var ok = UI.CreateButton("OK", img.transform, "", new Vector2(140, 44));
        ((Image)ok.targetGraphic!).color = GalleryUI.Accent;
        ((Image)ok.targetGraphic!).cornerRadius = 6;
        var caption = ok.GetComponentInChildren<TextLabel>(true)!;
        caption.color = GalleryUI.TextColor;
        caption.fontSize = 20;
        GalleryUI.Localize(caption, "panels.ok");
        ok.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(140, 44), new Vector2(0, 18));
        var alert = so.AddComponent<Alert>();
        alert.contextTxt = text;
        alert.OKBtn = ok;
        ok.onClick.AddSceneListener(alert.Hide);
        return alert;
    }
}
