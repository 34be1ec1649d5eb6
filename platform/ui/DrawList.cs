using System.Collections;
using System.Numerics;
using vantor.platform.media;

namespace vantor.platform.ui;

/// <summary>An axis-aligned rectangle. Screen rectangles have their origin at the top left (y down); rectangles of rectangle transforms are local and y up.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>True when <paramref name="inner"/> lies inside this rectangle, with a small tolerance.</summary>
    public bool ContainsRect(Rect inner, float tolerance = 0.01f) =>
        inner.x >= x - tolerance && inner.y >= y - tolerance && inner.xMax <= xMax + tolerance && inner.yMax <= yMax + tolerance;

    public bool Overlaps(Rect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    /// <summary>The common part; zero-sized when they do not overlap.</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return FromMinMax(x0, y0, x1, y1);
    }

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})");
}

/// <summary>Inner margins in whole units.</summary>
public struct RectangleOffset
{
    public int left, right, top, bottom;

    public RectangleOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

public enum DrawKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,
    /// <summary>A sprite stretched over the rectangle, or nine-sliced when <see cref="DrawCommand.Border"/> is set.</summary>
    Sprite,
    /// <summary>One run of text of one style; <see cref="DrawCommand.Rect"/> is its line box, top-left first.</summary>
    Text,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>
/// One thing to draw. Coordinates are screen pixels with the origin at the top left. The colour to paint is
/// <see cref="Color"/> with its alpha multiplied by <see cref="Opacity"/> (the product of the UI groups above); everything
/// outside <see cref="Clip"/> is not drawn.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Rect Rect;
    public Color Color;
    public float Opacity;
    public Rect Clip;
    /// <summary>Corner radius in pixels for rectangles (and sprites drawn as rounded rectangles).</summary>
    public float CornerRadius;
    public Sprite? Sprite;
    /// <summary>Nine-slice borders in screen pixels (left, bottom, right, top); all zero means a plain stretch.</summary>
    public (float left, float bottom, float right, float top) Border;
    public string? Text;
    /// <summary>Font size in pixels.</summary>
    public float FontSize;
    public FontStyle Style;
    /// <summary>The component that produced the command (for tests and tools); backends ignore it.</summary>
    public object? Source;

    public bool Bold => (Style & FontStyle.Bold) != 0;
    public bool Italic => (Style & FontStyle.Italic) != 0;

    /// <summary>Colour with the opacity folded into its alpha.</summary>
    public Color FinalColor => new(Color.r, Color.g, Color.b, Color.a * Opacity);

    public static DrawCommand MakeRect(Rect rect, Color color, Rect clip, float opacity = 1, float cornerRadius = 0, object? source = null) =>
        new() { Kind = DrawKind.Rect, Rect = rect, Color = color, Clip = clip, Opacity = opacity, CornerRadius = cornerRadius, Source = source };

    public static DrawCommand MakeSprite(Rect rect, Sprite sprite, Color tint, Rect clip, float opacity, (float, float, float, float) border, object? source = null) =>
        new() { Kind = DrawKind.Sprite, Rect = rect, Sprite = sprite, Color = tint, Clip = clip, Opacity = opacity, Border = border, Source = source };

    public static DrawCommand MakeText(Rect lineBox, string text, float fontSize, FontStyle style, Color color, Rect clip, float opacity, object? source = null) =>
        new() { Kind = DrawKind.Text, Rect = lineBox, Text = text, FontSize = fontSize, Style = style, Color = color, Clip = clip, Opacity = opacity, Source = source };

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text '{Text}' {Rect} size {FontSize:0.#}",
        DrawKind.Sprite => $"Sprite {Sprite?.name} {Rect}",
        _ => $"Rect {Rect} {Color}",
    };
}

/// <summary>
/// The frame's drawing, in order: the canvases' commands (kept while nothing in the UI changed) followed by the
/// overlay's (made anew each frame). Read it on the device's main thread after the draw phase.
/// </summary>
public sealed class DrawList : IReadOnlyList<DrawCommand>
{
    internal List<DrawCommand> canvas = new();
    internal List<DrawCommand> overlay = new();

    /// <summary>Screen size the list was made for, in pixels.</summary>
    public float ScreenWidth { get; internal set; }
    public float ScreenHeight { get; internal set; }

    /// <summary>Increases each time the canvas part was rebuilt; unchanged frames keep it.</summary>
    public int CanvasVersion { get; internal set; }

    public IReadOnlyList<DrawCommand> Canvas => canvas;
    public IReadOnlyList<DrawCommand> Overlay => overlay;

    public int Count => canvas.Count + overlay.Count;

    public DrawCommand this[int index] => index < canvas.Count ? canvas[index] : overlay[index - canvas.Count];

    public IEnumerator<DrawCommand> GetEnumerator()
    {
        foreach (var c in canvas) yield return c;
        foreach (var c in overlay) yield return c;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The text commands, in drawing order.</summary>
    public IEnumerable<DrawCommand> Texts => this.Where(c => c.Kind == DrawKind.Text);
}
