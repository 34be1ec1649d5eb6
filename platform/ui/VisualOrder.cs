using System.Text;

namespace vantor.platform.ui;

/// <summary>
/// The display order of one line of mixed left-to-right and right-to-left text, by the basic bidirectional rules
/// without explicit embeddings, in a left-to-right paragraph (or a right-to-left one when asked); a right-to-left run
/// (with the spaces and punctuation between its letters, and numbers after them) is drawn reversed, numbers and
/// left-to-right words inside it keeping their own order; brackets in a reversed run are mirrored; a mark stays
/// after its base. Letters are not shaped.
/// </summary>
public static class VisualOrder
{
    private enum Kind : byte { Left, Right, Number, Neutral, Mark }

    /// <summary>The text in the order its characters are drawn from left to right; the same string when nothing changes.</summary>
    public static string Apply(string text, bool rightToLeftParagraph = false)
    {
        if (!HasRightToLeft(text)) return text;
        // one unit per character with its marks
        var units = new List<(int start, int length, Kind kind)>();
        for (int i = 0; i < text.Length;)
        {
            var (cp, n) = TextChars.At(text, i);
            var kind = KindOf(cp);
            if (kind == Kind.Mark && units.Count > 0)
            {
                var last = units[^1];
                units[^1] = (last.start, last.length + n, last.kind);
            }
            else units.Add((i, n, kind == Kind.Mark ? Kind.Neutral : kind));
            i += n;
        }
        var sb = new StringBuilder(text.Length);
        if (rightToLeftParagraph) AppendRightToLeft(text, units, 0, units.Count, sb, Kind.Left);
        else
        {
            int u = 0;
            while (u < units.Count)
            {
                if (units[u].kind != Kind.Right) { sb.Append(text, units[u].start, units[u].length); u++; continue; }
                // the run goes to its last right-to-left letter or a number after it, with no left-to-right letter between
                int end = u + 1, k = u + 1;
                while (k < units.Count && units[k].kind != Kind.Left)
                {
                    if (units[k].kind is Kind.Right or Kind.Number) end = k + 1;
                    k++;
                }
                AppendRightToLeft(text, units, u, end, sb, Kind.Number);
                u = end;
            }
        }
        return sb.ToString();
    }

    /// <summary>Units [from, to) reversed, keeping runs of <paramref name="keep"/> (and numbers) in their own order.</summary>
    private static void AppendRightToLeft(string text, List<(int start, int length, Kind kind)> units, int from, int to, StringBuilder sb, Kind keep)
    {
        int u = to - 1;
        while (u >= from)
        {
            var kind = units[u].kind;
            if (kind == Kind.Number || kind == keep)
            {
                // a number (or a left-to-right run in a right-to-left line) keeps its order: find where it starts
                int start = u;
                while (start - 1 >= from)
                {
                    var before = units[start - 1];
                    if (before.kind == kind || before.kind == Kind.Number) { start--; continue; }
                    // a space or a separator between two parts of the run belongs to it
                    bool between = before.kind == Kind.Neutral && start - 2 >= from && units[start - 2].kind is var k2 && (k2 == kind || k2 == Kind.Number)
                        && (keep == Kind.Left || text[before.start] is '.' or ',' or ':');
                    if (!between) break;
                    start--;
                }
                for (int k = start; k <= u; k++) sb.Append(text, units[k].start, units[k].length);
                u = start - 1;
                continue;
            }
            var (s, n, _) = units[u];
            if (n == 1 && Mirror(text[s]) is char m) sb.Append(m);
            else sb.Append(text, s, n);
            u--;
        }
    }

    private static bool HasRightToLeft(string text)
    {
        foreach (char c in text)
            if (c >= '\u0590' && (IsRightToLeft(c) || char.IsHighSurrogate(c))) return text.EnumerateRunes().Any(r => IsRightToLeft(r.Value));
        return false;
    }

    private static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF
        && !(cp is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) && !TextChars.IsNonSpacingMark(cp) && !TextChars.IsInvisible(cp);

    private static Kind KindOf(int cp)
    {
        if (TextChars.IsNonSpacingMark(cp) || TextChars.IsInvisible(cp)) return Kind.Mark;
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 or >= 0xFF10 and <= 0xFF19) return Kind.Number;
        if (IsRightToLeft(cp)) return Kind.Right;
        if (Rune.IsValid(cp) && Rune.IsLetter(new Rune(cp))) return Kind.Left;
        if (TextChars.IsWide(cp) && !(cp is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF0F)) return Kind.Left;
        return Kind.Neutral;
    }

    private static char? Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«', '‹' => '›', '›' => '‹',
        _ => null,
    };
}
