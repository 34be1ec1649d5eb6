using System.Globalization;

namespace vantor.platform.ui;

/// <summary>The line-breaking class of a character (the standard Unicode classes this breaker tells apart).</summary>
public enum BreakClass : byte
{
    AL, BK, CR, LF, NL, SP, ZW, WJ, GL, CM, ZWJ, OP, CL, CP, QU, EX, IS, SY, NS, IN, B2, BA, BB, HY, PR, PO, NU,
    ID, EB, EM, H2, H3, JL, JV, JT, RI, HL, CB,
}

/// <summary>
/// Where a line may break, by the Unicode line-breaking rules: no break before closing punctuation, full stops,
/// commas, small kana or iteration marks; none after opening brackets; "……" and "——" stay whole; words of
/// letters and numbers stay whole; ideographs break between each other. Strict about small kana (they never
/// start a line). No dictionary: Thai and other scripts written without spaces break only at spaces.
/// </summary>
public static class LineBreaker
{
    /// <summary>
    /// For each index of <paramref name="text"/>, whether a line may break before it (index 0 is never a break;
    /// a break inside a surrogate pair never happens). Mandatory breaks (newlines) also count as allowed.
    /// </summary>
    public static bool[] Opportunities(ReadOnlySpan<char> text)
    {
        var result = new bool[text.Length];
        if (text.Length == 0) return result;
        var (cp, n) = TextChars.At(text, 0);
        var (cls, ea) = Lookup(cp);
        var s = new State { Prev = Resolve(cls), PrevRaw = cls, PrevCp = cp, PrevEa = ea, QuoteAtStart = true };
        s.BeforeSpaces = s.Prev;
        s.RiRun = s.Prev == BreakClass.RI ? 1 : 0;
        int i = n;
        if (i >= text.Length) return result;
        (cp, n) = TextChars.At(text, i);
        (cls, ea) = Lookup(cp);
        while (true)
        {
            // the code point after this one, for the rules that look ahead
            int next = i + n;
            int nextCp = 0, nextN = 0;
            BreakClass nextCls = BreakClass.BK;
            bool nextEa = false;
            if (next < text.Length)
            {
                (nextCp, nextN) = TextChars.At(text, next);
                (nextCls, nextEa) = Lookup(nextCp);
            }
            result[i] = Decide(s, cls, cp, ea, nextEa, next >= text.Length) ?? true;

            bool absorbed = (cls == BreakClass.CM || cls == BreakClass.ZWJ) && !IsBreakOrSpace(s.Prev);
            s.PrevRaw = cls;
            if (!absorbed)   // a mark takes the class of its base
            {
                var resolved = Resolve(cls);
                s.EaBeforePrev = s.PrevEa;
                s.QuoteAtStart = false;
                if (resolved != BreakClass.SP) s.BeforeSpaces = resolved;
                s.RiRun = resolved == BreakClass.RI ? (s.Prev == BreakClass.RI ? s.RiRun + 1 : 1) : 0;
                s.Prev = resolved;
                s.PrevCp = cp;
                s.PrevEa = ea;
            }
            if (next >= text.Length) return result;
            (i, cp, n, cls, ea) = (next, nextCp, nextN, nextCls, nextEa);
        }
    }

    // class and East Asian width of every BMP code point, worked out once
    private static readonly Lazy<byte[]> _bmp = new(() =>
    {
        var table = new byte[0x10000];
        for (int cp = 0; cp < table.Length; cp++) table[cp] = (byte)((byte)ClassOf(cp) | (TextChars.IsWide(cp) ? 0x80 : 0));
        return table;
    });

    private static (BreakClass cls, bool ea) Lookup(int cp)
    {
        if (cp > 0xFFFF) return (ClassOf(cp), TextChars.IsWide(cp));
        byte b = _bmp.Value[cp];
        return ((BreakClass)(b & 0x7F), (b & 0x80) != 0);
    }

    private struct State
    {
        /// <summary>The class before the position, marks joined to their base; the raw class of the last code point.</summary>
        public BreakClass Prev, PrevRaw;
        /// <summary>The last class before a run of spaces (the same as <see cref="Prev"/> without spaces).</summary>
        public BreakClass BeforeSpaces;
        public int PrevCp;
        public bool PrevEa, EaBeforePrev, QuoteAtStart;
        public int RiRun;
    }

    private static bool IsHard(BreakClass c) => c is BreakClass.BK or BreakClass.CR or BreakClass.LF or BreakClass.NL;
    private static bool IsBreakOrSpace(BreakClass c) => IsHard(c) || c is BreakClass.SP or BreakClass.ZW;

