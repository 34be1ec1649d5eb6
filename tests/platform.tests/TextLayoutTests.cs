/*
 * Checks where text wraps, how wide runs of characters are, which index a point maps to, how
 * right-to-left text is reordered for drawing and when a label clips. The wrapping tests go
 * through one helper that parses a string, lays it out and returns the characters of each line, so
 * expectations are plain strings. Expected numbers are worked out from the headless metric, so a
 * change to it moves them. The last test instead builds labels in a UiRig and reads the draw list
 * after one frame.
 */
using vantor.platform.ui;

namespace vantor.tests.platform;

/// <summary>Line breaking and character widths of the text layout, with the headless metric (wide 1 em, other 0.5 em).</summary>
public class TextLayoutTests
{
    /// <summary>
    /// At this size a wide character takes 10 units and a Latin letter 5; the break widths and
    /// measured widths below are worked out from it.
    /// </summary>
    private const float Size = 10;

    private static string[] Lines(string text, float width)
    {
        var layout = TextLayout.Build(RichText.Parse(text, Size, FontStyle.Normal, true), HeadlessFontService.Instance, width, 1, Size);
        // CharStart and CharEnd index the plain text, with the end exclusive. A character
        // belonging to no line would vanish here, which is what the tests that join the lines
        // again detect.
        return layout.Lines.Select(l => layout.Plain[l.CharStart..l.CharEnd]).ToArray();
    }

    // widths where the old wrapping put the punctuation on the wrong end of a line
    public static TheoryData<string, float, string[]> Breaks => new()
    {
        { "[私聊]玩家B请竖起耳朵。", 110, ["[私聊]玩家B请竖起耳", "朵。"] },
        { "没变。", 25, ["没", "变。"] },
        { "末班车，就要开了。", 35, ["末班", "车，就", "要开", "了。"] },
        { "你确定吗？好的。", 40, ["你确定", "吗？好", "的。"] },
        { "他说（小声）你好", 30, ["他说", "（小", "声）你", "好"] },
        { "他说“走吧”。好", 30, ["他说", "“走", "吧”。", "好"] },
        { "他说……好吧", 25, ["他", "说……", "好吧"] },
        { "等一下——我来了", 45, ["等一下——", "我来了"] },
        { "等一下——我来了", 35, ["等一下", "——我来", "了"] },
        { "今日は時々雨", 40, ["今日は", "時々雨"] },
        { "あちょっと", 30, ["あ", "ちょっ", "と"] },
        { "カレーライス", 20, ["カ", "レー", "ライ", "ス"] },
        { "hello wonderful world", 60, ["hello ", "wonderful ", "world"] },
        { "玩家B说hello，world", 50, ["玩家B说", "hello，", "world"] },
        { "价格：100%满意", 35, ["价格：", "100%满", "意"] },
        { "well-known", 30, ["well-", "known"] },
    };

    /// <summary>
    /// In the first case the whole string is 115 wide against 110. Moving 。 down alone would start
    /// a line with it, so 朵 goes too and the first line ends at 95. The dash pair moves as one
    /// piece: 等一下—— is 40 wide, which fits 45 but not 35.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void LinesBreakWhereChineseJapaneseAndLatinTextAllowIt(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void AtEveryWidthNoLineStartsWithClosingPunctuationAndNoneEndsWithAnOpeningBracket()
    {
        const string text = "[私聊]玩家B请竖起耳朵。你听到了吗？那边好像有声音，快点过来！「等等」他说：“好的。”然后……走了——再见。（完）";
        const string noStart = "。，、？！：；」』）】》…]”";
        const string noEnd = "「『（【《[“";
        // from the widest unbreakable piece ("（完）") up
        for (float width = 30; width <= 200; width += 5)
        {
            var lines = Lines(text, width);
            // Joining the lines must give back the input, so wrapping may neither drop nor repeat
            // a character.
            Assert.Equal(text, string.Concat(lines));
            for (int i = 0; i < lines.Length; i++)
            {
                if (i > 0) Assert.False(noStart.Contains(lines[i][0]), $"width {width}: line {i} '{lines[i]}' starts with punctuation");
                if (i < lines.Length - 1) Assert.False(noEnd.Contains(lines[i][^1]), $"width {width}: line {i} '{lines[i]}' ends with an opening bracket");
            }
        }
    }

