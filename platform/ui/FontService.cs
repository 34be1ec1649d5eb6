namespace vantor.platform.ui;

/// <summary>
/// Text metrics. Sizes are in the units of the caller (canvas units); fonts scale linearly, so a backend measures
/// at the given size. The desktop backend supplies real font metrics; headless devices use <see cref="HeadlessFontService"/>.
/// </summary>
public interface IFontService
{
    /// <summary>Advance width of a run of text (no line breaks) at a size and style.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>Distance from one line's top to the next at a size, before line spacing.</summary>
    float LineHeight(float size);
}

/// <summary>
/// Deterministic stand-in metrics: wide (CJK, full-width) and supplementary-plane characters 1 em, characters that
/// draw nothing and marks over their base 0, everything else 0.5 em, lines 1.2 em.
/// Bold and italic do not change widths.
/// </summary>
public sealed class HeadlessFontService : IFontService
{
    public static readonly HeadlessFontService Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var (cp, n) = TextChars.At(text, i);
            if (!TextChars.IsZeroWidth(cp)) w += n == 2 || IsWide(text[i]) ? size : size * 0.5f;
            i += n - 1;
        }
        return w;
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>East Asian wide and full-width characters.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u1100' && c <= '\u115F') || (c >= '\u2E80' && c <= '\uA4CF') || (c >= '\uAC00' && c <= '\uD7A3') ||
        (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFE30' && c <= '\uFE4F') || (c >= '\uFF00' && c <= '\uFF60') ||
        (c >= '\uFFE0' && c <= '\uFFE6');
}
