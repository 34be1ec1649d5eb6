using System.Runtime.InteropServices;
using Raylib_cs;

namespace vantor.platform.desktop.fonts;

/// <summary>Where a glyph sits in an atlas page and how it is placed on the line.</summary>
public readonly record struct AtlasGlyph(short Page, short X, short Y, short Width, short Height, short OffsetX, short OffsetY, short Advance, bool Present);

/// <summary>
/// A growing glyph atlas for one face at one pixel height. Glyphs are rasterized on the CPU as they are first
/// asked for and packed in rows; a page starts a few glyphs in size and doubles in width (up to <see cref="PageWidth"/>)
/// or height as glyphs arrive, and a new page starts when one is full. Textures are uploaded lazily (only changed
/// rows) when drawing asks for them, so measuring works without a window.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private const int MaxPageHeight = 4096;

    public FontFace Face { get; }
    /// <summary>Height of a line from ascender to descender, in pixels (the rasterizer's size).</summary>
    public int PixelHeight { get; }
    public int Ascent { get; }
    public int LineHeight { get; }
    /// <summary>The widest a page grows.</summary>
    public int PageWidth { get; }

    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<Page> _pages = new();
    private int _penX, _penY, _rowHeight;

    public int GlyphCount => _glyphs.Count;
    /// <summary>Bytes of the pages' pixels kept on this side (the textures hold as many again).</summary>
    public long PageBytes => _pages.Sum(p => (long)p.Pixels.Length);
    public int PageCount => _pages.Count;
    /// <summary>Times a page texture was created or re-created (grown), for diagnostics.</summary>
    public int TextureBuilds { get; private set; }

    /// <summary>An atlas reading the face's bytes (the face must outlive it).</summary>
    public GlyphAtlas(FontFace face, int pixelHeight)
    {
        Face = face;
        PixelHeight = Math.Max(1, pixelHeight);
        float scale = (float)PixelHeight / (face.Ascender - face.Descender);
        Ascent = (int)(face.Ascender * scale);
        LineHeight = PixelHeight + (int)MathF.Round(face.LineGap * scale);
        PageWidth = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(PixelHeight * 48)), 256, 4096);
    }

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    private readonly Dictionary<int, short> _advances = new();

    /// <summary>
    /// A character's advance in pixels as the rasterizer gives it (the font's advance scaled to this size and cut to
    /// whole pixels), without rasterizing it when it is not in the atlas yet.
    /// </summary>
    public int Advance(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g.Advance;
        if (_advances.TryGetValue(codepoint, out var a)) return a;
        a = Face.HasGlyph(codepoint) ? FontAdvance(codepoint) : (short)Math.Max(1, PixelHeight / 2);
        _advances[codepoint] = a;
        return a;
    }

    private short FontAdvance(int codepoint) => (short)(int)(Face.AdvanceUnits(codepoint) * ((float)PixelHeight / (Face.Ascender - Face.Descender)));

    /// <summary>Set once the service's warm-up characters were rasterized into this atlas.</summary>
    internal bool Prebuilt { get; set; }

    public AtlasGlyph Get(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var g)) { Add([codepoint]); g = _glyphs[codepoint]; }
        return g;
    }

    /// <summary>Rasterizes and packs the characters not yet in the atlas; returns how many were new.</summary>
    public int Add(ReadOnlySpan<int> codepoints)
    {
        List<int>? todo = null;
        HashSet<int>? seen = null;
        foreach (var cp in codepoints)
        {
            if (_glyphs.ContainsKey(cp)) continue;
            if (!Face.HasGlyph(cp))
            {
                _glyphs[cp] = new AtlasGlyph(0, 0, 0, 0, 0, 0, 0, (short)Math.Max(1, PixelHeight / 2), false);
                continue;
            }
            todo ??= new List<int>();
            seen ??= new HashSet<int>();
            if (seen.Add(cp)) todo.Add(cp);
        }
        if (todo == null) return 0;
        var cps = todo.ToArray();
        // many new glyphs at once (a long text in a new script): rasterize in parts side by side, pack in order
        int parts = cps.Length >= ParallelFrom ? Math.Clamp(Environment.ProcessorCount / 2, 1, 4) : 1;
        int per = (cps.Length + parts - 1) / parts;
        var results = new nint[parts];
        Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = parts }, k =>
        {
            int from = k * per, n = Math.Min(per, cps.Length - from);
            if (n <= 0) return;
            fixed (int* p = cps)
                results[k] = (nint)Raylib.LoadFontData(Face.Pointer, Face.Length, PixelHeight, p + from, n, FontType.Default);
        });
        MakeRoomFor(cps.Length);
        try
        {
            for (int k = 0; k < parts; k++)
            {
                int from = k * per, n = Math.Min(per, cps.Length - from);
                if (n <= 0) continue;
                if (results[k] == 0) throw new InvalidOperationException($"rasterizing {n} glyph(s) of '{Face.Family}' failed");
                var infos = (GlyphInfo*)results[k];
                for (int i = 0; i < n; i++) Place(cps[from + i], ref infos[i]);
            }
        }
        finally
        {
            for (int k = 0; k < parts; k++)
                if (results[k] != 0) Raylib.UnloadFontData((GlyphInfo*)results[k], Math.Min(per, cps.Length - k * per));
        }
        return cps.Length;
    }

    private const int ParallelFrom = 256;

    private void Place(int cp, ref GlyphInfo info)
    {
        int w = info.Image.Data == null ? 0 : info.Image.Width, h = info.Image.Data == null ? 0 : info.Image.Height;
        // blank glyphs (space) take no atlas room
        if (w > 0 && h > 0 && IsBlank((byte*)info.Image.Data, w * h)) w = h = 0;
        short page = 0, x = 0, y = 0;
        if (w > 0 && h > 0)
        {
            (page, x, y) = Reserve(w, h);
            var pg = _pages[page];
            var src = (byte*)info.Image.Data;
            for (int row = 0; row < h; row++)
            {
                int dst = ((y + row) * pg.Width + x) * 2;
                for (int col = 0; col < w; col++)
                {
                    pg.Pixels[dst + col * 2] = 255;
                    pg.Pixels[dst + col * 2 + 1] = src[row * w + col];
                }
            }
            pg.MarkDirty(y, y + h);
        }
        // the rasterizer gives blank glyphs other than the space (the ideographic space U+3000) no advance: the font's
        int advance = info.AdvanceX > 0 ? info.AdvanceX : w > 0 ? w : FontAdvance(cp);
        _glyphs[cp] = new AtlasGlyph(page, x, y, (short)w, (short)h, (short)info.OffsetX, (short)info.OffsetY, (short)advance, true);
    }

    private static bool IsBlank(byte* p, int n)
    {
        for (int i = 0; i < n; i++) if (p[i] != 0) return false;
        return true;
    }

    private (short page, short x, short y) Reserve(int w, int h)
    {
        if (w + Padding > PageWidth) throw new InvalidOperationException($"glyph {w}px wide does not fit an atlas page");
        if (_pages.Count == 0) _pages.Add(NewPage());
        var page = _pages[^1];
        while (true)
        {
            if (_penX + w + Padding > page.Width)
            {
                // wider while the page is at most twice as wide as high (or the glyph needs it), else a new row
                if (page.Width < PageWidth && (page.Width <= page.Height * 2 || w + Padding > page.Width)) page.Grow(page.Width * 2, page.Height);
                else { _penX = 0; _penY += _rowHeight; _rowHeight = 0; }
                continue;
            }
            if (_penY + h + Padding > page.Height)
            {
                if (page.Height * 2 <= MaxPageHeight) page.Grow(page.Width, page.Height * 2);
                else
                {
                    _pages.Add(page = NewPage());
                    _penX = _penY = _rowHeight = 0;
                }
                continue;
            }
            break;
        }
        var at = ((short)(_pages.Count - 1), (short)(_penX + Padding / 2), (short)(_penY + Padding / 2));
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h + Padding);
        return at;
    }

    /// <summary>A batch of many glyphs grows the last page once to about the room they take, not by doubling glyph by glyph.</summary>
    private void MakeRoomFor(int glyphs)
    {
        if (glyphs < 64) return;
        if (_pages.Count == 0) _pages.Add(NewPage());
        var page = _pages[^1];
        long cell = (long)(PixelHeight + Padding) * (PixelHeight + Padding);
        long need = (long)(_penY + _rowHeight) * page.Width + glyphs * cell;
        int w = page.Width, h = page.Height;
        while ((long)w * h < need)
        {
            if (w < PageWidth && w <= h * 2) w *= 2;
            else if (h * 2 <= MaxPageHeight) h *= 2;
            else break;
        }
        if (w != page.Width || h != page.Height) page.Grow(w, h);
    }

    // room for a few glyphs: a page grows as glyphs come, so a size with a handful of them keeps a small texture
    private Page NewPage()
    {
        int side = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(PixelHeight + Padding)), 32, MaxPageHeight);
        return new Page(Math.Min(PageWidth, side * 2), side);
    }

    /// <summary>The page texture, uploaded or updated as needed. Needs a window (GL context).</summary>
    public Texture2D Texture(int page)
    {
        var pg = _pages[page];
        if (pg.Texture.Id == 0 || pg.Texture.Height != pg.Height || pg.Texture.Width != pg.Width)
        {
            if (pg.Texture.Id != 0)
            {
                Rlgl.DrawRenderBatchActive(); // queued quads may still use the old texture
                Raylib.UnloadTexture(pg.Texture);
            }
            fixed (byte* p = pg.Pixels)
            {
                var img = new Image { Data = p, Width = pg.Width, Height = pg.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                pg.Texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(pg.Texture, TextureFilter.Bilinear);
            TextureBuilds++;
            pg.ClearDirty();
        }
        else if (pg.DirtyFrom < pg.DirtyTo)
        {
            fixed (byte* p = pg.Pixels)
                Raylib.UpdateTextureRec(pg.Texture, new Rectangle(0, pg.DirtyFrom, pg.Width, pg.DirtyTo - pg.DirtyFrom), p + pg.DirtyFrom * pg.Width * 2);
            pg.ClearDirty();
        }
        return pg.Texture;
    }

    /// <summary>Coverage (0-255) of a pixel of a page, for tests and diagnostics.</summary>
    public byte Coverage(int page, int x, int y) => _pages[page].Pixels[(y * _pages[page].Width + x) * 2 + 1];

    public void Dispose()
    {
        // textures die with the window's context; unloading after it closed would crash
        bool live = Raylib.IsWindowReady();
        foreach (var pg in _pages)
            if (pg.Texture.Id != 0) { if (live) Raylib.UnloadTexture(pg.Texture); pg.Texture = default; }
        _pages.Clear();
        _glyphs.Clear();
    }

    private sealed class Page(int width, int height)
    {
        public int Width { get; private set; } = width;
        public int Height { get; private set; } = height;
        public byte[] Pixels { get; private set; } = new byte[width * height * 2];
        public Texture2D Texture;
        public int DirtyFrom = int.MaxValue, DirtyTo;

        /// <summary>A larger page with the glyphs where they were (a new size re-creates the texture).</summary>
        public void Grow(int width, int height)
        {
            var bigger = new byte[width * height * 2];
            if (width == Width) Pixels.CopyTo(bigger, 0);
            else
                for (int row = 0; row < Height; row++)
                    Pixels.AsSpan(row * Width * 2, Width * 2).CopyTo(bigger.AsSpan(row * width * 2));
            Pixels = bigger;
            Width = width;
            Height = height;
        }

        public void MarkDirty(int from, int to) { DirtyFrom = Math.Min(DirtyFrom, from); DirtyTo = Math.Max(DirtyTo, to); }
        public void ClearDirty() { DirtyFrom = int.MaxValue; DirtyTo = 0; }
    }
}