    [Theory]
    [InlineData("a\u0301\u0302bcd", 10)]    // marks stay with their base
    [InlineData("😀😀😀", 10)]               // a pair is never split
    [InlineData("👨\u200D👩\u200D👧x", 10)]  // nor a joined sequence
    public void AWordWiderThanTheLineBreaksBetweenCharactersOnly(string text, float width)
    {
        var lines = Lines(text, width);
        Assert.Equal(text, string.Concat(lines));
        // The first line starts at the start of the text, so only later lines can begin inside a
        // character: on a low surrogate, a joiner or a mark.
        foreach (var line in lines.Skip(1))
            Assert.False(char.IsLowSurrogate(line[0]) || line[0] == '\u200D' || TextChars.IsNonSpacingMark(line[0]), $"'{line}' starts inside a character");
    }

    [Theory]
    [InlineData("a😀b😀c")]                    // pairs
    [InlineData("x👨\u200D👩\u200D👧y")]     // a joined sequence
    [InlineData("e\u0301\u0302f")]            // marks over their base
    public void APointNeverFallsInsideACharacter(string text)
    {
        // An infinite width rules out wrapping, so the scan below moves along a single line.
        var layout = TextLayout.Build(RichText.Parse(text, Size, FontStyle.Normal, true), HeadlessFontService.Instance, float.PositiveInfinity, 1, Size);
        int last = 0;
        // The scan starts left of the text and goes past its right end, so clamping at both sides
        // is covered too.
        for (float x = -2; x < layout.Width + 5; x += 0.5f)
        {
            int i = layout.IndexAt(x, 1, HeadlessFontService.Instance, Size, FontStyle.Normal);
            Assert.False(TextChars.InsideCluster(text, i), $"x {x}: index {i} is inside a character");
            // Moving right may never move the index back; a cluster is passed in one jump from its
            // start to its end.
            Assert.True(i >= last, $"x {x}: index {i} before {last}");
            last = i;
        }
        // Past the right edge the index is the text length, the caret position after the last
        // character.
        Assert.Equal(text.Length, last);
    }

    /// <summary>
    /// Only visible base characters count: a, b and c with two joiners between them measure 3 * 5 =
    /// 15, and e with an accent measures 5.
    /// </summary>
    [Theory]
    [InlineData("a\u200Bb", 10)]
    [InlineData("a\u200Cb\u200Dc", 15)]
    [InlineData("\u202Eab\u202C\u200E\u200F\u2066\u2069", 10)]
    [InlineData("a\u007F\u0085b", 10)]
    [InlineData("e\u0301", 5)]
    [InlineData("\uFEFFa\u2060b", 10)]
    public void InvisibleCharactersAndMarksOverTheirBaseTakeNoRoom(string text, float width) =>
        Assert.Equal(width, HeadlessFontService.Instance.MeasureWidth(text, Size, FontStyle.Normal));

    [Fact]
    public void AZeroWidthSpaceIsABreakOpportunityInsideAWord()
    {
        Assert.Equal(["abc\u200B", "def"], Lines("abc\u200Bdef", 20));
        // Without the zero width space the word is cut only where it overflows: four letters fill
        // the 20 units exactly.
        Assert.Equal(["abcd", "ef"], Lines("abcdef", 20));
    }

    [Fact]
    public void TheIdeographicSpaceIsKept()
    {
        Assert.Equal(["\u3000\u3000第一", "章开始了"], Lines("\u3000\u3000第一章开始了", 40));
        var layout = TextLayout.Build(RichText.Parse("\u3000他说", Size, FontStyle.Normal, true), HeadlessFontService.Instance, 100, 1, Size);
        // The leading ideographic space counts as a wide character, so three of them make 30.
        Assert.Equal(30, layout.Lines[0].Width);
    }

