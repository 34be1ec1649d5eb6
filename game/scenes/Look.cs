/*
 * Holds the colours and the widget factories that the scene builders share, so that the screens
 * match. Each factory creates a platform UI object, then overrides its placement and colours.
 * Label and Button measure downwards from the parent's top edge, SmallButton hangs from a chosen
 * anchor, and Rect and Fit take raw anchors and offsets. Paragraph builds on Label, and Rect on
 * Fit. The methods keep no state, so they can be called in any order once a parent exists.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.ChatGame;

/// <summary>Shared look of the game's screens.</summary>
public static class Look
{
    public static readonly Vector2 Reference = new(640, 720);
    public static readonly Color Background = new(0.11f, 0.12f, 0.16f);
    public static readonly Color Panel = new(0.17f, 0.19f, 0.25f);
    public static readonly Color Text = new(0.93f, 0.94f, 0.96f);
    public static readonly Color Muted = new(0.65f, 0.68f, 0.75f);
    public static readonly Color Accent = new(0.24f, 0.52f, 0.92f);
    public static readonly Color Accent2 = new(0.80f, 0.33f, 0.30f);

    public static Canvas Canvas()
    {
        var canvas = UI.CreateCanvas();
        canvas.referenceResolution = Reference;
        // A value of 1 scales by height alone: the layout stays 720 units high while its width
        // follows the window, for example 1280 units at 16:9. Builders should therefore not rely
        // on a width of 640.
        canvas.matchWidthOrHeight = 1;
        // The first child of the canvas, so that whatever is added later is drawn over it.
        var bg = UI.CreateImage("Background", canvas.transform, Background, Vector2.Zero);
        bg.rectTransform.Stretch();
        return canvas;
    }

    /// <summary>A label centred horizontally, <paramref name="top"/> units below the parent's top edge.</summary>
    public static TextLabel Label(string name, Transform parent, string text, float size, float top, float height, Color color)
    {
        var l = UI.CreateLabel(name, parent, text, size);
        l.color = color;
        l.alignment = Alignment.MiddleCenter;
        l.rectTransform.anchorMin = new Vector2(0, 1);
        l.rectTransform.anchorMax = new Vector2(1, 1);
        l.rectTransform.pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so -40 means 40 less than the parent, a margin of
        // 20 on each side; the height is absolute.
        l.rectTransform.sizeDelta = new Vector2(-40, height);
        // The y axis points up, so the distance is negated. A top of 52 with height 44 covers 52
        // to 96 units below the edge.
        l.rectTransform.anchoredPosition = new Vector2(0, -top);
        return l;
    }

    public static Button Button(string name, Transform parent, string text, float top, Color color)
    {
        // The size is fixed, so a parent must be wider than 420; the lobby's panel has 500.
        var b = UI.CreateButton(name, parent, text, new Vector2(420, 64));
        b.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 64), new Vector2(0, -top));
        var img = (Image)b.targetGraphic!;
        img.color = color;
        img.cornerRadius = 10;
        var label = b.GetComponentInChildren<TextLabel>(true)!;
        label.color = Text;
        label.fontSize = 22;
        return b;
    }

    public static readonly Color Bubble = new(0.24f, 0.27f, 0.34f);
    public static readonly Color OwnBubble = new(0.20f, 0.45f, 0.32f);
    public static readonly Color Field = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Dark = new(0.10f, 0.10f, 0.12f);
    public static readonly Color Win = new(0.18f, 0.55f, 0.32f);
    public static readonly Color Lose = new(0.62f, 0.18f, 0.18f);

    /// <summary>A UI object placed between two anchors with edge offsets (canvas units, y up).</summary>
    public static RectangleTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = UI.Create(name, parent);
        Fit(rt, anchorMin, anchorMax, offsetMin, offsetMax);
        return rt;
    }

    /// <summary>
    /// Each offset is measured from its own anchor, so insetting the upper right corner takes
    /// negative values. In a 460 by 220 box with anchors (0,0) and (1,1), offsets (20,80) and
    /// (-20,-20) leave 420 by 120.
    /// </summary>
    public static void Fit(RectangleTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }

    /// <summary>A plain coloured panel stretched over its parent with an inset.</summary>
    public static Image Fill(string name, Transform parent, Color color, float inset = 0)
    {
        // The zero size is only a placeholder, since Stretch then sets the extent from the parent
        // and the inset.
        var img = UI.CreateImage(name, parent, color, Vector2.Zero);
        img.rectTransform.Stretch(inset);
        return img;
    }

    /// <summary>A left-aligned wrapping label stretched across the parent, <paramref name="top"/> units below its top edge.</summary>
    public static TextLabel Paragraph(string name, Transform parent, string text, float size, float top, float height, Color color)
    {
        // Reuses Label's placement and changes only alignment and wrapping. The height does not
        // grow with the text, so callers must reserve enough for the wrapped lines.
        var l = Label(name, parent, text, size, top, height, color);
        l.alignment = Alignment.UpperLeft;
        l.wrap = true;
        return l;
    }

    /// <summary>A button of a given size anchored at <paramref name="anchor"/> (also its pivot), moved by <paramref name="offset"/>.</summary>
    public static Button SmallButton(string name, Transform parent, string text, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float fontSize = 18)
    {
        var b = UI.CreateButton(name, parent, text, size);
        // As the anchor doubles as pivot, the offset is the gap to that edge: anchor (1,0) with
        // (-16,16) puts the button 16 units in from the bottom right corner.
        b.rectTransform.Place(anchor, size, offset);
        var img = (Image)b.targetGraphic!;
        img.color = color;
        img.cornerRadius = 8;
        var label = b.GetComponentInChildren<TextLabel>(true)!;
        label.color = Text;
        label.fontSize = fontSize;
        return b;
    }

    /// <summary>A single-line input field with the game's colours.</summary>
    public static InputField Input(string name, Transform parent, string placeholder, float fontSize = 20)
    {
        // Created with no size, so the caller must place the field afterwards, as the password
        // screen does with 320 by 52.
        var f = UI.CreateInputField(name, parent, Vector2.Zero, placeholder);
        var img = (Image)f.targetGraphic!;
        img.color = Field;
        img.cornerRadius = 6;
        f.textComponent!.fontSize = fontSize;
        f.textComponent.color = Dark;
        f.textComponent.alignment = Alignment.MiddleLeft;
        ((TextLabel)f.placeholder!).fontSize = fontSize;
        ((TextLabel)f.placeholder!).alignment = Alignment.MiddleLeft;
        // Typed text and placeholder get the same inset of 8, so the text does not shift when the
        // placeholder gives way.
        f.textComponent.rectTransform.Stretch(8);
        f.placeholder.rectTransform.Stretch(8);
        return f;
    }
}
