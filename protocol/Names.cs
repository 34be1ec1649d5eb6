using System.Globalization;

namespace vantor.protocol;

/// <summary>Which names (rooms, lobbies, methods, scenes, channels, nicknames) the services take.</summary>
public static class Names
{
    /// <summary>1 to <paramref name="maxLength"/> characters, none of them a control character or a text-direction override.</summary>
    public static bool IsValid(string? name, int maxLength) =>
        !string.IsNullOrEmpty(name) && name.Length <= maxLength && IsClean(name);

    /// <summary>No control characters (C0, DEL, C1) and no bidirectional embedding, override or isolate marks.</summary>
    public static bool IsClean(string name)
    {
        foreach (char c in name)
        {
            if (char.IsControl(c)) return false;
            if (c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C') return false;
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.LineSeparator || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.ParagraphSeparator) return false;
        }
        return true;
    }
}
