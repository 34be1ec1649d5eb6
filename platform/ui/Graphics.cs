using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.ui;

/// <summary>A UI component that draws: colour, whether it takes pointer rays, and a tint that controls apply on top.</summary>
public abstract class Graphic : UIComponent
{
    private Color _color = Color.white;
    private bool _takesRays = true;
    [NotCopied] private Color _tint = Color.white;

    public virtual Color color { get => _color; set { if (_color != value) { _color = value; SetVisualsDirty(); } } }

    /// <summary>Colour alpha (a shortcut tweens use).</summary>
    public float alpha { get => _color.a; set => color = _color.WithAlpha(value); }

    /// <summary>Whether the pointer can hit this graphic (and so reach the controls on it and above it).</summary>
    public bool takesRays { get => _takesRays; set { if (_takesRays != value) { _takesRays = value; SetVisualsDirty(); } } }

    /// <summary>Multiplier set by controls for hover, press and disabled states.</summary>
    public Color tint { get => _tint; set { if (_tint != value) { _tint = value; SetVisualsDirty(); } } }

    /// <summary>Colour as drawn: colour times tint.</summary>
    public Color drawColor => _color * _tint;

    /// <summary>Adds this graphic's draw commands.</summary>
    protected internal abstract void Populate(DrawContext ctx);

    /// <summary>Finer hit test inside the rectangle; default: the whole rectangle.</summary>
    protected internal virtual bool IsHit(Vector2 screen) => true;
}

public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced with the sprite's borders (corners keep their size).</summary>
    Sliced,
}

/// <summary>A sprite or a plain colour over the rectangle, tinted, with optional rounded corners or nine-slicing.</summary>
public sealed class Image : Graphic, ILayoutSource
{
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private float _cornerRadius;
    private float _borderScale = 1;

    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetLayoutDirty(); } } }
    public ImageType type { get => _type; set { if (_type != value) { _type = value; SetLayoutDirty(); } } }
    /// <summary>Rounded corners in canvas units (plain colour or sprite).</summary>
    public float cornerRadius { get => _cornerRadius; set { if (_cornerRadius != value) { _cornerRadius = value; SetVisualsDirty(); } } }
    /// <summary>Canvas units per sprite pixel for nine-slice borders.</summary>
    public float borderScale { get => _borderScale; set { if (_borderScale != value) { _borderScale = value; SetVisualsDirty(); } } }

    /// <summary>The sprite's size in pixels, for layouts.</summary>
    public Vector2 nativeSize => _sprite == null ? Vector2.Zero : new Vector2(_sprite.rect.width, _sprite.rect.height);

    protected internal override void Populate(DrawContext ctx)
    {
        var rt = rectTransform;
        var r = rt.screenRect;
        var col = drawColor;
        float scale = rt.worldScale.Y;
        if (_sprite == null)
        {
            var cmd = DrawCommand.MakeRect(r, col, ctx.Clip, ctx.Opacity, _cornerRadius * scale, this);
            ctx.Add(cmd);
            return;
        }
        var border = (0f, 0f, 0f, 0f);
        if (_type == ImageType.Sliced)
        {
            var b = _sprite.border;
            float k = _borderScale * scale;
            border = (b.left * k, b.bottom * k, b.right * k, b.top * k);
        }
        var sc = DrawCommand.MakeSprite(r, _sprite, col, ctx.Clip, ctx.Opacity, border, this);
        sc.CornerRadius = _cornerRadius * scale;
        ctx.Add(sc);
    }

    int ILayoutSource.layoutPriority => 0;
    void ILayoutSource.CalculateLayout(Axis axis) { }
    float ILayoutSource.GetMin(Axis axis) => 0;
    float ILayoutSource.GetPreferred(Axis axis)
    {
        if (_sprite == null) return 0;
        if (_type == ImageType.Sliced)
        {
            var b = _sprite.border;
            return (axis == Axis.Horizontal ? b.left + b.right : b.top + b.bottom) * _borderScale;
        }
        return axis == Axis.Horizontal ? _sprite.rect.width : _sprite.rect.height;
    }
    float ILayoutSource.GetFlexible(Axis axis) => -1;
}

/// <summary>
/// Text in a rectangle: font size, colour, alignment, wrapping within its width, line spacing and rich-text markup
/// (&lt;color&gt;, &lt;size&gt;, &lt;b&gt;, &lt;i&gt;). Its preferred size comes from the device's font service. The text is
/// clipped to the rectangle.
/// </summary>
public sealed class TextLabel : Graphic, ILayoutSource
{
    private string _text = "";
    private float _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1;
    private bool _richText = true;
    [NotCopied] private Vector2 _scrollOffset;

    [NotCopied] private List<StyledSpan>? _spans;
    [NotCopied] private TextLayout? _natural;
    [NotCopied] private TextLayout? _wrapped;
    [NotCopied] private float _wrappedWidth = float.NaN;
    [NotCopied] private int _fontVersion = -1;