    /// <summary>Combining marks with no base count as letters.</summary>
    private static BreakClass Resolve(BreakClass c) => c is BreakClass.CM or BreakClass.ZWJ ? BreakClass.AL : c;

    private static UnicodeCategory Category(int cp) => TextChars.Category(cp);

    /// <summary>True: a break is allowed; false: none; null: no rule says (a break is allowed). The rules in the standard's order.</summary>
    private static bool? Decide(in State s, BreakClass cur, int curCp, bool curEa, bool nextEa, bool curIsLast)
    {
        var prev = s.Prev;
        // hard breaks
        if (prev == BreakClass.BK || prev == BreakClass.LF || prev == BreakClass.NL) return true;
        if (prev == BreakClass.CR) return cur != BreakClass.LF;
        if (IsHard(cur)) return false;
        // no break before spaces or a zero width space; a break after a zero width space, even with spaces after it
        if (cur is BreakClass.SP or BreakClass.ZW) return false;
        if (s.BeforeSpaces == BreakClass.ZW) return true;
        // no break after a zero width joiner; a mark stays with its base
        if (s.PrevRaw == BreakClass.ZWJ) return false;
        if (cur is BreakClass.CM or BreakClass.ZWJ)
        {
            if (!IsBreakOrSpace(prev)) return false;
            cur = BreakClass.AL;
        }
        // word joiner and no-break glue
        if (cur == BreakClass.WJ || prev == BreakClass.WJ) return false;
        if (prev == BreakClass.GL) return false;
        if (cur == BreakClass.GL && prev is not (BreakClass.SP or BreakClass.BA or BreakClass.HY)) return false;
        // no break before closing punctuation, exclamation and question marks, infix separators and slashes
        if (cur is BreakClass.CL or BreakClass.CP or BreakClass.EX or BreakClass.IS or BreakClass.SY) return false;
        // no break after an opening bracket, even with spaces between
        if (s.BeforeSpaces == BreakClass.OP) return false;
        if (s.BeforeSpaces == BreakClass.QU && cur == BreakClass.OP) return false;
        // closing punctuation before non-starters; "——" stays whole
        if (s.BeforeSpaces is BreakClass.CL or BreakClass.CP && cur == BreakClass.NS) return false;
        if (s.BeforeSpaces == BreakClass.B2 && cur == BreakClass.B2) return false;
        // a break after spaces
        if (prev == BreakClass.SP) return true;
        // quotation marks stick to what they quote; between East Asian characters an opening one may start a
        // line and a closing one may end it
        if (cur == BreakClass.QU)
        {
            bool opening = Category(curCp) == UnicodeCategory.InitialQuotePunctuation;
            if (!opening || !s.PrevEa || !nextEa || curIsLast) return false;
        }
        if (prev == BreakClass.QU)
        {
            bool closing = Category(s.PrevCp) == UnicodeCategory.FinalQuotePunctuation;
            if (!closing || !curEa || !s.EaBeforePrev || s.QuoteAtStart) return false;
        }
        // contingent breaks
        if (cur == BreakClass.CB || prev == BreakClass.CB) return true;
        // no break before hyphens, breaking punctuation and non-starters (small kana, iteration marks), none after a break-before
        if (cur is BreakClass.BA or BreakClass.HY or BreakClass.NS || prev == BreakClass.BB) return false;
        if (prev == BreakClass.SY && cur == BreakClass.HL) return false;
        // "……" stays whole and never starts a line
        if (cur == BreakClass.IN) return false;
        // letters, numbers and their prefixes and suffixes
        bool prevLetter = prev is BreakClass.AL or BreakClass.HL, curLetter = cur is BreakClass.AL or BreakClass.HL;
        if ((prevLetter && cur == BreakClass.NU) || (prev == BreakClass.NU && curLetter)) return false;
        if (prev == BreakClass.PR && cur is BreakClass.ID or BreakClass.EB or BreakClass.EM) return false;
        if (prev is BreakClass.ID or BreakClass.EB or BreakClass.EM && cur == BreakClass.PO) return false;
        if (prev is BreakClass.PR or BreakClass.PO && curLetter) return false;
        if (prevLetter && cur is BreakClass.PR or BreakClass.PO) return false;
        if (prev is BreakClass.CL or BreakClass.CP or BreakClass.NU && cur is BreakClass.PO or BreakClass.PR) return false;
        if (prev is BreakClass.PO or BreakClass.PR && cur is BreakClass.OP or BreakClass.NU) return false;
        if (prev is BreakClass.HY or BreakClass.IS or BreakClass.NU or BreakClass.SY && cur == BreakClass.NU) return false;
        // Korean syllable blocks
        if (prev == BreakClass.JL && cur is BreakClass.JL or BreakClass.JV or BreakClass.H2 or BreakClass.H3) return false;
        if (prev is BreakClass.JV or BreakClass.H2 && cur is BreakClass.JV or BreakClass.JT) return false;
        if (prev is BreakClass.JT or BreakClass.H3 && cur == BreakClass.JT) return false;
        bool prevKorean = prev is BreakClass.JL or BreakClass.JV or BreakClass.JT or BreakClass.H2 or BreakClass.H3;
        bool curKorean = cur is BreakClass.JL or BreakClass.JV or BreakClass.JT or BreakClass.H2 or BreakClass.H3;
        if (prevKorean && cur == BreakClass.PO) return false;
        if (prev == BreakClass.PR && curKorean) return false;
        // words stay whole
        if (prevLetter && curLetter) return false;
        if (prev == BreakClass.IS && curLetter) return false;
        // letters and numbers next to brackets that are not East Asian
        if ((prevLetter || prev == BreakClass.NU) && cur == BreakClass.OP && !curEa) return false;
        if (prev == BreakClass.CP && !s.PrevEa && (curLetter || cur == BreakClass.NU)) return false;
        // flags are pairs of regional indicators; an emoji base keeps its modifier
        if (prev == BreakClass.RI && cur == BreakClass.RI) return s.RiRun % 2 == 0;
        if (prev == BreakClass.EB && cur == BreakClass.EM) return false;
        return null;
    }

