using Raylib_cs;
using vantor.platform.desktop.fonts;
using vantor.platform.ui;
using UiColor = vantor.platform.media.Color;
using UiRect = vantor.platform.ui.Rect;

namespace vantor.platform.desktop.ui;

/// <summary>
/// Paints a UI draw list with the renderer, in order: each command clipped by its scissor rectangle, in its final
/// colour (opacity folded in); rectangles rounded, sprites stretched or nine-sliced, text runs at their line box.
/// </summary>
public static class DrawListPainter
{
    public static void Paint(DesktopRenderer r, DrawList list)
    {
        PrepareGlyphs(r.Fonts, list);
        var screen = new UiRect(0, 0, list.ScreenWidth, list.ScreenHeight);
        bool clipped = false;
        UiRect applied = default;
        foreach (var c in list)
        {
            // a clip covering the screen needs no scissor
            bool needs = !c.Clip.ContainsRect(screen);
            if (needs != clipped || (needs && c.Clip != applied))
            {
                if (clipped) r.PopClip();
                if (needs) r.PushClip(ToRl(c.Clip));
                clipped = needs;
                applied = c.Clip;
            }
            Paint(r, c);
        }
        if (clipped) r.PopClip();
    }

    /// <summary>
    /// Rasterizes the glyphs the list's text needs that its atlases lack, one batch per size and style (a batch of
    /// many new glyphs is rasterized on several cores), before any text is drawn.
    /// </summary>
    public static void PrepareGlyphs(DesktopFontService fonts, DrawList list)
    {
        if (fonts.Face == null) return;
        Dictionary<(float, TextStyle), System.Text.StringBuilder>? batches = null;
        foreach (var c in list)
        {
            if (c.Kind != DrawKind.Text || string.IsNullOrEmpty(c.Text)) continue;
            var key = (c.FontSize, ToTextStyle(c.Style));
            batches ??= new();
            if (!batches.TryGetValue(key, out var sb)) batches[key] = sb = new System.Text.StringBuilder();
            sb.Append(c.Text);
        }
        if (batches == null) return;
        foreach (var ((size, style), sb) in batches) fonts.Prebuild(size, sb.ToString(), style);
    }

    public static void Paint(DesktopRenderer r, in DrawCommand c)
    {
        var color = ToRl(c.FinalColor);
        if (color.A == 0) return;
        switch (c.Kind)
        {
            case DrawKind.Rect:
                r.FillRect(ToRl(c.Rect), color, c.CornerRadius);
                break;
            case DrawKind.Sprite when c.Sprite is { } s:
                PaintSprite(r, c, s, color);
                break;
            case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                r.DrawText(c.Text, new System.Numerics.Vector2(c.Rect.x, c.Rect.y), c.FontSize, color, ToTextStyle(c.Style));
                break;
        }
    }

    private static void PaintSprite(DesktopRenderer r, in DrawCommand c, media.Sprite s, Color color)
    {
        var tex = s.texture;
        var (sx, sy, sw, sh) = s.rect;
        // sprite rectangles count from the bottom row, texture pixels from the top
        var src = new Rectangle(sx, tex.height - sy - sh, sw, sh);
        var b = c.Border;
        if (b.left <= 0 && b.right <= 0 && b.top <= 0 && b.bottom <= 0)
        {
            r.DrawSprite(tex, ToRl(c.Rect), color, src);
            return;
        }
        // nine slices: corners keep the command's border size on screen, edges and middle stretch
        var sb = s.border;
        float[] srcX = { src.X, src.X + sb.left, src.X + src.Width - sb.right, src.X + src.Width };
        float[] srcY = { src.Y, src.Y + sb.top, src.Y + src.Height - sb.bottom, src.Y + src.Height };
        var d = c.Rect;
        float l = MathF.Min(b.left, d.width / 2), rt = MathF.Min(b.right, d.width / 2);
        float t = MathF.Min(b.top, d.height / 2), bt = MathF.Min(b.bottom, d.height / 2);
        float[] dstX = { d.x, d.x + l, d.xMax - rt, d.xMax };
        float[] dstY = { d.y, d.y + t, d.yMax - bt, d.yMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var sr = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                var dr = new Rectangle(dstX[col], dstY[row], dstX[col + 1] - dstX[col], dstY[row + 1] - dstY[row]);
                if (sr.Width > 0 && sr.Height > 0) r.DrawSprite(tex, dr, color, sr);
            }
    }

    public static TextStyle ToTextStyle(FontStyle s) =>
        ((s & FontStyle.Bold) != 0 ? TextStyle.Bold : 0) | ((s & FontStyle.Italic) != 0 ? TextStyle.Italic : 0);

    public static Rectangle ToRl(UiRect r) => new(r.x, r.y, r.width, r.height);

    public static Color ToRl(UiColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>The UI's text metrics from the window's font (sizes in the caller's units; the face scales linearly).</summary>
public sealed class DesktopUiFonts(DesktopFontService fonts) : IFontService
{
    public DesktopFontService Fonts { get; } = fonts;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) =>
        Fonts.MeasureLineWidth(text, size, DrawListPainter.ToTextStyle(style));

    public float LineHeight(float size) => Fonts.LineHeight(size);
}

/// <summary>The system clipboard for the UI's input fields (use on the window's thread).</summary>
public sealed class DesktopUiClipboard : IClipboard
{
    public string GetText() => DesktopClipboard.GetText();
    public void SetText(string text) => DesktopClipboard.SetText(text);
}
