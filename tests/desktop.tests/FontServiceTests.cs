/*
 * Tests how DesktopFontService measures text, fills its glyph atlases, turns to fallback fonts and
 * reports what is missing. Tests that only measure or draw share one service, built on first use.
 * Those that check warnings build their own, after starting a LogCapture, so that warnings raised
 * during construction are caught too. The class belongs to the "desktop log" collection because
 * that capture replaces a static sink.
 */
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;

namespace vantor.tests.desktop;

[Collection("desktop log")]
public class FontServiceTests
{
    /// <summary>
    /// Lazy, so the font is not loaded where the tests that use it are skipped. Atlases of this
    /// service live on between tests, so a test cannot expect an untouched one at a size that
    /// another test uses.
    /// </summary>
    private static readonly Lazy<DesktopFontService> _shared = new(() => new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path }));

    [NotoCjkFact]
    public void MetricsAreEmSizedAdditiveAndMultiline()
    {
        var f = _shared.Value;
        Assert.True(f.HasChinese);
        Assert.InRange(f.MeasureWidth("中", 20), 19, 20);                 // a Han glyph is one em wide
        Assert.InRange(f.LineHeight(20), 28, 30);                          // ascender to descender of this face: 1.448 em
        // Compared without tolerance: the width of a string is exactly the sum of its parts, with
        // nothing added or removed where the scripts meet.
        Assert.Equal(f.MeasureWidth("Hello", 20) + f.MeasureWidth("你好", 20), f.MeasureWidth("Hello你好", 20));
        Assert.True(f.MeasureWidth("W", 40) > f.MeasureWidth("W", 20));
        var two = f.Measure("长一点的行\n短", 20);
        // A text of several lines is as wide as its widest line and as high as the line count
        // times the line height.
        Assert.Equal(f.MeasureWidth("长一点的行", 20), two.X);
        Assert.Equal(2 * f.LineHeight(20), two.Y);
        Assert.Equal(0, f.MeasureWidth("", 20));

        // The text has 1 + 1 + 2 + 1 = 5 UTF-16 units, which makes 6 stops. Stop 3 falls between
        // the two halves of the emoji.
        var stops = f.CaretStops("a中😀b", 20);
        Assert.Equal(6, stops.Length);                                     // one stop per UTF-16 unit and one at the end
        Assert.Equal(stops[2], stops[3]);                                  // inside a surrogate pair counts as before it
        Assert.Equal(f.MeasureWidth("a中😀b", 20), stops[^1]);
    }

    [NotoCjkFact]
    public void AtlasesGrowWithoutLosingGlyphs()
    {
        var f = _shared.Value;
        // No other test here asks for size 37, so this atlas holds only the glyphs the service
        // puts in beforehand.
        var atlas = f.Atlas(37);
        int prebuilt = atlas.GlyphCount;
        Assert.True(prebuilt >= CommonCharacters.All.Length / 2);
        var before = Sum(atlas, '中');
        // Add returns how many glyphs were new. Those already present do not count, so the result
        // may stay below 3600.
        int added = atlas.Add(Enumerable.Range(0x4E00, 3600).ToArray());
        Assert.True(added > 3000);
        Assert.True(atlas.GlyphCount >= prebuilt + added);
        Assert.Equal(before, Sum(atlas, '中'));                            // growing kept earlier glyphs in place
        Assert.Same(atlas, f.Atlas(37));
        Assert.Equal(0, atlas.Add([0x4E00, '中']));                        // known glyphs are not rasterized again
    }

    [NotoCjkFact]
    public void AFewGlyphsKeepASmallPageThatGrowsInBothDirectionsWithTheGlyphsInPlace()
    {
        // An atlas made directly, without the service, so its page size reflects only the two
        // glyphs added next.
        using var atlas = new GlyphAtlas(_shared.Value.Face!, 64);
        atlas.Add("中文".Select(c => (int)c).ToArray());
        Assert.True(atlas.PageBytes <= 128 * 1024, $"two glyphs take {atlas.PageBytes} bytes of page");
        var first = Sum(atlas, '中');
        atlas.Add(Enumerable.Range(0x4E00, 40).ToArray());   // wider first
        Assert.Equal(first, Sum(atlas, '中'));
        atlas.Add(Enumerable.Range(0x5000, 1500).ToArray()); // then taller
        Assert.Equal(first, Sum(atlas, '中'));
        // Glyphs added while the page grew must have the same pixels as in an atlas of their own.
        // 0x4E01 comes from the first batch, and 0x55D0 lies near the end of the second, which
        // stops at 0x55DB.
        Assert.Equal(Sum(atlas, 0x4E01), Sum(Fresh(0x4E01), 0x4E01));
        Assert.Equal(Sum(atlas, 0x55D0), Sum(Fresh(0x55D0), 0x55D0));
    }

    private static GlyphAtlas Fresh(int cp)
    {
        var a = new GlyphAtlas(_shared.Value.Face!, 64);
        a.Add([cp]);
        return a;
    }

    /// <summary>
    /// A checksum of the glyph's pixels. Each coverage value is weighted by its column and row,
    /// counted from 1, so a shifted picture gives another sum: coverage 10 at x = 2, y = 1 adds 10
    /// * 3 * 2 = 60.
    /// </summary>
    private static long Sum(GlyphAtlas a, int cp)
    {
        var g = a.Get(cp);
        long s = 0;
        for (int y = 0; y < g.Height; y++) for (int x = 0; x < g.Width; x++) s += a.Coverage(g.Page, g.X + x, g.Y + y) * (x + 1) * (y + 1);
        return s;
    }

    [NotoCjkFact]
    public void AGlyphTheFaceLacksTakesRoomAndIsReportedOnce()
    {
        using var log = new LogCapture();
        // With no fallback fonts nothing can stand in for the emoji, and with an empty Prebuild
        // the atlases are not filled ahead.
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path, Prebuild = "", FallbackFonts = [] });
        float w = f.MeasureWidth("a\U0001F600b", 20);
        f.MeasureWidth("\U0001F600", 20);
        Assert.True(w > f.MeasureWidth("ab", 20));
        Assert.False(f.Atlas(20).Get(0x1F600).Present);
        Assert.Single(log.Warnings, m => m.Contains("U+1F600"));
    }

    [NotoCjkFact]
    public void CharactersTheMainFaceLacksComeFromTheFirstFallbackThatCanDrawThem()
    {
        const string emoji = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf", hebrew = "/usr/share/fonts/truetype/noto/NotoSansHebrew-Regular.ttf",
            mono = "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf";
        // Where one of the three fonts is missing, the test ends here and counts as passed, not
        // skipped.
        if (!File.Exists(emoji) || !File.Exists(hebrew) || !File.Exists(mono)) return;   // fonts-noto-core, fonts-noto-color-emoji, fonts-symbola
        using var log = new LogCapture();
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path, Prebuild = "", FallbackFonts = [emoji, hebrew, mono] });
        float smile = f.MeasureLineWidth("😀", 20), shalom = f.MeasureLineWidth("שלום", 20);
        Assert.Equal(["Noto Sans Hebrew", "Symbola"], f.Fallbacks.Select(x => x.Family));    // the colour bitmap font is passed over
        var symbola = f.Fallbacks[1];
        // Font units become pixels as advance * size / units per em: 1024 units at size 20 in a
        // face of 2048 units per em are 10 pixels.
        Assert.Equal(symbola.AdvanceUnits(0x1F600) * 20f / symbola.UnitsPerEm, smile, 3);
        Assert.True(shalom > 20);
        Assert.True(f.MeasureWidth("😀", 20) > 10);
        Assert.Empty(log.Warnings);
        f.MeasureLineWidth("\U0010FFFD", 20);
        Assert.Single(log.Warnings, m => m.Contains("U+10FFFD"));
    }

    [NotoCjkFact]
    public void InvisibleCharactersAndMarksTakeNoRoom()
    {
        var f = _shared.Value;
        float ab = f.MeasureLineWidth("ab", 20);
        // Zero-width spaces and joiners, direction marks, the byte order mark, the soft hyphen and
        // DEL stand between the letters and must add no width.
        Assert.Equal(ab, f.MeasureLineWidth("a\u200B\u200C\u200D\u200E\u200F\u202A\u202E\u2066\u2069\u2060\uFEFF\u00AD\u007Fb", 20), 3);
        Assert.Equal(f.MeasureWidth("ab", 20), f.MeasureWidth("a\u200B\u202E\u007Fb", 20), 3);
        Assert.Equal(f.MeasureLineWidth("e", 20), f.MeasureLineWidth("e\u0301\u0302", 20), 3);
    }

    [Fact]
    public void WithoutAChineseFontOneWarningNamesThePackage()
    {
        using var log = new LogCapture();
        // With a missing file and system fonts turned off no face can be found. The service must
        // still be built, with Face null, and say both which path failed and which package would
        // help.
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = "/nonexistent/font.ttf", UseSystemFonts = false });
        Assert.Null(f.Face);
        Assert.False(f.HasChinese);
        Assert.Single(log.Warnings, m => m.Contains("fonts-noto-cjk"));
        Assert.Contains(log.Warnings, m => m.Contains("/nonexistent/font.ttf"));
    }

    [Fact]
    public void ALatinOnlyFontFileIsUsedWithAWarning()
    {
        // Takes the first Latin font present on the machine; without one there is nothing to test
        // and the method returns.
        var latin = SystemFonts.LatinPaths.FirstOrDefault(File.Exists);
        if (latin == null) return;
        using var log = new LogCapture();
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = latin, Prebuild = "" });
        Assert.NotNull(f.Face);
        Assert.False(f.HasChinese);
        Assert.True(f.MeasureWidth("Hello", 20) > 0);
        Assert.Contains(log.Warnings, m => m.Contains("no Chinese glyphs"));
    }
}