    public TextLabel() => color = Color.black;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Invalidate();
        }
    }

    public float fontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Invalidate(); } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Invalidate(); } } }
    public Alignment alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVisualsDirty(); } } }
    /// <summary>Wrap lines within the rectangle's width; otherwise lines run on.</summary>
    public bool wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; Invalidate(); } } }
    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }
    public bool richText { get => _richText; set { if (_richText != value) { _richText = value; Invalidate(); } } }
    /// <summary>How far the text is scrolled within the rectangle: it draws this much to the left and up.</summary>
    public Vector2 scrollOffset { get => _scrollOffset; set { if (_scrollOffset != value) { _scrollOffset = value; SetVisualsDirty(); } } }

    private void Invalidate()
    {
        _spans = null; _natural = null; _wrapped = null;
        SetLayoutDirty();
    }

    private IFontService Fonts => System.FontService;

    private void CheckFont()
    {
        if (_fontVersion == System.FontVersion) return;
        _fontVersion = System.FontVersion;
        _natural = null; _wrapped = null;
    }

    private List<StyledSpan> Spans
    {
        get
        {
            if (_spans != null) return _spans;
            _hasMarks = false;
            foreach (var r in _text.EnumerateRunes())
                if (TextChars.IsNonSpacingMark(r.Value)) { _hasMarks = true; break; }
            return _spans = RichText.Parse(_text, _fontSize, _fontStyle, _richText);
        }
    }

    [NotCopied] private bool _hasMarks;

    /// <summary>The text laid out without wrapping.</summary>
    public TextLayout NaturalLayout
    {
        get
        {
            CheckFont();
            return _natural ??= TextLayout.Build(Spans, Fonts, float.PositiveInfinity, _lineSpacing, _fontSize);
        }
    }

    /// <summary>The text laid out as drawn: wrapped within the current width when wrapping is on.</summary>
    public TextLayout DrawnLayout
    {
        get
        {
            if (!_wrap) return NaturalLayout;
            CheckFont();
            float w = rectTransform.rect.width;
            if (_wrapped == null || _wrappedWidth != w)
            {
                _wrapped = w >= NaturalLayout.Width ? NaturalLayout : TextLayout.Build(Spans, Fonts, MathF.Max(w, 0.0001f), _lineSpacing, _fontSize);
                _wrappedWidth = w;
            }
            return _wrapped;
        }
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public float preferredWidth => NaturalLayout.Width;

    /// <summary>Height of the text as drawn (wrapped within the current width when wrapping is on).</summary>
    public float preferredHeight => DrawnLayout.Height;

    /// <summary>The text without markup.</summary>
    public string plainText => NaturalLayout.Plain;

    protected internal override void Populate(DrawContext ctx)
    {
        if (_text.Length == 0) return;
        var rt = rectTransform;
        var layout = DrawnLayout;
        var r = rt.rect;
        var sr = rt.screenRect;
        var s = rt.worldScale;
        float top = (r.height - layout.Height) * _alignment.Vertical() - _scrollOffset.Y;
        float ax = _alignment.Horizontal();
        var baseColor = drawColor;
        // text that does not fit (or marks stacked over their base) stays inside the label; a label without a box
        // (zero width or height) draws its text around its point as before
        bool spills = layout.Width > r.width + 0.5f || layout.Height > r.height + 0.5f || _hasMarks;
        var clip = r.width > 0 && r.height > 0 && spills ? ctx.Clip.Intersect(sr) : ctx.Clip;
        foreach (var line in layout.Lines)
        {
            float left = (r.width - line.Width) * ax - _scrollOffset.X;
            for (int k = line.RunStart; k < line.RunStart + line.RunCount; k++)
            {
                var run = layout.Runs[k];
                if (run.Text.Length == 0 || run.Text.AsSpan().Trim(' ').Length == 0) continue;
                var col = run.Color is { } c ? new Color(c.r * _tintR, c.g * _tintG, c.b * _tintB, c.a * baseColor.a) : baseColor;
                var box = new Rect(sr.x + (left + run.X) * s.X, sr.y + (top + line.Y) * s.Y, run.Width * s.X, line.Height * s.Y);
                ctx.Add(DrawCommand.MakeText(box, run.Text, run.Size * s.Y, run.Style, col, clip, ctx.Opacity, this));
            }
        }
    }

    private float _tintR => tint.r;
    private float _tintG => tint.g;
    private float _tintB => tint.b;

    int ILayoutSource.layoutPriority => 0;
    void ILayoutSource.CalculateLayout(Axis axis) { }
    float ILayoutSource.GetMin(Axis axis) => 0;
    float ILayoutSource.GetPreferred(Axis axis) => axis == Axis.Horizontal ? preferredWidth : preferredHeight;
    float ILayoutSource.GetFlexible(Axis axis) => -1;

    public override string ToString() => IsDestroyed ? "null" : $"{name} (TextLabel \"{_text}\")";
}
