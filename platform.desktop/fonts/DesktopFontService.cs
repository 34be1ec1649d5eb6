using System.Numerics;
using System.Text;
using Raylib_cs;
using vantor.platform.ui;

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
    /// <summary>
    /// Font files tried in order for a character the main face lacks (emoji, Hebrew, Arabic, symbols); null: the
    /// installed ones <see cref="SystemFonts.FallbackCandidates"/> finds (when system fonts are used).
    /// </summary>
    public IReadOnlyList<string>? FallbackFonts { get; init; }
}

/// <summary>
/// Text metrics and text drawing with one main face (Chinese and Latin from the same face) and fallback faces for
/// the characters it lacks, in em-sized pixels: a size of 20 means a 20 px em, as in the UI. Keeps a growing glyph
/// atlas per face and size. Characters that draw nothing take no room; marks sit over their base; right-to-left
/// runs are drawn in visual order (not shaped).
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
    private readonly Dictionary<(int slot, int px), GlyphAtlas> _atlases = new();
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
            DesktopLog.Warning($"font '{o.FontPath}' cannot be used: {failures[^1]}" + (o.UseSystemFonts ? "; looking for a system font" : ""));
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
        var atlas = AtlasOf(MainSlot(style), size);
        float widest = 0; int lines = 1, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = Math.Max(widest, line); line = 0; lines++; continue; }
            line += Advance(size, style, r.Value);
        }
        widest = Math.Max(widest, line);
        if (widest > 0 && FakeBold(style)) widest += 1;
        return new Vector2(widest / PixelScale, lines * atlas.LineHeight / PixelScale);
    }

    /// <summary>
    /// Width of one line at any size, scaled linearly from the faces' advance widths (nothing is rasterized and no
    /// atlas is made, so layouts at any size cost the same); control and format characters count zero.
    /// </summary>
    public float MeasureLineWidth(ReadOnlySpan<char> text, float size, TextStyle style = TextStyle.Normal)
    {
        if (text.Length == 0) return 0;
        if (Face == null) return MeasureBuiltIn(text.ToString(), size).X;
        bool bold = (style & TextStyle.Bold) != 0 && Bold() != null;
        var advances = bold ? _boldAdvances : _advances;
        float em = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (!advances.TryGetValue(cp, out float a)) advances[cp] = a = EmAdvance(cp, style);
            em += a;
        }
        float w = em * size;
        if (FakeBold(style)) w += 1 / PixelScale;
        return w;
    }

    /// <summary>A character's advance in ems, from the face that draws it.</summary>
    private float EmAdvance(int cp, TextStyle style)
    {
        if (cp == '\t') return EmAdvance(' ', style) * 4;
        if (TakesNoRoom(cp)) return 0;
        int slot = SlotFor(cp, style);
        if (slot < 0) return (Face!.Ascender - Face.Descender) / 2f / Face.UnitsPerEm;   // the box
        var face = SlotFace(slot)!;
        return (float)face.AdvanceUnits(cp) / face.UnitsPerEm;
    }

    private static bool TakesNoRoom(int cp) => cp < 32 || TextChars.IsZeroWidth(cp);

    private readonly Dictionary<int, float> _advances = new(), _boldAdvances = new();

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
        int x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                stops[i + 1] = x / PixelScale;
                x += Advance(size, style, char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else x += Advance(size, style, text[i]);
            stops[i + 1] = x / PixelScale;
        }
        return stops;
    }

    /// <summary>Rasterizes <paramref name="chars"/> (default: the prebuild set) for a size ahead of use.</summary>
    public void Prebuild(float size, string? chars = null, TextStyle style = TextStyle.Normal)
    {
        if (Face == null) return;
        if (chars == null) Atlas(size, style);
        else AddGlyphs(size, style, chars);
    }

    /// <summary>Puts the glyphs of <paramref name="text"/> in the atlases of the faces that draw them, one batch per face.</summary>
    private void AddGlyphs(float size, TextStyle style, string text)
    {
        int main = MainSlot(style);
        List<int>? mine = null;
        Dictionary<int, List<int>>? others = null;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (TakesNoRoom(cp) && !TextChars.IsNonSpacingMark(cp)) continue;
            int slot = SlotFor(cp, style);
            if (slot == main || slot < 0) (mine ??= new()).Add(cp);
            else
            {
                others ??= new();
                if (!others.TryGetValue(slot, out var list)) others[slot] = list = new();
                list.Add(cp);
            }
        }
        if (mine != null) AtlasOf(main, size).Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mine));
        if (others != null)
            foreach (var (slot, list) in others) AtlasOf(slot, size).Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
    }

    /// <summary>A character's advance in render pixels as its face's atlas gives it.</summary>
    private int Advance(float size, TextStyle style, int cp)
    {
        if (cp == '\t') return Advance(size, style, ' ') * 4;
        if (TakesNoRoom(cp)) return 0;
        int slot = SlotFor(cp, style);
        return AtlasOf(slot < 0 ? MainSlot(style) : slot, size).Advance(cp);
    }

    private void ReportMissing(int cp)
    {
        if (_reportedMissing.Add(cp) && _reportedMissing.Count <= 20)
            DesktopLog.Warning($"no font has a glyph for U+{cp:X4} '{char.ConvertFromUtf32(cp)}' ('{Face?.Family}' and {_fallbacks.Count} fallback font(s) tried); drawing a box"
                + (_reportedMissing.Count == 20 ? " (further missing glyphs are not reported)" : ""));
    }

    // ---- faces: the main one, its bold sibling, fallbacks ----

    private const int RegularSlot = 0, BoldSlot = 1, FirstFallbackSlot = 2;
    private readonly List<FontFace> _fallbacks = new();
    private IEnumerator<FontLocation>? _fallbackSource;
    private bool _fallbacksDone;
    private readonly Dictionary<int, int> _fallbackOf = new();

    /// <summary>The fallback faces loaded so far (they are loaded when a character needs them).</summary>
    public IReadOnlyList<FontFace> Fallbacks => _fallbacks;

    private int MainSlot(TextStyle style) => (style & TextStyle.Bold) != 0 && Bold() != null ? BoldSlot : RegularSlot;

    private FontFace? SlotFace(int slot) => slot switch
    {
        RegularSlot => Face,
        BoldSlot => Bold(),
        _ => _fallbacks[slot - FirstFallbackSlot],
    };

    /// <summary>The face that draws <paramref name="cp"/> in a style: the main face, else the first fallback that has it; -1 for none.</summary>
    private int SlotFor(int cp, TextStyle style)
    {
        int main = MainSlot(style);
        if (SlotFace(main)!.HasGlyph(cp)) return main;
        if (main == BoldSlot && Face!.HasGlyph(cp)) return RegularSlot;
        if (_fallbackOf.TryGetValue(cp, out int slot)) return slot;
        slot = -1;
        for (int k = 0; FallbackAt(k) is { } f; k++)
            if (f.HasGlyph(cp)) { slot = FirstFallbackSlot + k; break; }
        _fallbackOf[cp] = slot;
        if (slot < 0) ReportMissing(cp);
        return slot;
    }

    /// <summary>The k-th usable fallback face, loading the next candidates as needed; null past the last.</summary>
    private FontFace? FallbackAt(int k)
    {
        while (_fallbacks.Count <= k && !_fallbacksDone)
        {
            _fallbackSource ??= (_options.FallbackFonts is { } named ? named.Select(p => new FontLocation(p, null, "fallback"))
                : _options.UseSystemFonts ? SystemFonts.FallbackCandidates() : []).GetEnumerator();
            if (!_fallbackSource.MoveNext()) { _fallbacksDone = true; break; }
            var loc = _fallbackSource.Current;
            if (Face != null && loc.Path == Face.Path) continue;
            var face = TryLoad(loc, null);
            if (face == null) continue;
            if (!face.HasOutlines)
            {
                // colour bitmap fonts (emoji) are not drawn by the rasterizer: a later monochrome font takes over
                DesktopLog.Info($"font '{face.Family}' has no outlines the renderer can draw: skipped");
                face.Dispose();
                continue;
            }
            _fallbacks.Add(face);
        }
        return k < _fallbacks.Count ? _fallbacks[k] : null;
    }

    // ---- drawing (needs a window) ----

    /// <summary>Draws <paramref name="text"/> with its top-left at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color, TextStyle style = TextStyle.Normal)
    {
        if (text.Length == 0 || color.A == 0) return;
        if (Face == null) { DrawBuiltIn(text, topLeft, size, color); return; }
        bool fake = FakeBold(style);
        float slant = (style & TextStyle.Italic) != 0 ? ItalicSlant : 0;
        // whole render pixels keep glyphs sharp
        float x0 = MathF.Round(topLeft.X * PixelScale), y = MathF.Round(topLeft.Y * PixelScale);
        text = VisualOrder.Apply(text);
        AddGlyphs(size, style, text);
        DrawRun(size, style, text, x0, y, color, slant);
        if (fake) DrawRun(size, style, text, x0 + 1, y, color, slant);
    }

    private void DrawRun(float size, TextStyle style, string text, float x0, float y, Color color, float slant)
    {
        float inv = 1f / PixelScale, x = x0;
        var main = AtlasOf(MainSlot(style), size);
        float baseline = y + main.Ascent;
        uint texture = 0;
        bool open = false;
        float tw = 0, th = 0;
        void Close()
        {
            if (!open) return;
            Rlgl.End(); Rlgl.SetTexture(0);
            open = false; texture = 0;
        }
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n') { x = x0; y += main.LineHeight; baseline += main.LineHeight; continue; }
            bool mark = TextChars.IsNonSpacingMark(cp);
            if (TakesNoRoom(cp) && !mark) { if (cp == '\t') x += Advance(size, style, cp); continue; }
            int slot = SlotFor(cp, style);
            if (slot < 0)
            {
                Close();
                int adv = mark ? 0 : main.Advance(cp);
                float bw = Math.Max(1, adv - 2), bh = main.Ascent * 0.8f;
                if (!mark)
                    Raylib.DrawRectangleLinesEx(new Rectangle((x + 1) * inv, (baseline - bh) * inv, bw * inv, bh * inv), Math.Max(1, main.PixelHeight / 16) * inv, color);
                x += adv;
                continue;
            }
            var atlas = slot == MainSlot(style) ? main : AtlasOf(slot, size);
            var g = atlas.Get(cp);
            if (g.Width > 0)
            {
                var tex = atlas.Texture(g.Page);
                if (!open || tex.Id != texture)
                {
                    Close();
                    tw = tex.Width; th = tex.Height;
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(7); // quads
                    texture = tex.Id;
                    open = true;
                }
                // a fallback face's glyph sits on the main face's baseline
                float gx = x + g.OffsetX, gy = baseline - atlas.Ascent + g.OffsetY;
                float u0 = g.X / tw, v0 = g.Y / th, u1 = (g.X + g.Width) / tw, v1 = (g.Y + g.Height) / th;
                float topShift = slant * (baseline - gy), bottomShift = slant * (baseline - gy - g.Height);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f((gx + topShift) * inv, gy * inv);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f((gx + bottomShift) * inv, (gy + g.Height) * inv);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f((gx + g.Width + bottomShift) * inv, (gy + g.Height) * inv);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f((gx + g.Width + topShift) * inv, gy * inv);
            }
            if (!mark) x += atlas.Advance(cp);
        }
        Close();
    }

    // ---- atlases ----

    /// <summary>The atlas for a size (and style, when a bold face exists), holding the warm-up characters.</summary>
    public GlyphAtlas Atlas(float size, TextStyle style = TextStyle.Normal)
    {
        var atlas = AtlasOf(MainSlot(style), size);
        if (!atlas.Prebuilt)
        {
            atlas.Prebuilt = true;
            AddGlyphs(size, style, _options.Prebuild);
        }
        return atlas;
    }

    /// <summary>The atlas of a face for a size as drawing uses it: glyphs are rasterized when first drawn.</summary>
    private GlyphAtlas AtlasOf(int slot, float size)
    {
        var face = SlotFace(slot) ?? throw new InvalidOperationException("no font face loaded");
        int px = PixelHeightFor(face, size * PixelScale);
        if (!_atlases.TryGetValue((slot, px), out var atlas))
        {
            atlas = new GlyphAtlas(face, px);
            _atlases[(slot, px)] = atlas;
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
        foreach (var f in _fallbacks) f.Dispose();
        _fallbacks.Clear();
    }
}