    /// <summary>
    /// The paragraph is left-to-right here, so text outside the Hebrew runs stays in place, such as
    /// a final exclamation mark. A number after or between Hebrew words joins their run: it changes
    /// sides with them, but its digits keep their order.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData("שלום", "םולש")]
    [InlineData("hi שלום עולם!", "hi םלוע םולש!")]
    [InlineData("שלום עולם!", "םלוע םולש!")]
    [InlineData("你好 שלום 123 世界", "你好 123 םולש 世界")]
    [InlineData("(שלום)", "(םולש)")]
    [InlineData("a (שלום) b", "a (םולש) b")]
    [InlineData("מחיר 3.50 שקל", "לקש 3.50 ריחמ")]
    [InlineData("שָׁלוֹם", "םוֹלשָׁ")]                  // marks stay after their base
    [InlineData("עולם ZWJ 👨\u200D👩 zero", "םלוע ZWJ 👨\u200D👩 zero")]   // a wrapped line of a left-to-right paragraph
    [InlineData("\u200Fשלום", "\u200Fםולש")]
    public void RightToLeftRunsAreDrawnInVisualOrder(string logical, string visual) =>
        Assert.Equal(visual, VisualOrder.Apply(logical));

    /// <summary>
    /// With a right-to-left paragraph the whole order flips: the final exclamation mark moves to
    /// the left end, while "and" and "12" still read forwards.
    /// </summary>
    [Theory]
    [InlineData("שלום עולם!", "!םלוע םולש")]
    [InlineData("عربي and עברית 12", "12 תירבע and يبرع")]
    public void InARightToLeftParagraphLeftToRightWordsAndNumbersKeepTheirOrder(string logical, string visual) =>
        Assert.Equal(visual, VisualOrder.Apply(logical, rightToLeftParagraph: true));

    [Fact]
    public void ALabelClipsTextThatDoesNotFitAndMarksToItsRectangle()
    {
        using var rig = new UiRig();
        TextLabel? fits = null, spills = null, marks = null, pointLabel = null;
        rig.Run(() =>
        {
            fits = UI.CreateLabel("fits", rig.Canvas.transform, "short", 10);
            UiRig.At(fits.rectTransform, 10, 10, 200, 20);
            spills = UI.CreateLabel("spills", rig.Canvas.transform, "a line that wraps over many more lines than fit here", 10);
            UiRig.At(spills.rectTransform, 10, 50, 60, 20);
            marks = UI.CreateLabel("marks", rig.Canvas.transform, "Z\u0337\u0335\u0334a\u0336\u0338l", 10);
            UiRig.At(marks.rectTransform, 10, 100, 200, 20);
            // A zero-size rectangle would hide the text if it were used as a clip, so this label
            // must get the full screen.
            pointLabel = UI.CreateLabel("point", rig.Canvas.transform, "no box", 10);
            UiRig.At(pointLabel.rectTransform, 10, 150, 0, 0);
        });
        rig.Device.RunFrames(1);
        var screen = new Rect(0, 0, 1280, 720);
        var texts = UISystem.For(rig.Device).DrawList.Texts.ToList();
        // Draw commands are matched to labels by reference, and the first run stands for the
        // label's clip.
        Rect ClipOf(TextLabel l) => texts.First(c => ReferenceEquals(c.Source, l)).Clip;
        Assert.Equal(screen, ClipOf(fits!));
        // The 60-unit box holds 12 letters a line, so this text wraps into more lines than 20
        // units of height can show.
        Assert.Equal(new Rect(10, 50, 60, 20), ClipOf(spills!));
        // These two letters fit easily; the stacked marks are what makes the label clip.
        Assert.Equal(new Rect(10, 100, 200, 20), ClipOf(marks!));
        Assert.Equal(screen, ClipOf(pointLabel!));
        // lines wholly below the label are not drawn at all
        Assert.True(texts.Count(c => ReferenceEquals(c.Source, spills)) <= 2);
    }
}