    /// <summary>The line-breaking class of a code point, for the classes that matter in Chinese, Japanese and Western text.</summary>
    public static BreakClass ClassOf(int cp)
    {
        switch (cp)
        {
            case '\n': return BreakClass.LF;
            case '\r': return BreakClass.CR;
            case 0x0B: case 0x0C: case 0x2028: case 0x2029: return BreakClass.BK;
            case 0x85: return BreakClass.NL;
            case ' ': return BreakClass.SP;
            case '\t': return BreakClass.BA;
            case 0x200B: return BreakClass.ZW;
            case 0x200D: return BreakClass.ZWJ;
            case 0x2060: case 0xFEFF: return BreakClass.WJ;
            case 0x00A0: case 0x202F: case 0x2007: case 0x2011: case 0x034F: case 0x0F0C: return BreakClass.GL;
            case 0x00AD: return BreakClass.BA;
            case 0xFFFC: return BreakClass.CB;
            case '!': case '?': case 0xFF01: case 0xFF1F: case 0xFE56: case 0xFE57: case 0x05C6: case 0x061F: return BreakClass.EX;
            case ',': case '.': case ':': case ';': case 0x037E: case 0x0589: case 0x060C: case 0x060D: case 0x2044: case 0xFE10: case 0xFE13: case 0xFE14: return BreakClass.IS;
            case '/': return BreakClass.SY;
            case ')': case ']': return BreakClass.CP;
            case '}': return BreakClass.CL;
            case '(': case '[': case '{': case 0x00A1: case 0x00BF: return BreakClass.OP;
            case '"': case '\'': case 0x00AB: case 0x00BB: case 0x2018: case 0x2019: case 0x201B: case 0x201C: case 0x201D:
            case 0x201F: case 0x2039: case 0x203A: case 0x275B: case 0x275C: case 0x275D: case 0x275E: case 0x2E00: case 0x2E01:
                return BreakClass.QU;
            case 0x201A: case 0x201E: return BreakClass.OP;
            case '-': return BreakClass.HY;
            case 0x2010: case 0x2012: case 0x2013: case 0x05BE: case 0x0F0B: case 0x1680: case 0x2027: case '|': return BreakClass.BA;
            case 0x2014: case 0x2E3A: case 0x2E3B: return BreakClass.B2;
            case 0x2024: case 0x2025: case 0x2026: case 0xFE19: return BreakClass.IN;
            case 0x00B4: case 0x02C8: case 0x02CC: case 0x02DF: return BreakClass.BB;
            case '$': case '+': case '\\': case 0x00A3: case 0x00A4: case 0x00A5: case 0x00B1: case 0x20AC: case 0x2116:
            case 0xFE69: case 0xFF04: case 0xFFE1: case 0xFFE5: case 0xFFE6:
                return BreakClass.PR;
            case '%': case 0x00A2: case 0x00B0: case 0x2030: case 0x2031: case 0x2032: case 0x2033: case 0x2103: case 0x2109:
            case 0xFE6A: case 0xFF05: case 0xFFE0: case 0x060B: case 0x066A:
                return BreakClass.PO;
            case 0x3000: return BreakClass.BA;
            // East Asian punctuation
            case 0x3001: case 0x3002: case 0xFF0C: case 0xFF0E: case 0xFE50: case 0xFE52: case 0xFF61: case 0xFF64:
            case 0xFF09: case 0xFF3D: case 0xFF5D: case 0xFF60: case 0xFF63:
            case 0x3009: case 0x300B: case 0x300D: case 0x300F: case 0x3011: case 0x3015: case 0x3017: case 0x3019: case 0x301B:
            case 0x301E: case 0x301F: case 0xFE11: case 0xFE12: case 0xFE36: case 0xFE38: case 0xFE3A: case 0xFE3C: case 0xFE3E:
            case 0xFE40: case 0xFE42: case 0xFE44: case 0xFE48: case 0xFE5A: case 0xFE5C: case 0xFE5E:
                return BreakClass.CL;
            case 0xFF08: case 0xFF3B: case 0xFF5B: case 0xFF5F: case 0xFF62:
            case 0x3008: case 0x300A: case 0x300C: case 0x300E: case 0x3010: case 0x3014: case 0x3016: case 0x3018: case 0x301A:
            case 0x301D: case 0xFE35: case 0xFE37: case 0xFE39: case 0xFE3B: case 0xFE3D: case 0xFE3F: case 0xFE41: case 0xFE43:
            case 0xFE47: case 0xFE59: case 0xFE5B: case 0xFE5D:
                return BreakClass.OP;
            // non-starters: colons, iteration marks, prolonged sound mark, middle dots, small kana (strict)
            case 0xFF1A: case 0xFF1B: case 0xFE54: case 0xFE55: case 0x3005: case 0x303B: case 0x309D: case 0x309E: case 0x30FD:
            case 0x30FE: case 0x309B: case 0x309C: case 0x30A0: case 0x30FB: case 0x30FC: case 0x301C: case 0xFF65: case 0xFF70:
            case 0xFF9E: case 0xFF9F: case 0x203C: case 0x203D: case 0x2047: case 0x2048: case 0x2049: case 0x17D6:
                return BreakClass.NS;
        }
        if (IsSmallKana(cp)) return BreakClass.NS;
        if (cp is >= 0x30 and <= 0x39 or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 or >= 0x0966 and <= 0x096F or >= 0xFF10 and <= 0xFF19)
            return cp >= 0xFF10 ? BreakClass.ID : BreakClass.NU;
        if (cp is >= 0x1F1E6 and <= 0x1F1FF) return BreakClass.RI;
        if (cp is >= 0x1F3FB and <= 0x1F3FF) return BreakClass.EM;
        if (IsEmojiBase(cp)) return BreakClass.EB;
        if (cp is >= 0xAC00 and <= 0xD7A3) return (cp - 0xAC00) % 28 == 0 ? BreakClass.H2 : BreakClass.H3;
        if (cp is >= 0x1100 and <= 0x115F or >= 0xA960 and <= 0xA97F) return BreakClass.JL;
        if (cp is >= 0x1160 and <= 0x11A7 or >= 0xD7B0 and <= 0xD7C6) return BreakClass.JV;
        if (cp is >= 0x11A8 and <= 0x11FF or >= 0xD7CB and <= 0xD7FB) return BreakClass.JT;
        if (cp is >= 0x05D0 and <= 0x05EA or >= 0x05EF and <= 0x05F2 or >= 0xFB1D and <= 0xFB4F) return BreakClass.HL;
        if (cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or >= 0x200C and <= 0x200F or >= 0x202A and <= 0x202E
            or >= 0x2066 and <= 0x2069 or >= 0x180B and <= 0x180F) return BreakClass.CM;
        if (TextChars.IsWide(cp) || IsPictographic(cp)) return BreakClass.ID;
        return Category(cp) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => BreakClass.CM,
            UnicodeCategory.Control => BreakClass.CM,
            UnicodeCategory.Format => BreakClass.CM,
            UnicodeCategory.DecimalDigitNumber => BreakClass.NU,
            UnicodeCategory.SpaceSeparator => BreakClass.BA,
            UnicodeCategory.OpenPunctuation => BreakClass.OP,
            UnicodeCategory.ClosePunctuation => BreakClass.CL,
            UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation => BreakClass.QU,
            _ => BreakClass.AL,
        };
    }

    private static bool IsSmallKana(int cp) => cp switch
    {
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096 => true,
        0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6 => true,
        >= 0x31F0 and <= 0x31FF => true,
        >= 0xFF67 and <= 0xFF6F => true,
        _ => false,
    };

    private static bool IsPictographic(int cp) =>
        cp is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x1F900 and <= 0x1F9FF or >= 0x2B00 and <= 0x2BFF;

    /// <summary>Emoji that take a skin tone modifier (the common people and hand ranges).</summary>
    private static bool IsEmojiBase(int cp) =>
        cp is 0x261D or 0x26F9 or >= 0x270A and <= 0x270D or 0x1F385 or >= 0x1F3C2 and <= 0x1F3C4 or 0x1F3C7 or >= 0x1F3CA and <= 0x1F3CC
            or >= 0x1F442 and <= 0x1F443 or >= 0x1F446 and <= 0x1F450 or >= 0x1F466 and <= 0x1F478 or 0x1F47C
            or >= 0x1F481 and <= 0x1F483 or >= 0x1F485 and <= 0x1F487 or 0x1F4AA or >= 0x1F574 and <= 0x1F575 or 0x1F57A
            or 0x1F590 or >= 0x1F595 and <= 0x1F596 or >= 0x1F645 and <= 0x1F647 or >= 0x1F64B and <= 0x1F64F or 0x1F6A3
            or >= 0x1F6B4 and <= 0x1F6B6 or 0x1F6C0 or 0x1F6CC or >= 0x1F918 and <= 0x1F91F or 0x1F926 or >= 0x1F930 and <= 0x1F939
            or >= 0x1F93C and <= 0x1F93E or >= 0x1F9B5 and <= 0x1F9B6 or >= 0x1F9B8 and <= 0x1F9B9 or >= 0x1F9D1 and <= 0x1F9DD;
}

