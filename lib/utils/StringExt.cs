using System.Globalization;
using System.Text;

/// <summary>Colour names the rich-text markup accepts; the member name is what gets written.</summary>
public enum RichTextColor
{
    aqua, black, blue, brown, cyan, darkblue, fuchsia, green, grey, lightblue, lime,
    magenta, maroon, navy, olive, orange, purple, red, silver, teal, white, yellow,
}

/// <summary>Wraps text, or selected space-separated words of it, in rich-text markup.</summary>
public static class StringExt
{
    public static string SetColor(this string? value, RichTextColor color) => SetColor(value, color.ToString());

    public static string SetColor(this string? value, string? color)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, value);

    public static string SetSize(this string? value, int size)
        => string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", size, value);

    public static string SetBold(this string? value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<b>{0}</b>", value);

    public static string SetItalics(this string? value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<i>{0}</i>", value);

    public static string SetColorForWords(this string value, RichTextColor color, int[] highlightedIndices)
        => SetColorForWords(value, color.ToString(), highlightedIndices);

    public static string SetColorForWords(this string value, string color, int[] highlightedIndices)
        => ForWords(value, highlightedIndices, w => w.SetColor(color));

    public static string SetSizeForWords(this string value, int size, int[] highlightedIndices)
        => ForWords(value, highlightedIndices, w => w.SetSize(size));

    public static string SetBoldForWords(this string value, int[] highlightedIndices)
        => ForWords(value, highlightedIndices, w => w.SetBold());

    public static string SetItalicsForWords(this string value, int[] highlightedIndices)
        => ForWords(value, highlightedIndices, w => w.SetItalics());

    // Every word, empty ones included, is followed by one space in the result.
    private static string ForWords(string value, int[] highlightedIndices, Func<string, string> wrap)
    {
        // Null throws here, whereas the whole-string methods accept it.
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(highlightedIndices);
        var words = value.Split(' ');
        var sb = new StringBuilder(value.Length + 16 * highlightedIndices.Length);
        // The index array is only tested for membership, so order and duplicates do not matter and
        // out-of-range indices are ignored. Bold on "a b" with index 1 gives "a <b>b</b> ",
        // trailing space included.
        for (int n = 0; n < words.Length; n++)
            sb.Append(Array.IndexOf(highlightedIndices, n) >= 0 ? wrap(words[n]) : words[n]).Append(' ');
        return sb.ToString();
    }
}
