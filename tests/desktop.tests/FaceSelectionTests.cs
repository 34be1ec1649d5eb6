/*
 * Tests which face is picked from a font collection and how font data is read. The selection tests
 * feed made-up names, languages and listing lines to the code, so they need no installed font. The
 * last test uses the real Noto CJK collection and follows the picked face as far as the
 * rasterizer. There Bitmap turns a glyph into text, so two faces can be compared by what they
 * draw.
 */
using vantor.platform.desktop;
using vantor.platform.desktop.fonts;

namespace vantor.tests.desktop;

public class FaceSelectionTests
{
    /// <summary>
    /// A row holds the family names in face order, the language ids of each face and the expected
    /// index. Among the Windows language ids, 0x804 is Chinese (PRC), 0x404 Chinese (Taiwan), 0x411
    /// Japanese, 0x412 Korean and 0x409 US English. Where the ids are equal for each face, as for
    /// PingFang, the name has to decide.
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
        // The position in the array becomes the face index, and languages needs an entry for each
        // family.
        var faces = families.Select((f, i) => new FaceName(i, f, [f], languages[i].ToHashSet())).ToList();
        Assert.Equal(expected, FontFace.SimplifiedChineseIndex(faces));
    }

    [Fact]
    public void FontconfigListingPutsARegularSansScFaceFirst()
    {
        // The fields are split by tabs: path, face index, family names, style. The expected winner
        // stands behind the bold, TC, mono and serif lines, so input order alone cannot put it
        // first.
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
        Assert.Equal(("/f/NotoSansCJK-Regular.ttc", (int?)2), (ranked[0].Path, ranked[0].Index));
        // The line without tabs is dropped, while the five others stay in the list as lower
        // choices.
        Assert.Equal(5, ranked.Count);
    }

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
        // An index past the last face is reported with the same exception type as broken data.
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(bytes, 10));
        var sc = FontFace.FromBytes(bytes, 2);
        Assert.Equal("Noto Sans CJK SC", sc.Family);
        // A collection starts with ttcf, while OTTO marks a single OpenType font with CFF
        // outlines, so the face has been given a header of its own.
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
    /// Draws the glyph at size 48 and writes one character per pixel, '#' for coverage above 127
    /// and '.' otherwise. Pixels are read relative to the glyph's own corner, so its place in the
    /// atlas does not affect the text.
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
