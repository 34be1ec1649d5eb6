using System.Numerics;
using System.Text;
using Raylib_cs;

namespace vantor.platform.desktop.fonts;

[Flags]
public enum TextStyle { Normal = 0, Bold = 1, Italic = 2 }

public sealed class FontServiceOptions
{
    /// <summary>Font file from settings or the command line; tried before any system font.</summary>
    public string? FontPath { get; init; }
    /// <summary>Face in a collection; null picks the Simplified Chinese one.</summary>
    public int? FaceIndex { get; init; }
    /// <summary>Look for a system Chinese font when no file is named (or the named one fails).</summary>
    public bool UseSystemFonts { get; init; } = true;
    /// <summary>Characters rasterized when an atlas for a size is asked for ahead of drawing (<see cref="DesktopFontService.Atlas"/>); drawing rasterizes what it draws.</summary>
    public string Prebuild { get; init; } = CommonCharacters.All;
}

/// <summary>
/// Text metrics and text drawing with one face (Chinese and Latin from the same face), in em-sized pixels:
/// a size of 20 means a 20 px em, as in the UI. Keeps a growing glyph atlas per size.
/// </summary>
public sealed class DesktopFontService : IDisposable
{
    private const float ItalicSlant = 0.2f;

    /// <summary>The face in use; null when no font file was usable and the built-in bitmap font draws.</summary>
    public FontFace? Face { get; }
    /// <summary>True when the face has Chinese glyphs.</summary>
    public bool HasChinese { get; }
    /// <summary>Render pixels per UI unit (window DPI scale); atlases are built at the rendered size.</summary>
    public float PixelScale { get; set; } = 1f;

    private readonly FontServiceOptions _options;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly HashSet<int> _reportedMissing = new();
    private FontFace? _bold;
    private bool _boldLooked;

    public DesktopFontService(FontServiceOptions? options = null)
    {
        NativeQuiet.Apply();
        _options = options ?? new FontServiceOptions();
        var failures = new List<string>();
        (Face, HasChinese) = Choose(_options, failures);
        if (Face == null)
            Problem = "no usable font file" + (failures.Count > 0 ? $" ({string.Join("; ", failures.Take(3))})" : "") + $": {SystemFonts.InstallHint}";
    }

    /// <summary>Why no face could be used (null when <see cref="Face"/> is set): the files tried and what was wrong with them.</summary>
    public string? Problem { get; }

    public IReadOnlyCollection<GlyphAtlas> Atlases => _atlases.Values;

    private static (FontFace?, bool) Choose(FontServiceOptions o, List<string> failures)
    {
        if (!string.IsNullOrWhiteSpace(o.FontPath))
        {
            var face = TryLoad(new FontLocation(o.FontPath, o.FaceIndex, "settings"), failures);
            if (face != null)
            {
                bool chinese = face.Covers(SystemFonts.ChineseSample);
                if (!chinese) DesktopLog.Warning($"font '{o.FontPath}' has no Chinese glyphs; Chinese text will show as boxes");
                return (face, chinese);
            }
            DesktopLog.Warning($"font '{o.FontPath}' cannot be used: {failures[^1]}; looking for a system font");
        }
        if (o.UseSystemFonts)
            foreach (var loc in SystemFonts.ChineseCandidates())
            {
                var face = TryLoad(loc, failures);
                if (face != null && face.Covers(SystemFonts.ChineseSample)) return (face, true);
                face?.Dispose();
            }
        DesktopLog.Warning($"no font with Chinese glyphs found: {SystemFonts.InstallHint}. Drawing with what exists.");
        if (o.UseSystemFonts)
            foreach (var loc in SystemFonts.LatinCandidates())
            {
                var face = TryLoad(loc, failures);
                if (face != null && face.Covers("Aa0")) return (face, false);
                face?.Dispose();
            }
        return (null, false);
    }

