/*
 * Holds a colour as four floats and converts it to and from bytes, hexadecimal text and names.
 * Arithmetic and the constructor leave channels unclamped, so values may pass outside 0..1 until
 * ToBytes limits them. Both hex writers go through ToBytes, and TryParse builds its hex colours
 * through FromBytes, so the two directions share the same 255 scale.
 */
using System.Globalization;

namespace vantor.platform.media;

/// <summary>A colour with float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Green is 235/255 and blue 4/255, so this yellow is written as FFEB04, not FFFF00.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color grey => gray;
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 with t = 1.5 a channel becomes 1.5. Lerp clamps t
    /// first to prevent that.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the colour; follow with WithAlpha to keep the old alpha.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares the floats exactly, so two colours that give the same bytes can still be unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>8-bit channels.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (B(r), B(g), B(b), B(a));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Rounds before the cast, which alone would truncate, and clamps so that 1.5 gives 255 instead
    /// of wrapping. Halves go to the even number: 0.5 becomes 127.5, then 128 (hex 80).
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>"RRGGBB" upper-case hexadecimal.</summary>
    public string ToHexRGB()
    {
        var (R, G, Bb, _) = ToBytes();
        return $"{R:X2}{G:X2}{Bb:X2}";
    }

    public string ToHexRGBA()
    {
        var (R, G, Bb, A) = ToBytes();
        return $"{R:X2}{G:X2}{Bb:X2}{A:X2}";
    }

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" (the '#' optional) or a colour name.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Set up front so that each failing path leaves the colour with all channels zero.
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Names are tried before the '#' is removed, so "#red" is not taken as a name.
        switch (s.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = yellow; return true;
            case "gray": case "grey": color = gray; return true;
            case "cyan": color = cyan; return true;
            case "magenta": color = magenta; return true;
            case "clear": color = clear; return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            case "purple": color = FromBytes(128, 0, 128); return true;
            case "brown": color = FromBytes(165, 42, 42); return true;
        }
        if (s.StartsWith('#')) s = s[1..];
        // Doubles each digit: "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s.Select(c => $"{c}{c}"));
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Moves RGB up and fills in an opaque alpha, so both lengths share the RRGGBBAA layout.
        // "FF8800" becomes 0xFF8800FF, read below as 255, 136, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point whatever the user's locale, so the commas only
    /// separate channels.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
