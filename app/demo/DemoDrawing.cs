/*
 * Paints the whole demo anew on each call and keeps no state of its own. Positions come from
 * demo.Layout, while the click count, input text, focus, scroll offset and bubbles are read from
 * the controller. Later calls paint over earlier ones, so each background precedes its text, and
 * each PushClip needs its PopClip before the next area is drawn.
 */
using System.Numerics;
using Raylib_cs;
using vantor.platform.desktop;
using Texture = vantor.platform.media.Texture;

namespace vantor.app.demo;

/// <summary>Temporary: draws the demo straight with the renderer until the scene is built from UI components.</summary>
public static class DemoDrawing
{
    public static readonly Color Panel = new(48, 50, 60, 255);
    public static readonly Color ButtonColor = new(60, 130, 230, 255);
    public static readonly Color OthersBubble = new(70, 74, 86, 255);
    public static readonly Color OwnBubble = new(40, 150, 90, 255);
    public static readonly Color Text = new(235, 235, 240, 255);

    public static void Draw(DesktopRenderer r, DemoController demo, Texture image)
    {
        var l = demo.Layout;
        r.DrawText(DemoController.LabelText, new Vector2(l.Label.X, l.Label.Y), 28, Text);

        r.DrawSprite(image, Rect(l.Image), Color.White);

        r.FillRect(Rect(l.Button), ButtonColor, 10);
        r.DrawText($"点击 Click ({demo.Clicks})", new Vector2(l.Button.X + 20, l.Button.Y + 14), 24, Color.White);

        r.FillRect(Rect(l.Input), new Color(24, 24, 28, 255), 6);
        r.DrawRectOutline(Rect(l.Input), demo.InputFocused ? ButtonColor : new Color(90, 90, 100, 255), 2);
        // Cuts long text and the caret at the field's edge; the outline is drawn before this so
        // that it stays whole.
        r.PushClip(Rect(l.Input));
        bool empty = demo.InputText.Length == 0;
        // The hint shows while the field is empty and unfocused; with focus, an empty field shows
        // just the caret.
        r.DrawText(empty && !demo.InputFocused ? "输入文字 Type here…" : demo.InputText, new Vector2(l.Input.X + 12, l.Input.Y + 12), 22,
            empty ? new Color(130, 130, 140, 255) : Text);
        if (demo.InputFocused)
        {
            // Uses the text's own inset (12) and font size (22), so the caret sits one unit past
            // the last character. Change them together with the DrawText call above.
            float caret = l.Input.X + 12 + r.Fonts.MeasureWidth(demo.InputText, 22) + 1;
            r.DrawLine(new Vector2(caret, l.Input.Y + 10), new Vector2(caret, l.Input.Y + l.Input.H - 10), Text, 2);
        }
        r.PopClip();

        var s = l.Scroll;
        r.FillRect(Rect(s), Panel, 8);
        r.PushClip(Rect(s));
        // Skips rows scrolled off the top. With a step of 50 and an offset of 120, drawing starts
        // at row 2, whose y is s.Y + 8 + 100 - 120 = s.Y - 12; the clip trims the part above the
        // panel. Max keeps a negative offset from giving a negative index.
        int first = System.Math.Max(0, (int)(demo.ScrollOffset / DemoLayout.BubbleStep));
        for (int i = first; i < demo.Bubbles.Count; i++)
        {
            float y = s.Y + 8 + i * DemoLayout.BubbleStep - demo.ScrollOffset;
            // Rows go downwards, so the first one below the panel ends the loop.
            if (y > s.Y + s.H) break;
            string text = demo.Bubbles[i];
            // 28 is the 14 inset on both sides of the text. The cap makes the widest bubble stop
            // 20 short of the far edge, after its 12 margin on the near side.
            float w = System.Math.Min(s.W - 32, r.Fonts.MeasureWidth(text, 20) + 28);
            bool own = i % 2 == 1;
            float x = own ? s.X + s.W - 12 - w : s.X + 12;
            r.FillRect(new Rectangle(x, y, w, DemoLayout.BubbleHeight), own ? OwnBubble : OthersBubble, 14);
            r.DrawText(text, new Vector2(x + 14, y + 11), 20, Text);
        }
        r.PopClip();
    }

    static Rectangle Rect(Box b) => new(b.X, b.Y, b.W, b.H);
}