    /// <summary>The face at <paramref name="loc"/>, or null with the reason added to <paramref name="failures"/>.</summary>
    private static FontFace? TryLoad(FontLocation loc, List<string>? failures)
    {
        try
        {
            return FontFace.Load(loc.Path, loc.Index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            string why = e is UnauthorizedAccessException ? "not readable by this user" : e.Message;
            failures?.Add(why.Contains(loc.Path, StringComparison.Ordinal) ? why : $"'{loc.Path}': {why}");
            return null;
        }
    }

    // ---- metrics ----

    /// <summary>Height of one line of text at <paramref name="size"/> (from the face's metrics: no atlas is made).</summary>
    public float LineHeight(float size)
    {
        if (Face == null) return size;
        int px = PixelHeightFor(Face, size * PixelScale);
        return (px + (int)MathF.Round(Face.LineGap * ((float)px / (Face.Ascender - Face.Descender)))) / PixelScale;
    }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float Ascent(float size)
    {
        if (Face == null) return size * 0.8f;
        int px = PixelHeightFor(Face, size * PixelScale);
        return (int)(Face.Ascender * ((float)px / (Face.Ascender - Face.Descender))) / PixelScale;
    }

    /// <summary>Width of the widest line of <paramref name="text"/>.</summary>
    public float MeasureWidth(string text, float size, TextStyle style = TextStyle.Normal) => Measure(text, size, style).X;

    /// <summary>Width of the widest line and height of all lines ('\n' breaks lines).</summary>
    public Vector2 Measure(string text, float size, TextStyle style = TextStyle.Normal)
    {
        if (Face == null) return MeasureBuiltIn(text, size);
        var atlas = AtlasOf(size, style);
        float widest = 0; int lines = 1, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = Math.Max(widest, line); line = 0; lines++; continue; }
            line += Advance(atlas, r.Value);
        }
        widest = Math.Max(widest, line);
        if (widest > 0 && FakeBold(style)) widest += 1;
        return new Vector2(widest / PixelScale, lines * atlas.LineHeight / PixelScale);
    }

    /// <summary>
    /// Width of one line at any size, scaled linearly from the face's advance widths (nothing is rasterized and no
    /// atlas is made, so layouts at any size cost the same); control characters count zero.
    /// </summary>
    public float MeasureLineWidth(ReadOnlySpan<char> text, float size, TextStyle style = TextStyle.Normal)
    {
        if (text.Length == 0) return 0;
        if (Face == null) return MeasureBuiltIn(text.ToString(), size).X;
        var bold = (style & TextStyle.Bold) != 0 ? Bold() : null;
        var face = bold ?? Face;
        var advances = bold != null ? _boldAdvances : _advances;
        long units = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (!advances.TryGetValue(cp, out int a))
            {
                if (cp == '\t') a = face.AdvanceUnits(' ') * 4;
                else if (cp < 32 || cp == 0x7F) a = 0;
                else if (face.HasGlyph(cp)) a = face.AdvanceUnits(cp);
                else { ReportMissing(cp); a = (face.Ascender - face.Descender) / 2; }
                advances[cp] = a;
            }
            units += a;
        }
        float w = units * size / face.UnitsPerEm;
        if (FakeBold(style)) w += 1 / PixelScale;
        return w;
    }

    private readonly Dictionary<int, int> _advances = new(), _boldAdvances = new();

    /// <summary>Line height scaled linearly (see <see cref="MeasureLineWidth"/>).</summary>
    public float LinearLineHeight(float size) => Face == null ? size : (Face.Ascender - Face.Descender + Face.LineGap) * size / Face.UnitsPerEm;

    /// <summary>X offsets of the caret before each character and after the last (for carets and selections); single line.</summary>
    public float[] CaretStops(string text, float size, TextStyle style = TextStyle.Normal)
    {
        var stops = new float[text.Length + 1];
        if (Face == null)
        {
            for (int i = 1; i <= text.Length; i++) stops[i] = MeasureBuiltIn(text[..i], size).X;
            return stops;
        }
        var atlas = AtlasOf(size, style);
        int x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                stops[i + 1] = x / PixelScale;
                x += Advance(atlas, char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else x += Advance(atlas, text[i]);
            stops[i + 1] = x / PixelScale;
        }
        return stops;
    }

    /// <summary>Rasterizes <paramref name="chars"/> (default: the prebuild set) for a size ahead of use.</summary>
    public void Prebuild(float size, string? chars = null, TextStyle style = TextStyle.Normal)
    {
        if (Face == null) return;
        var atlas = chars == null ? Atlas(size, style) : AtlasOf(size, style);
        if (chars != null) atlas.Add(Codepoints(chars));
    }

    private int Advance(GlyphAtlas atlas, int cp)
    {
        if (cp == '\t') return atlas.Advance(' ') * 4;
        if (cp < 32 || cp == 0x7F) return 0;
        if (!atlas.Face.HasGlyph(cp)) ReportMissing(cp);
        return atlas.Advance(cp);
    }

    private void ReportMissing(int cp)
    {
        if (_reportedMissing.Add(cp) && _reportedMissing.Count <= 20)
            DesktopLog.Warning($"font '{Face?.Family}' has no glyph for U+{cp:X4} '{char.ConvertFromUtf32(cp)}'; drawing a box"
                + (_reportedMissing.Count == 20 ? " (further missing glyphs are not reported)" : ""));
    }

    // ---- drawing (needs a window) ----

    /// <summary>Draws <paramref name="text"/> with its top-left at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color, TextStyle style = TextStyle.Normal)
    {
        if (text.Length == 0 || color.A == 0) return;
        if (Face == null) { DrawBuiltIn(text, topLeft, size, color); return; }
        var atlas = AtlasOf(size, style);
        bool fake = FakeBold(style);
        float slant = (style & TextStyle.Italic) != 0 ? ItalicSlant : 0;
        // whole render pixels keep glyphs sharp
        float x0 = MathF.Round(topLeft.X * PixelScale), y = MathF.Round(topLeft.Y * PixelScale);
        atlas.Add(Codepoints(text));
        DrawRun(atlas, text, x0, y, color, slant);
        if (fake) DrawRun(atlas, text, x0 + 1, y, color, slant);
    }

    private void DrawRun(GlyphAtlas atlas, string text, float x0, float y, Color color, float slant)
    {
        float inv = 1f / PixelScale, x = x0;
        int page = -1;
        float baseline = y + atlas.Ascent;
        float tw = 0, th = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n') { x = x0; y += atlas.LineHeight; baseline += atlas.LineHeight; continue; }
            int adv = Advance(atlas, cp);
            var g = atlas.Get(cp);
            if (cp >= 32 && !g.Present)
            {
                if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); page = -1; }
                float bw = Math.Max(1, adv - 2), bh = atlas.Ascent * 0.8f;
                Raylib.DrawRectangleLinesEx(new Rectangle((x + 1) * inv, (baseline - bh) * inv, bw * inv, bh * inv), Math.Max(1, atlas.PixelHeight / 16) * inv, color);
            }
            else if (g.Width > 0)
            {
                if (g.Page != page)
                {
                    if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
                    var tex = atlas.Texture(g.Page);
                    tw = tex.Width; th = tex.Height;
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(7); // quads
                    page = g.Page;
                }
                float gx = x + g.OffsetX, gy = y + g.OffsetY;
                float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.Width) / tw, v1 = (g.Y + g.Height) / th;
                float topShift = slant * (baseline - gy), bottomShift = slant * (baseline - gy - g.Height);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f((gx + topShift) * inv, gy * inv);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f((gx + bottomShift) * inv, (gy + g.Height) * inv);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f((gx + g.Width + bottomShift) * inv, (gy + g.Height) * inv);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f((gx + g.Width + topShift) * inv, gy * inv);
            }
            x += adv;
        }
        if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    // ---- atlases ----

    /// <summary>The atlas for a size (and style, when a bold face exists), holding the warm-up characters.</summary>
    public GlyphAtlas Atlas(float size, TextStyle style = TextStyle.Normal)
    {
        var atlas = AtlasOf(size, style);
        if (!atlas.Prebuilt)
        {
            atlas.Prebuilt = true;
            atlas.Add(Codepoints(_options.Prebuild));
        }
        return atlas;
    }

    /// <summary>The atlas for a size as drawing uses it: glyphs are rasterized when first drawn.</summary>
    private GlyphAtlas AtlasOf(float size, TextStyle style)
    {
        if (Face == null) throw new InvalidOperationException("no font face loaded");
        var (face, key) = (Face, 0);
        if ((style & TextStyle.Bold) != 0 && Bold() is { } b) (face, key) = (b, 1 << 30);
        int px = PixelHeightFor(face, size * PixelScale);
        if (!_atlases.TryGetValue(px | key, out var atlas))
        {
            atlas = new GlyphAtlas(face, px);
            _atlases[px | key] = atlas;
        }
        return atlas;
    }

    /// <summary>Rasterizer size (ascender to descender) that gives an em of <paramref name="emPixels"/>.</summary>
    public static int PixelHeightFor(FontFace face, float emPixels) =>
        Math.Clamp((int)MathF.Round(emPixels * (face.Ascender - face.Descender) / face.UnitsPerEm), 1, 1 << 12);

    private bool FakeBold(TextStyle style) => (style & TextStyle.Bold) != 0 && Bold() == null;

    private FontFace? Bold()
    {
        if (_boldLooked) return _bold;
        _boldLooked = true;
        if (Face == null || Face.Path.Length == 0) return null;
        var name = Path.GetFileName(Face.Path);
        if (!name.Contains("Regular")) return null;
        var path = Path.Combine(Path.GetDirectoryName(Face.Path) ?? "", name.Replace("Regular", "Bold"));
        if (!File.Exists(path)) return null;
        var face = TryLoad(new FontLocation(path, null, "bold sibling"), null);
        if (face == null || face.Family != Face.Family) { face?.Dispose(); return null; }
        return _bold = face;
    }

    private static int[] Codepoints(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var r in s.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    // ---- built-in bitmap font (no usable font file) ----

    private static Vector2 MeasureBuiltIn(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10);

    private static void DrawBuiltIn(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, size / 10, color);

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        Face?.Dispose();
        _bold?.Dispose();
    }
}
