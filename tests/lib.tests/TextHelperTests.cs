/*
 * Pins the exact strings that the rich text extension methods return, along with StringUtil,
 * ArrayCore and ColorUtil behaviour. The tests call static helpers directly and share no state, so
 * they can run in any order. Word wrappers are checked through their spacing as well as their
 * tags, because they put a space after the last word too. Random helpers are checked by range or
 * membership, not by value.
 */
using vantor.Math;
using vantor.utils;

namespace vantor.tests.lib;

public class TextHelperTests
{
    [Fact]
    public void MarkupWrappers()
    {
        Assert.Equal("<color=red>hi</color>", "hi".SetColor(RichTextColor.red));
        Assert.Equal("<color=lightblue>hi</color>", "hi".SetColor(RichTextColor.lightblue));
        // Formatting an enum value that has no name gives its number, so 99 ends up in the tag
        // instead of causing an exception.
        Assert.Equal("<color=99>hi</color>", "hi".SetColor((RichTextColor)99));
        Assert.Equal("<color=#ff0000>hi</color>", "hi".SetColor("#ff0000"));
        // Null text and a null colour both turn into empty strings, while the tags stay.
        Assert.Equal("<color=></color>", ((string?)null).SetColor((string?)null));
        Assert.Equal("<size=24>hi</size>", "hi".SetSize(24));
        Assert.Equal("<b>hi</b>", "hi".SetBold());
        Assert.Equal("<i></i>", ((string?)null).SetItalics());
        // Inserting or reordering enum members ahead of yellow would shift this number and fail
        // here.
        Assert.Equal(21, (int)RichTextColor.yellow);
    }

    /// <summary>
    /// Text is cut at single spaces, so "a  b" yields "a", "" and "b", and index 1 wraps the empty
    /// piece. Index order does not matter, a repeated index wraps once, and 7 in a two-word text is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("one two three", new[] { 2, 0 }, "<b>one</b> two <b>three</b> ")]
    [InlineData("one two", new[] { 0, 0, 7 }, "<b>one</b> two ")]
    [InlineData("a  b", new[] { 1 }, "a <b></b> b ")]
    [InlineData("a  b", new int[0], "a  b ")]
    [InlineData(" a", new[] { 1 }, " <b>a</b> ")]
    [InlineData("", new int[0], " ")]
    [InlineData("", new[] { 0 }, "<b></b> ")]
    public void BoldForWords(string value, int[] indices, string expected)
        => Assert.Equal(expected, value.SetBoldForWords(indices));

    [Fact]
    public void OtherWordWrappersAndNullArguments()
    {
        Assert.Equal("<color=red>a</color> b ", "a b".SetColorForWords(RichTextColor.red, new[] { 0 }));
        Assert.Equal("a <color=#0f0>b</color> ", "a b".SetColorForWords("#0f0", new[] { 1 }));
        Assert.Equal("<size=9>a</size> b ", "a b".SetSizeForWords(9, new[] { 0 }));
        Assert.Equal("a <i>b</i> ", "a b".SetItalicsForWords(new[] { 1 }));
        // Unlike the whole-text wrappers, the word wrappers reject null, both for the text and for
        // the indices.
        Assert.Throws<ArgumentNullException>(() => ((string)null!).SetBoldForWords(new[] { 0 }));
        Assert.Throws<ArgumentNullException>(() => "a".SetItalicsForWords(null!));
    }

    /// <summary>
    /// One leading mark is removed per call: two marks leave one, and a mark at the end stays.
    /// </summary>
    [Theory]
    [InlineData("\uFEFFabc", "abc")]
    [InlineData("\uFEFF\uFEFFabc", "\uFEFFabc")]
    [InlineData("abc\uFEFF", "abc\uFEFF")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void DeleteUTF8BOM(string? input, string? expected) => Assert.Equal(expected, StringUtil.DeleteUTF8BOM(input!));

    [Fact]
    public void ListsAndColours()
    {
        Assert.True(StringUtil.IsNullOrEmpty(null));
        Assert.True(StringUtil.IsNullOrEmpty(""));
        Assert.False(StringUtil.IsNullOrEmpty(" "));

        var shared = new object();
        var nested = new List<object?> { 1, 2 };
        var list = new List<object?> { 5, nested, "t", new List<object?> { new List<object?> { 3 } } };
        // Filling works in place and descends into nested lists: the inner list object survives at
        // index 1 while its elements are replaced.
        ArrayCore.FullFill(list, shared);
        Assert.Same(shared, list[0]);
        Assert.Same(nested, list[1]);
        Assert.All(nested, x => Assert.Same(shared, x));
        Assert.Same(shared, list[2]);
        Assert.Same(shared, ((List<object?>)((List<object?>)list[3]!)[0]!)[0]);

        Assert.Equal("only", ArrayCore.RandomChoose(new List<string> { "only" }));
        Assert.Contains(ArrayCore.RandomChoose(new[] { 1, 2, 3 }), new[] { 1, 2, 3 });
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayCore.RandomChoose(new List<int>()));

        for (int n = 0; n < 200; n++)
        {
            var c = ColorUtil.RandomColor();
            Assert.Equal(1f, c.a);
            Assert.InRange(c.r, 0f, 1f);
            Assert.InRange(c.g, 0f, 1f);
            Assert.InRange(c.b, 0f, 1f);
        }
    }
}