/// <summary>Character facts the layout and the font backends share.</summary>
public static class TextChars
{
    /// <summary>East Asian wide and full-width characters (including the supplementary ideograph planes).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0x303E or >= 0x3041 and <= 0x33FF or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    /// <summary>
    /// Characters that draw nothing and take no room: zero width spaces and joiners, direction marks, embeddings and
    /// isolates, variation selectors, word joiners, soft hyphens, control characters (DEL included) and other format
    /// characters. Tabs and newlines are handled by the layout.
    /// </summary>
    public static bool IsInvisible(int cp)
    {
        if (cp < 0x20) return cp != '\t' && cp != '\n';
        if (cp < 0x7F) return false;
        if (cp <= 0x9F) return true;                                  // DEL and the C1 controls
        if (cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or 0x034F or >= 0x180B and <= 0x180F) return true;
        // prepended number signs are format characters that draw
        if (cp is >= 0x0600 and <= 0x0605 or 0x06DD or 0x070F or 0x0890 or 0x0891 or 0x08E2 or 0x110BD or 0x110CD) return false;
        if (cp > 0x10FFFF) return false;
        return Category(cp) == UnicodeCategory.Format;
    }

    /// <summary>Marks drawn over the character before them: they take no room of their own.</summary>
    public static bool IsNonSpacingMark(int cp)
    {
        if (cp < 0x0300) return false;
        return Category(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Whether a code point takes no room: invisible characters and marks over their base.</summary>
    public static bool IsZeroWidth(int cp) =>
        cp >= 0x20 && (cp < 0x7F || cp is >= 0x3400 and <= 0x9FFF or >= 0xAC00 and <= 0xD7A3) ? false   // ASCII, ideographs, Hangul
        : IsInvisible(cp) || IsNonSpacingMark(cp);

    /// <summary>The code point at <paramref name="i"/> and how many UTF-16 units it takes.</summary>
    public static (int cp, int length) At(ReadOnlySpan<char> text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return (char.ConvertToUtf32(c, text[i + 1]), 2);
        return (c, 1);
    }

    /// <summary>Whether a break between <paramref name="i"/> - 1 and <paramref name="i"/> would split a character from its marks or a pair.</summary>
    public static bool InsideCluster(ReadOnlySpan<char> text, int i)
    {
        if (i <= 0 || i >= text.Length) return false;
        if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) return true;
        var (cp, _) = At(text, i);
        if (IsNonSpacingMark(cp) || cp == 0x200D || cp is >= 0xFE00 and <= 0xFE0F or >= 0x1F3FB and <= 0x1F3FF) return true;
        // a character after a joiner stays with it
        return text[i - 1] == '\u200D';
    }

    internal static UnicodeCategory Category(int cp) => cp <= 0xFFFF ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);
}
