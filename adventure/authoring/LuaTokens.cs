/*
 * Scans Lua source once from left to right into a flat token list; nothing is parsed or run. Read
 * picks a branch by the current character, and the branch moves the index and the line counter
 * past what it consumed. Comments and long strings share LongBracket and SkipLong, which advance
 * both by reference. The story checker searches the resulting list for calls, locals and
 * assignments.
 */
namespace vantor.LumoAvgEngine.authoring;

public enum TokenKind { Name, Keyword, String, Number, Symbol }

/// <summary>
/// For a string, Text is the value without its quotes, so the literal "=" and the symbol = differ
/// only in Kind. Line is where the token starts, counted from 1.
/// </summary>
public readonly record struct LuaToken(TokenKind Kind, string Text, int Line);

/// <summary>Splits Lua source into names, keywords, strings (their value), numbers and symbols; comments are dropped.</summary>
public static class LuaTokens
{
    public static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>The tokens of <paramref name="src"/>; an unfinished string or comment ends the list (the compiler reports it).</summary>
    public static List<LuaToken> Read(string src)
    {
        var list = new List<LuaToken>();
        int i = 0, line = 1;
        while (i < src.Length)
        {
            char c = src[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '-' && At(src, i + 1, '-'))
            {
                i += 2;
                // A long bracket after the dashes opens a block comment; otherwise the comment
                // stops before the newline, which the next turn of the loop counts.
                if (LongBracket(src, i, out int level)) { if (!SkipLong(src, ref i, level, ref line, out _)) break; }
                else while (i < src.Length && src[i] != '\n') i++;
                continue;
            }
            if (c == '[' && LongBracket(src, i, out int lv))
            {
                int start = line;
                if (!SkipLong(src, ref i, lv, ref line, out var text)) break;
                list.Add(new LuaToken(TokenKind.String, text, start));
                continue;
            }
            if (c == '"' || c == '\'')
            {
                int start = line;
                var sb = new System.Text.StringBuilder();
                i++;
                bool closed = false;
                while (i < src.Length)
                {
                    char d = src[i];
                    if (d == c) { closed = true; i++; break; }
                    if (d == '\n') break;
                    if (d == '\\' && i + 1 < src.Length)
                    {
                        char e = src[i + 1];
                        // Only \n and \t are translated; after another backslash the next
                        // character is kept as it is, so \" does not end the string.
                        sb.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                        if (e == '\n') line++;
                        i += 2;
                        continue;
                    }
                    sb.Append(d);
                    i++;
                }
                if (!closed) break;
                list.Add(new LuaToken(TokenKind.String, sb.ToString(), start));
                continue;
            }
            if (char.IsDigit(c) || c == '.' && i + 1 < src.Length && char.IsDigit(src[i + 1]))
            {
                int s = i;
                // A sign belongs to the number only after an exponent letter: 1e-5 is one token,
                // 1-5 is three.
                while (i < src.Length && (char.IsLetterOrDigit(src[i]) || src[i] == '.' ||
                       (src[i] is '+' or '-' && (src[i - 1] is 'e' or 'E' or 'p' or 'P')))) i++;
                list.Add(new LuaToken(TokenKind.Number, src[s..i], line));
                continue;
            }
            if (char.IsLetter(c) || c == '_' || c > 127)
            {
                int s = i;
                while (i < src.Length && (char.IsLetterOrDigit(src[i]) || src[i] == '_' || src[i] > 127)) i++;
                var word = src[s..i];
                list.Add(new LuaToken(Keywords.Contains(word) ? TokenKind.Keyword : TokenKind.Name, word, line));
                continue;
            }
            // The longest symbol is tried first, or "..." would come out as ".." and ".".
            string sym = i + 2 < src.Length && src.Substring(i, 3) == "..." ? "..." :
                i + 1 < src.Length && src.Substring(i, 2) is "==" or "~=" or "<=" or ">=" or ".." or "::" or "//" or "<<" or ">>" ? src.Substring(i, 2) :
                c.ToString();
            list.Add(new LuaToken(TokenKind.Symbol, sym, line));
            i += sym.Length;
        }
        return list;
    }

    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;

    // "[", any number of "=", "["
    private static bool LongBracket(string s, int i, out int level)
    {
        level = 0;
        if (!At(s, i, '[')) return false;
        int j = i + 1;
        while (At(s, j, '=')) { level++; j++; }
        return At(s, j, '[');
    }

    private static bool SkipLong(string s, ref int i, int level, ref int line, out string text)
    {
        // Level 2 means "[==[", four characters, so the content starts at i + 4 and only "]==]"
        // ends it.
        int open = i + level + 2;
        var close = "]" + new string('=', level) + "]";
        int end = s.IndexOf(close, open, StringComparison.Ordinal);
        // Moving to the end and returning false makes Read stop with the tokens it has.
        if (end < 0) { text = ""; i = s.Length; return false; }
        text = s[open..end];
        if (text.StartsWith('\n')) text = text[1..];
        // Counted in the source rather than in text, which may have lost its first newline.
        for (int k = i; k < end; k++) if (s[k] == '\n') line++;
        i = end + close.Length;
        return true;
    }
}
