/*
 * Holds the helpers of the font tests together with tests for choosing a face, reading font data,
 * measuring text and growing glyph atlases. NotoCjkFactAttribute skips a test where the Noto
 * collection is not installed, and LogCapture gathers log messages in a list until it is disposed.
 * The log sink is static, so the service tests join a collection that does not run in parallel
 * with others. Glyphs are compared by their pixels, either as text through Bitmap or as a weighted
 * checksum through Sum.
 */
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;

namespace vantor.tests.desktop;

/// <summary>A test that needs Debian's Noto Sans CJK collection.</summary>
public sealed class NotoCjkFactAttribute : FactAttribute
{
    public const string Path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason, so a missing font
    /// does not appear as a failure.
    /// </summary>
    public NotoCjkFactAttribute() { if (!File.Exists(Path)) Skip = "fonts-noto-cjk is not installed"; }
}

/// <summary>Tests that swap the backend's log sink run one at a time.</summary>
[CollectionDefinition("desktop log", DisableParallelization = true)]
public sealed class LogCollection;

/// <summary>
/// Use it in a using statement, declared before the code whose messages are wanted. Captures that
/// overlap must be disposed in reverse order, or a sink that is already finished is put back.
/// </summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the old sink before the
    /// constructor replaces it.
    /// </summary>
    private readonly Action<DesktopLogLevel, string> _previous = DesktopLog.Sink;
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// Keeps each message that is not Info, and passes none on to the previous sink. The lock lets
    /// several threads log at once without harming the list.
    /// </summary>
    public LogCapture() => DesktopLog.Sink = (level, text) => { if (level != DesktopLogLevel.Info) lock (Warnings) Warnings.Add(text); };
    public void Dispose() => DesktopLog.Sink = _previous;
}

