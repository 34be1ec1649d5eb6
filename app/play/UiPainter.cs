/*
 * Replays the UI system's draw list through the desktop renderer, command by command in list
 * order. Before that, Draw gives the UI a measuring adapter over the renderer's own font service
 * and the current window size, so text is measured by the service that the renderer exposes. The
 * converters at the end turn UI rectangles, colours and styles into the renderer's types.
 */
using System.Numerics;
using Raylib_cs;
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;
using vantor.platform.ui;
using FontStyle = vantor.platform.ui.FontStyle;

namespace vantor.app.play;

/// <summary>Paints a device's UI draw list in the window, and gives the UI the window's size and font metrics.</summary>
public sealed class UiPainter
{
    sealed class Metrics(DesktopFontService fonts) : IFontService
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style) => fonts.MeasureWidth(text.ToString(), size, Style(style));
        public float LineHeight(float size) => fonts.LineHeight(size);
    }

    DesktopFontService? _fonts;

    public void Draw(DesktopFrame frame)
    {
        var ui = UISystem.For(frame.Device);
        var r = frame.Renderer;
        // A new adapter is made only when the renderer's font service is a different instance from
        // the remembered one.
        if (!ReferenceEquals(_fonts, r.Fonts))
        {
            _fonts = r.Fonts;
            ui.FontService = new Metrics(r.Fonts);
        }
        if (ui.ScreenWidth != frame.ScreenSize.X || ui.ScreenHeight != frame.ScreenSize.Y)
            ui.SetScreenSize(frame.ScreenSize.X, frame.ScreenSize.Y);
        foreach (var c in ui.DrawList)
        {
            // Pushed and popped around the switch, so a sprite or text command with a null payload
            // paints nothing and still leaves the clips balanced.
            r.PushClip(Rect(c.Clip));
            var color = ToColor(c.FinalColor);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    r.FillRect(Rect(c.Rect), color, c.CornerRadius);
                    break;
                case DrawKind.Sprite when c.Sprite is { } sprite:
                    var s = sprite.rect;
                    r.DrawSprite(sprite.texture, Rect(c.Rect), color, new Rectangle(s.x, s.y, s.width, s.height));
                    break;
                case DrawKind.Text when c.Text is { } text:
                    r.DrawText(text, new Vector2(c.Rect.x, c.Rect.y), c.FontSize, color, Style(c.Style));
                    break;
            }
            r.PopClip();
        }
    }

    /// <summary>
    /// Keeps the two lowest bits: 5 becomes 1.
    /// </summary>
    static TextStyle Style(FontStyle s) => (TextStyle)((int)s & 3);
    static Rectangle Rect(vantor.platform.ui.Rect r) => new(r.x, r.y, r.width, r.height);
    /// <summary>
    /// Clamping comes before the cast, so 1.2 gives 255; the cast drops the fraction, so 0.5 gives
    /// 127.
    /// </summary>
    static Color ToColor(vantor.platform.media.Color c) =>
        new((byte)System.Math.Clamp(c.r * 255, 0, 255), (byte)System.Math.Clamp(c.g * 255, 0, 255), (byte)System.Math.Clamp(c.b * 255, 0, 255), (byte)System.Math.Clamp(c.a * 255, 0, 255));
}
