using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>Makes UI objects on the current device: plain rectangles, canvases and ready-made controls.</summary>
public static class UI
{
    /// <summary>The current device's UI system.</summary>
    public static UISystem System => UISystem.Current;

    /// <summary>A scene object with a rectangle transform, as child of <paramref name="parent"/> when given.</summary>
    public static RectangleTransform Create(string name, Transform? parent = null)
    {
        var so = new SceneObject(name, parent);
        return so.AddComponent<RectangleTransform>();
    }

    /// <summary>A UI object carrying a new component of type <typeparamref name="T"/>.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        Create(name, parent).sceneObject.AddComponent<T>();

    /// <summary>A root canvas that fills the screen.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = Create<Canvas>(name);
        if (sortOrder != 0) c.sortOrder = sortOrder;
        c.Apply(c.System.ScreenWidth, c.System.ScreenHeight);
        return c;
    }

    public static Image CreateImage(string name, Transform parent, Color color, Vector2 size)
    {
        var img = Create<Image>(name, parent);
        img.color = color;
        img.rectTransform.sizeDelta = size;
        return img;
    }

    public static TextLabel CreateLabel(string name, Transform parent, string text, float fontSize = 14)
    {
        var l = Create<TextLabel>(name, parent);
        l.fontSize = fontSize;
        l.text = text;
        l.takesRays = false;
        return l;
    }

    /// <summary>A button: an image with a centred child label "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 size)
    {
        var img = CreateImage(name, parent, Color.white, size);
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        var text = CreateLabel("Text", img.transform, label);
        text.alignment = Alignment.MiddleCenter;
        text.rectTransform.Stretch();
        return b;
    }

    /// <summary>An input field: a background image with children "Placeholder" and "Text" inset by 4 units.</summary>
    public static InputField CreateInputField(string name, Transform parent, Vector2 size, string placeholder = "", LineType lineType = LineType.SingleLine)
    {
        var img = CreateImage(name, parent, Color.white, size);
        var ph = CreateLabel("Placeholder", img.transform, placeholder);
        ph.color = new Color(0.5f, 0.5f, 0.5f, 1);
        ph.fontStyle = FontStyle.Italic;
        ph.rectTransform.Stretch(4);
        var text = CreateLabel("Text", img.transform, "");
        text.rectTransform.Stretch(4);
        var f = img.sceneObject.AddComponent<InputField>();
        f.targetGraphic = img;
        f.textComponent = text;
        f.placeholder = ph;
        f.lineType = lineType;
        return f;
    }

    /// <summary>
    /// A scroll view: the object (its own rectangle is the clipping viewport) and child "Content" anchored to the top,
    /// stretched across, with a vertical stack and a fitter that sizes its height.
    /// </summary>
    public static ScrollView CreateScrollView(string name, Transform parent, Vector2 size, bool verticalStack = true)
    {
        var bg = CreateImage(name, parent, new Color(1, 1, 1, 0.1f), size);
        var sv = bg.sceneObject.AddComponent<ScrollView>();
        var content = Create("Content", bg.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        content.anchoredPosition = Vector2.Zero;
        if (verticalStack)
        {
            content.sceneObject.AddComponent<VerticalStack>();
            content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        }
        sv.content = content;
        sv.horizontal = false;
        return sv;
    }

    /// <summary>A slider: background, "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size)
    {
        var bg = CreateImage(name, parent, new Color(0.3f, 0.3f, 0.3f, 1), size);
        var fillArea = Create("Fill Area", bg.transform);
        fillArea.Stretch();
        var fill = CreateImage("Fill", fillArea, new Color(0.4f, 0.6f, 1f, 1), Vector2.Zero);
        fill.takesRays = false;
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handleArea = Create("Handle Slide Area", bg.transform);
        handleArea.Stretch();
        var handle = CreateImage("Handle", handleArea, Color.white, new Vector2(size.Y, 0));
        handle.rectTransform.anchorMin = new Vector2(0, 0);
        handle.rectTransform.anchorMax = new Vector2(0, 1);
        handle.rectTransform.sizeDelta = new Vector2(size.Y, 0);
        var s = bg.sceneObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.value = 0;
        return s;
    }
}
