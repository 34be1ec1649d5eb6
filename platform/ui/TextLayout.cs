using System.Globalization;
using System.Text;
using vantor.platform.media;

namespace vantor.platform.ui;

/// <summary>Text position in a rectangle: vertical part first.</summary>
public enum Alignment
{
    /// <summary>
    /// The order of the names carries meaning: value = row * 3 + column. AlignmentExtensions
    /// decodes it by arithmetic, so reordering or inserting a name changes the results.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// MiddleRight is 5: 5 % 3 = 2 gives horizontal 1, and 5 / 3 = 1 gives vertical 0.5.
/// </summary>
public static class AlignmentExtensions
{
    /// <summary>0 = left, 0.5 = centre, 1 = right.</summary>
    public static float Horizontal(this Alignment a) => ((int)a % 3) * 0.5f;
    /// <summary>0 = top, 0.5 = middle, 1 = bottom.</summary>
    public static float Vertical(this Alignment a) => ((int)a / 3) * 0.5f;
}

/// <summary>A piece of text with one style, from markup.</summary>
public readonly record struct StyledSpan(string Text, float Size, FontStyle Style, Color? Color);

/// <summary>
/// Rich-text markup: &lt;color=name|#hex&gt;, &lt;size=n&gt;, &lt;b&gt;, &lt;i&gt; and their closing tags, nested.
/// Tags that do not parse, and closing tags without an opening one, stay as literal text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Scans once from left to right, collecting characters in sb and closing a span at each
    /// accepted tag. Null or empty text gives an empty list. Bold and italic are counters while
    /// colours and sizes are stacks, so different kinds of tag may overlap: in
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;y&lt;/i&gt;" the y is still italic.
    /// </summary>
    public static List<StyledSpan> Parse(string text, float baseSize, FontStyle baseStyle, bool rich)
    {
        var spans = new List<StyledSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        if (!rich || text.IndexOf('<') < 0)
        {
            spans.Add(new StyledSpan(text, baseSize, baseStyle, null));
            return spans;
        }
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        // Must run before a tag changes the state, because it stamps the collected text with the
        // style in force now. Empty text adds no span, so "<b></b>" leaves nothing. Tag styles are
        // or-ed onto baseStyle, so "</b>" cannot remove a bold that came from the base.
        void Flush()
        {
            if (sb.Length == 0) return;
            var style = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            spans.Add(new StyledSpan(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : baseSize, style, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, out var action))
                    {
                        // TryTag checks the form of a tag; this checks that a closing tag has
                        // something to close. It also keeps Pop from running on an empty stack and
                        // the counters from going negative.
                        bool ok = action switch
                        {
                            "b" => true,
                            "/b" => bold > 0,
                            "i" => true,
                            "/i" => italic > 0,
                            "/color" => colors.Count > 0,
                            "/size" => sizes.Count > 0,
                            _ => true,
                        };
                        if (ok)
                        {
                            Flush();
                            switch (action)
                            {
                                case "b": bold++; break;
                                case "/b": bold--; break;
                                case "i": italic++; break;
                                case "/i": italic--; break;
                                case "/color": colors.Pop(); break;
                                case "/size": sizes.Pop(); break;
                                default:
                                    // TryTag has already lower-cased the prefix and validated the
                                    // value, which is why the ordinal comparison and the unchecked
                                    // parse suffice.
                                    if (action.StartsWith("color=", StringComparison.Ordinal)) { _ = Color.TryParse(Unquote(action[6..]), out var col); colors.Push(col); } // checked by TryTag
                                    else if (action.StartsWith("size=", StringComparison.Ordinal)) sizes.Push(float.Parse(Unquote(action[5..]), CultureInfo.InvariantCulture));
                                    break;
                            }
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            // A rejected tag adds its "<" alone and scanning resumes at the next character, so a
            // real tag inside is still found: in "<<b>x" the first "<" stays literal and x is
            // bold.
            sb.Append(c);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>
    /// The length test keeps a lone quote character from being taken as both ends of a pair.
    /// </summary>
    private static string Unquote(string v) => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Returns the tag in the normal form that Parse switches on: trimmed, with a lower-case name
    /// but the value's own case kept. "SIZE= 20" becomes "size=20", while "size =20" fails because
    /// the prefix must include the equals sign.
    /// </summary>
    private static bool TryTag(string tag, out string action)
    {
        action = tag.Trim();
        var lower = action.ToLowerInvariant();
        switch (lower)
        {
            case "b": case "/b": case "i": case "/i": case "/color": case "/size":
                action = lower;
                return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            action = "color=" + action[6..].Trim();
            return Color.TryParse(Unquote(action[6..]), out _);
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            action = "size=" + action[5..].Trim();
            // The comparison rejects zero and negative sizes, and NaN as well.
            return float.TryParse(Unquote(action[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0;
        }
        return false;
    }

    /// <summary>The text without markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, 1, FontStyle.Normal, true).Select(s => s.Text));
}

/// <summary>One run of one style on one line; positions are from the text block's top left, y down.</summary>
public readonly record struct TextRun(string Text, float X, float Width, float Size, FontStyle Style, Color? Color, int CharStart);

/// <summary>One line: its runs, top, height, width and the range of plain-text characters it shows.</summary>
public readonly record struct TextLine(int RunStart, int RunCount, float Y, float Height, float Width, int CharStart, int CharEnd);

/// <summary>
/// Text broken into lines: greedy wrapping at the break opportunities of <see cref="LineBreaker"/> (words stay whole,
/// Chinese and Japanese punctuation stays off the wrong end of a line), hard breaks at newlines.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Each line points into Runs by RunStart and RunCount, so the two lists must stay in step.
    /// </summary>
    public List<TextLine> Lines { get; } = new();
    public List<TextRun> Runs { get; } = new();
    /// <summary>
    /// Width of the widest line without its trailing spaces. Height is the sum of the line heights.
    /// </summary>
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>The plain text laid out (markup removed).</summary>
    public string Plain { get; private set; } = "";

    public static TextLayout Build(IReadOnlyList<StyledSpan> spans, IFontService fonts, float maxWidth, float lineSpacing, float baseSize)
    {
        var layout = new TextLayout();
        // flatten to characters with a span index each
        var sb = new StringBuilder();
        var styleOf = new List<int>();
        for (int s = 0; s < spans.Count; s++)
        {
            sb.Append(spans[s].Text);
            for (int k = 0; k < spans[s].Text.Length; k++) styleOf.Add(s);
        }
        string text = sb.ToString();
        layout.Plain = text;
        if (text.Length == 0) return layout;
        bool wrap = maxWidth > 0 && !float.IsInfinity(maxWidth);
        const float epsilon = 0.001f;

        float Measure(int a, int b)
        {
            float w = 0;
            int i = a;
            while (i < b)
            {
                int s = styleOf[i];
                int j = i;
                while (j < b && styleOf[j] == s) j++;
                w += fonts.MeasureWidth(text.AsSpan(i, j - i), spans[s].Size, spans[s].Style);
                i = j;
            }
            return w;
        }

        float y = 0;
        int lineStart = 0;
        var breaks = new List<(int start, int end)>();
        for (int hard = 0; hard <= text.Length; hard++)
        {
            if (hard < text.Length && text[hard] != '\n') continue;
            // text[lineStart, hard) is one hard line
            breaks.Clear();
            if (!wrap) breaks.Add((lineStart, hard));
            else WrapLine(lineStart, hard);
            foreach (var (a, b) in breaks) EmitLine(a, b);
            lineStart = hard + 1;
        }
        return layout;

        void WrapLine(int a, int b)
        {
            // greedy over the segments between break opportunities; a segment's trailing spaces may pass the edge
            var allowed = LineBreaker.Opportunities(text.AsSpan(a, b - a));
            int start = a;
            float x = 0;
            int i = a;
            while (i < b)
            {
                int j = i + 1;
                while (j < b && !allowed[j - a]) j++;
                int visible = j;
                while (visible > i && text[visible - 1] == ' ') visible--;
                float ink = Measure(i, visible);
                if (x + ink <= maxWidth + epsilon)
                {
                    x += ink + Measure(visible, j);
                    i = j;
                    continue;
                }
                if (start == i)
                {
                    // a segment wider than the line: break it between characters, never inside a cluster
                    int k = i;
                    float xx = 0;
                    while (k < visible)
                    {
                        int n = k + 1;
                        while (n < visible && TextChars.InsideCluster(text, n)) n++;
                        float cw = Measure(k, n);
                        if (xx + cw > maxWidth + epsilon && k > start) break;
                        xx += cw;
                        k = n;
                    }
                    if (k >= visible) { x = xx + Measure(visible, j); i = j; continue; }
                    breaks.Add((start, k));
                    start = k;
                    x = 0;
                    i = k;
                    continue;
                }
                breaks.Add((start, i));
                start = i;
                x = 0;
            }
            breaks.Add((start, b));
        }

        void EmitLine(int a, int b)
        {
            // spaces at the start of a wrapped line (not the first of a hard line) are dropped
            if (layout.Lines.Count > 0 && a > 0 && text[a - 1] != '\n')
                while (a < b && text[a] == ' ') a++;
            int visibleEnd = b;
            while (visibleEnd > a && text[visibleEnd - 1] == ' ') visibleEnd--;
            float lineH = 0;
            int runStart = layout.Runs.Count;
            float x = 0;
            int i = a;
            while (i < b)
            {
                int s = styleOf[i];
                int j = i;
                while (j < b && styleOf[j] == s) j++;
                var span = spans[s];
                float w = fonts.MeasureWidth(text.AsSpan(i, j - i), span.Size, span.Style);
                layout.Runs.Add(new TextRun(text.Substring(i, j - i), x, w, span.Size, span.Style, span.Color, i));
                x += w;
                lineH = MathF.Max(lineH, fonts.LineHeight(span.Size));
                i = j;
            }
            if (lineH == 0)
            {
                float size = a < text.Length && a < styleOf.Count ? spans[styleOf[Math.Min(a, styleOf.Count - 1)]].Size : baseSize;
                lineH = fonts.LineHeight(size);
            }
            lineH *= lineSpacing;
            float width = visibleEnd > a ? Measure(a, visibleEnd) : 0;
            layout.Lines.Add(new TextLine(runStart, layout.Runs.Count - runStart, y, lineH, width, a, b));
            y += lineH;
            layout.Width = MathF.Max(layout.Width, width);
            layout.Height = y;
        }
    }

    /// <summary>Horizontal offset of a plain-text character index on its line, and the line's index.</summary>
    public (int line, float x) CaretPosition(int index, IFontService fonts, float size, FontStyle style)
    {
        if (Lines.Count == 0) return (0, 0);
        for (int l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            // An index at a line's end belongs to it unless the next line starts there. For
            // wrapped lines [0,6) and [6,8), index 6 is the start of the second; for "a\nb", index
            // 1 is the end of the first.
            bool here = (index >= line.CharStart && index < line.CharEnd)
                || (index == line.CharEnd && (l == Lines.Count - 1 || Lines[l + 1].CharStart > index));
            if (here) return (l, fonts.MeasureWidth(Plain.AsSpan(line.CharStart, index - line.CharStart), size, style));
        }
        return (Lines.Count - 1, Lines[^1].Width);
    }

    /// <summary>Nearest character index to a point (block coordinates, y down).</summary>
    public int IndexAt(float x, float y, IFontService fonts, float size, FontStyle style)
    {
        if (Lines.Count == 0) return 0;
        int l = 0;
        while (l < Lines.Count - 1 && y >= Lines[l].Y + Lines[l].Height) l++;
        var line = Lines[l];
        float acc = 0;
        // one character at a time: a pair, a base with its marks and a joined sequence are never split
        for (int i = line.CharStart, next; i < line.CharEnd; i = next)
        {
            if (Plain[i] == '\n') return i;
            next = i + 1;
            while (next < line.CharEnd && TextChars.InsideCluster(Plain, next)) next++;
            float w = fonts.MeasureWidth(Plain.AsSpan(i, next - i), size, style);
            if (x < acc + w / 2) return i;
            acc += w;
        }
        return line.CharEnd;
    }
}