public class FaceSelectionTests
{
    /// <summary>
    /// The inputs are the family names, the language ids per face and the index that must win.
    /// Faces can be told apart by a language id (0x804 is Chinese as used in the PRC) or by the
    /// name. The last row sets a monospaced SC face before a proportional one, and the proportional
    /// one has to win.
    /// </summary>
    public static TheoryData<string[], int[][], int> Collections => new()
    {
        { ["Noto Sans CJK JP", "Noto Sans CJK KR", "Noto Sans CJK SC", "Noto Sans CJK TC"], [[0x409, 0x411], [0x409, 0x412], [0x409, 0x804], [0x409, 0x404]], 2 },
        { ["PingFang HK", "PingFang SC", "PingFang TC"], [[0x409], [0x409], [0x409]], 1 },
        { ["Microsoft YaHei", "Microsoft YaHei UI"], [[0x409, 0x804], [0x409, 0x804]], 0 },
        { ["Some Font TC", "Some Font"], [[0x409], [0x409]], 1 },
        { ["Hiragino Sans GB"], [[0x409]], 0 },
        { ["Noto Sans Mono CJK SC", "Noto Sans CJK SC"], [[0x804], [0x804]], 1 },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void TheSimplifiedChineseFaceIsChosen(string[] families, int[][] languages, int expected)
    {
        // Pairs each family with the ids at the same position; a languages array that is too short
        // would throw here.
        var faces = families.Select((f, i) => new FaceName(i, f, [f], languages[i].ToHashSet())).ToList();
        Assert.Equal(expected, FontFace.SimplifiedChineseIndex(faces));
    }

    [Fact]
    public void FontconfigListingPutsARegularSansScFaceFirst()
    {
        // Each line is path, face index, family names and style, split by tabs. A family field may
        // hold several names split by commas, as in the first line.
        string[] lines =
        [
            "/f/NotoSansCJK-Bold.ttc\t2\tNoto Sans CJK SC,Noto Sans CJK SC Bold\tBold",
            "/f/NotoSansCJK-Regular.ttc\t3\tNoto Sans CJK TC\tRegular",
            "/f/NotoSansCJK-Regular.ttc\t7\tNoto Sans Mono CJK SC\tRegular",
            "/f/NotoSerifCJK-Regular.ttc\t2\tNoto Serif CJK SC\tRegular",
            "/f/NotoSansCJK-Regular.ttc\t2\tNoto Sans CJK SC\tRegular",
            "garbage",
        ];
        var ranked = SystemFonts.RankListed(lines).ToList();
        // Path and index are compared together, because the same .ttc path occurs with the face
        // indexes 3, 7 and 2.
        Assert.Equal(("/f/NotoSansCJK-Regular.ttc", (int?)2), (ranked[0].Path, ranked[0].Index));
        // Six lines go in and five come out: the one that does not have the fields is left out
        // without an exception.
        Assert.Equal(5, ranked.Count);
    }

    /// <summary>
    /// The rows cover data too short for a header, two known tags with nothing usable behind them,
    /// and a tag that belongs to no font.
    /// </summary>
    public static TheoryData<byte[], int> BadFonts => new()
    {
        { [1, 2, 3], 0 },
        { "ttcf\0\u0001\0\0\0\0\0\0"u8.ToArray(), 0 },                     // collection of zero faces
        { "OTTO\0\u0009\0\0\0\0\0\0"u8.ToArray(), 0 },                     // directory claims 9 tables, has none
        { "GIF89a.........."u8.ToArray(), 0 },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void BrokenFontDataIsAClearError(byte[] data, int index) =>
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(data, index));

    [NotoCjkFact]
    public void AFaceOfACollectionBecomesAStandaloneFontTheRasterizerReads()
    {
        var bytes = File.ReadAllBytes(NotoCjkFactAttribute.Path);
        Assert.Equal(2, FontFace.SimplifiedChineseIndex(FontFace.ListFaces(bytes)));
        // Asking for a face the collection does not have must fail, not fall back to another face.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(bytes, 10));
        var sc = FontFace.FromBytes(bytes, 2);
        Assert.Equal("Noto Sans CJK SC", sc.Family);
        // The extracted data starts with the tag of a single CFF-based OpenType font instead of
        // the collection's ttcf, so it can be read without the rest of the file.
        Assert.Equal("OTTO"u8.ToArray(), sc.Data[..4].ToArray());
        Assert.True(sc.Covers("中文简体 Latin 123，。"));
        Assert.False(sc.HasGlyph(0x1F600));

        // '直' differs between the Japanese and the Chinese face: the chosen face is the one drawn
        var jp = FontFace.FromBytes(bytes, 0);
        Assert.NotEqual(Bitmap(jp, '直'), Bitmap(sc, '直'));
        Assert.Equal(Bitmap(sc, '直'), Bitmap(FontFace.FromBytes(bytes, 2), '直'));

        // loaded from the file: mapped in place, the same face picked, the same glyphs and advances
        using var loaded = FontFace.Load(NotoCjkFactAttribute.Path, null);
        Assert.True(loaded.Mapped);
        Assert.Equal((2, "Noto Sans CJK SC"), (loaded.Index, loaded.Family));
        Assert.Equal(Bitmap(sc, '直'), Bitmap(loaded, '直'));
        Assert.Equal(sc.AdvanceUnits('W'), loaded.AdvanceUnits('W'));
        Assert.Throws<InvalidDataException>(() => FontFace.Load(NotoCjkFactAttribute.Path, 10));
    }

    /// <summary>
    /// Gives a glyph as rows of '#' and '.', split at half coverage, so equal strings mean equal
    /// shapes at size 48. It fails at once if the glyph is missing or has no width, since two empty
    /// pictures would compare as equal.
    /// </summary>
    private static string Bitmap(FontFace face, int cp)
    {
        using var atlas = new GlyphAtlas(face, 48);
        var g = atlas.Get(cp);
        Assert.True(g.Present && g.Width > 0);
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < g.Height; y++)
        {
            for (int x = 0; x < g.Width; x++) sb.Append(atlas.Coverage(g.Page, g.X + x, g.Y + y) > 127 ? '#' : '.');
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

[Collection("desktop log")]
public class FontServiceTests
{
    /// <summary>
    /// Created by the first test that reads Value, and shared after that. A skipped test does not
    /// touch it, so the font file is not needed then.
    /// </summary>
    private static readonly Lazy<DesktopFontService> _shared = new(() => new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path }));

    [NotoCjkFact]
    public void MetricsAreEmSizedAdditiveAndMultiline()
    {
        var f = _shared.Value;
        Assert.True(f.HasChinese);
        Assert.InRange(f.MeasureWidth("中", 20), 19, 20);                 // a Han glyph is one em wide
        Assert.InRange(f.LineHeight(20), 28, 30);                          // ascender to descender of this face: 1.448 em
        // Holds only while widths are plain sums of advances; kerning or rounding of the whole
        // string would break the equality.
        Assert.Equal(f.MeasureWidth("Hello", 20) + f.MeasureWidth("你好", 20), f.MeasureWidth("Hello你好", 20));
        Assert.True(f.MeasureWidth("W", 40) > f.MeasureWidth("W", 20));
        var two = f.Measure("长一点的行\n短", 20);
        Assert.Equal(f.MeasureWidth("长一点的行", 20), two.X);
        // Two lines take exactly two line heights, with no extra gap between them.
        Assert.Equal(2 * f.LineHeight(20), two.Y);
        Assert.Equal(0, f.MeasureWidth("", 20));

        // There is a stop before each UTF-16 unit and one after the last. The emoji takes two
        // units, so stops 2 and 3 share a position and the caret cannot stand inside it.
        var stops = f.CaretStops("a中😀b", 20);
        Assert.Equal(6, stops.Length);                                     // one stop per UTF-16 unit and one at the end
        Assert.Equal(stops[2], stops[3]);                                  // inside a surrogate pair counts as before it
        Assert.Equal(f.MeasureWidth("a中😀b", 20), stops[^1]);
    }

    [NotoCjkFact]
    public void AtlasesGrowWithoutLosingGlyphs()
    {
        var f = _shared.Value;
        // Size 37 belongs to this test alone, so the counts below are not changed by glyphs that
        // other tests add.
        var atlas = f.Atlas(37);
        int prebuilt = atlas.GlyphCount;
        Assert.True(prebuilt >= CommonCharacters.All.Length / 2);
        var before = Sum(atlas, '中');
        // The range starts at U+4E00, the first of the common Han characters. Some of its glyphs
        // may be in the atlas already, so the bound is 3000 and not 3600.
        int added = atlas.Add(Enumerable.Range(0x4E00, 3600).ToArray());
        Assert.True(added > 3000);
        Assert.True(atlas.GlyphCount >= prebuilt + added);
        Assert.Equal(before, Sum(atlas, '中'));                            // growing kept earlier glyphs in place
        // The service keeps one atlas per size, so asking again returns the grown one and not a
        // new one.
        Assert.Same(atlas, f.Atlas(37));
        Assert.Equal(0, atlas.Add([0x4E00, '中']));                        // known glyphs are not rasterized again
    }

    [NotoCjkFact]
    public void AFewGlyphsKeepASmallPageThatGrowsInBothDirectionsWithTheGlyphsInPlace()
    {
        // This atlas belongs to the test and starts without prebuilt glyphs; one from the service
        // would already have a larger page.
        using var atlas = new GlyphAtlas(_shared.Value.Face!, 64);
        atlas.Add("中文".Select(c => (int)c).ToArray());
        Assert.True(atlas.PageBytes <= 128 * 1024, $"two glyphs take {atlas.PageBytes} bytes of page");
        var first = Sum(atlas, '中');
        atlas.Add(Enumerable.Range(0x4E00, 40).ToArray());   // wider first
        Assert.Equal(first, Sum(atlas, '中'));
        atlas.Add(Enumerable.Range(0x5000, 1500).ToArray()); // then taller
        Assert.Equal(first, Sum(atlas, '中'));
        // One glyph from each growth step is compared with the same glyph drawn alone, which shows
        // that new glyphs are placed whole on a page that has changed its size.
        Assert.Equal(Sum(atlas, 0x4E01), Sum(Fresh(0x4E01), 0x4E01));
        Assert.Equal(Sum(atlas, 0x55D0), Sum(Fresh(0x55D0), 0x55D0));
    }

    /// <summary>
    /// Builds an atlas with a single glyph at size 64, the size of the atlas under test, since sums
    /// from different sizes could not be compared.
    /// </summary>
    private static GlyphAtlas Fresh(int cp)
    {
        var a = new GlyphAtlas(_shared.Value.Face!, 64);
        a.Add([cp]);
        return a;
    }

    /// <summary>
    /// Multiplies each coverage value by column + 1 and row + 1 before adding. Counting from 1
    /// keeps the first row and column in the sum, and the weights make it depend on where the
    /// pixels are, not only on how many there are.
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
        // An empty fallback list forces the case where no font has the character.
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path, Prebuild = "", FallbackFonts = [] });
        float w = f.MeasureWidth("a\U0001F600b", 20);
        // The second measurement repeats the missing character, so a warning given per use would
        // show up twice in the list.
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
        // Returns early where a font is not installed; the run then shows a pass with nothing
        // checked.
        if (!File.Exists(emoji) || !File.Exists(hebrew) || !File.Exists(mono)) return;   // fonts-noto-core, fonts-noto-color-emoji, fonts-symbola
        using var log = new LogCapture();
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = NotoCjkFactAttribute.Path, Prebuild = "", FallbackFonts = [emoji, hebrew, mono] });
        float smile = f.MeasureLineWidth("😀", 20), shalom = f.MeasureLineWidth("שלום", 20);
        Assert.Equal(["Noto Sans Hebrew", "Symbola"], f.Fallbacks.Select(x => x.Family));    // the colour bitmap font is passed over
        var symbola = f.Fallbacks[1];
        // The expected width comes from the fallback's own advance and units per em, so it fails
        // if the main face's scale were used for a borrowed glyph.
        Assert.Equal(symbola.AdvanceUnits(0x1F600) * 20f / symbola.UnitsPerEm, smile, 3);
        Assert.True(shalom > 20);
        Assert.True(f.MeasureWidth("😀", 20) > 10);
        Assert.Empty(log.Warnings);
        // None of the fonts draws this code point, so the list, empty until now, gets its first
        // and only matching warning.
        f.MeasureLineWidth("\U0010FFFD", 20);
        Assert.Single(log.Warnings, m => m.Contains("U+10FFFD"));
    }

    [NotoCjkFact]
    public void InvisibleCharactersAndMarksTakeNoRoom()
    {
        var f = _shared.Value;
        float ab = f.MeasureLineWidth("ab", 20);
        // A whole series of invisible characters is measured at once, so one of them taking up
        // room is enough to fail.
        Assert.Equal(ab, f.MeasureLineWidth("a\u200B\u200C\u200D\u200E\u200F\u202A\u202E\u2066\u2069\u2060\uFEFF\u00AD\u007Fb", 20), 3);
        Assert.Equal(f.MeasureWidth("ab", 20), f.MeasureWidth("a\u200B\u202E\u007Fb", 20), 3);
        // The two combining accents sit on the e and must leave the advance as it was.
        Assert.Equal(f.MeasureLineWidth("e", 20), f.MeasureLineWidth("e\u0301\u0302", 20), 3);
    }

    [Fact]
    public void WithoutAChineseFontOneWarningNamesThePackage()
    {
        using var log = new LogCapture();
        // Turning system fonts off makes the result the same on each machine, whatever fonts are
        // installed.
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = "/nonexistent/font.ttf", UseSystemFonts = false });
        Assert.Null(f.Face);
        Assert.False(f.HasChinese);
        Assert.Single(log.Warnings, m => m.Contains("fonts-noto-cjk"));
        Assert.Contains(log.Warnings, m => m.Contains("/nonexistent/font.ttf"));
    }

    [Fact]
    public void ALatinOnlyFontFileIsUsedWithAWarning()
    {
        // Depends on the machine: the first listed path that exists is used, and with none of them
        // the test ends without a check.
        var latin = SystemFonts.LatinPaths.FirstOrDefault(File.Exists);
        if (latin == null) return;
        using var log = new LogCapture();
        using var f = new DesktopFontService(new FontServiceOptions { FontPath = latin, Prebuild = "" });
        Assert.NotNull(f.Face);
        // A face without Chinese is still used for measuring; HasChinese and the warning are how
        // the lack is reported.
        Assert.False(f.HasChinese);
        Assert.True(f.MeasureWidth("Hello", 20) > 0);
        Assert.Contains(log.Warnings, m => m.Contains("no Chinese glyphs"));
    }
}
