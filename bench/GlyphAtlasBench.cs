/*
 * Times glyph rasterizing and packing, and text measuring, without opening a window. The first
 * class builds a full atlas from scratch, once through raylib's loader and once through
 * GlyphAtlas, using the same code points and pixel size. The second refills an atlas before each
 * iteration and times only the addition of further characters.
 */
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using vantor.platform.desktop.fonts;

namespace vantor.bench;

/// <summary>
/// Glyph atlas work on the CPU (no window): a fresh atlas of 3,600 Han glyphs against the library's own
/// rasterize-and-pack of the same characters (the baseline), and measuring a chat line.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public unsafe class GlyphAtlasBench
{
    private DesktopFontService _fonts = null!;
    private FontFace _face = null!;
    private int[] _han = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fonts = new DesktopFontService(new FontServiceOptions { Prebuild = "" });
        _face = _fonts.Face ?? throw new InvalidOperationException("no font found");
        _han = Enumerable.Range(0x4E00, 3600).ToArray();
        // Fills the atlas for size 20, the size MeasureChatLine asks for, outside the timed part.
        _fonts.Atlas(20).Add(_han);
    }

    [GlobalCleanup]
    public void Cleanup() => _fonts.Dispose();

    [Benchmark(Baseline = true)]
    public int LibraryRasterizeAndPack()
    {
        Rectangle* recs = null;
        // Both arrays stay pinned while raylib reads them through raw pointers, so the garbage
        // collector can't move them.
        fixed (byte* data = _face.Data)
        fixed (int* cps = _han)
        {
            var glyphs = Raylib.LoadFontData(data, _face.Data.Length, 29, cps, _han.Length, FontType.Default);
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, _han.Length, 29, 2, 0);
            // The image, the rectangles and the glyph data are native memory that the garbage
            // collector doesn't free; without these three calls every invocation would leak them.
            Raylib.UnloadImage(image);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, _han.Length);
        }
        return _han.Length;
    }

    [Benchmark]
    public int FreshAtlas3600()
    {
        // Disposal falls inside the timed method, as the frees do in the baseline.
        using var atlas = new GlyphAtlas(_face, 29);
        return atlas.Add(_han);
    }

    [Benchmark]
    public float MeasureChatLine() => _fonts.MeasureWidth("玩家A：我们需要找到密码才能打开电脑 Hello 123", 20);
}

/// <summary>Adding characters to an atlas that already holds 3,600 (what a new chat line costs at worst).</summary>
[InProcess]
[InvocationCount(1)]
[IterationCount(15)]
public class GlyphAtlasGrowthBench
{
    private FontFace _face = null!;
    private GlyphAtlas _atlas = null!;
    /// <summary>
    /// Starts at 0x5C10, right after the 3,600 code points Fill adds, so none of these are among
    /// them.
    /// </summary>
    private readonly int[] _new300 = Enumerable.Range(0x4E00 + 3600, 300).ToArray();
    private readonly int[] _new20 = Enumerable.Range(0x4E00 + 3600, 20).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        using var fonts = new DesktopFontService(new FontServiceOptions { Prebuild = "" });
        _face = fonts.Face ?? throw new InvalidOperationException("no font found");
    }

    /// <summary>
    /// Add changes the atlas, so each iteration starts from a new one and makes a single
    /// invocation; a second would no longer be adding new characters.
    /// </summary>
    [IterationSetup]
    public void Fill()
    {
        _atlas = new GlyphAtlas(_face, 29);
        _atlas.Add(Enumerable.Range(0x4E00, 3600).ToArray());
    }

    [IterationCleanup]
    public void Drop() => _atlas.Dispose();

    [Benchmark(Baseline = true)]
    public int Add20() => _atlas.Add(_new20);

    [Benchmark]
    public int Add300() => _atlas.Add(_new300);
}
