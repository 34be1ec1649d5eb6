/*
 * Checks how rectangles, canvas scaling, stacks and fitters arrive at their sizes, how markup
 * becomes styled spans and text runs, and when the draw list is rebuilt. Layout tests build a
 * small tree inside rig.Run and either force the layout with LayoutRebuilder.RebuildNow or let a
 * frame do it, then compare exact numbers. Those numbers come from the headless font, where a size
 * 20 line is 24 high and a Latin letter 10 wide. The Bubble helper builds the fitted label box
 * that two of the tests share.
 */
using System.Numerics;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.tests.platform;

public class UiLayoutTests
{
    /// <summary>
    /// Anchors and offsets count upwards from the bottom left, the expected rectangle downwards
    /// from the top left. In the third case the right edge is 1280 - 5 = 1275 and the bottom is 5
    /// above the canvas bottom, so a 40 unit box starts at (1235, 675). With stretched anchors
    /// sizeDelta is added to the anchor span: 1280 - 20 = 1260.
    /// </summary>
    [Theory]
    // anchors min/max, pivot, sizeDelta, anchoredPosition -> screen rect (x, y from the top left, w, h) in a 1280x720 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 590, 335, 100, 50)]
    [InlineData(0, 1, 0, 1, 0, 1, 200, 100, 10, -20, 10, 20, 200, 100)]
    [InlineData(1, 0, 1, 0, 1, 0, 40, 40, -5, 5, 1235, 675, 40, 40)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 1260, 680)]
    [InlineData(0, 0, 1, 0, 0.5f, 0, 0, 30, 0, 0, 0, 690, 1280, 30)]
    public void RectangleTransformPlacesByAnchorsPivotAndOffsets(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float sw, float sh, float ax, float ay, float ex, float ey, float ew, float eh)
    {
        using var rig = new UiRig();
        var r = rig.Run(() =>
        {
            var rt = UI.Create("r", rig.Canvas.transform);
            rt.anchorMin = new(aMinX, aMinY); rt.anchorMax = new(aMaxX, aMaxY); rt.pivot = new(px, py);
            rt.sizeDelta = new(sw, sh); rt.anchoredPosition = new(ax, ay);
            // Read in the same call that sets the values, with no frame between, so the rectangle
            // must already reflect them.
            return rt.screenRect;
        });
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void OffsetsAndCornersAgreeWithTheRectangle()
    {
        using var rig = new UiRig();
        rig.Run(() =>
        {
            var rt = UI.Create("r", rig.Canvas.transform);
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
            // With anchors at the canvas corners, the offsets are the distances of the rectangle's
            // corners from the canvas corners.
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = new Vector2(1, 1); // one unit past the right and top edges
            // Going one unit past the top gives y -1 on screen, where y grows downwards, and adds
            // one to both width and height.
            Assert.Equal(new Rect(0, -1, 1281, 721), rt.screenRect);
            var corners = rt.GetCorners();
            Assert.Equal(new Vector3(0, 0, 0), corners[0]);
            // Corner 0 is the bottom left and corner 2 the top right, with y upwards, so the extra
            // unit shows here as 721.
            Assert.Equal(new Vector3(1281, 721, 0), corners[2]);
            rt.localScale = new Vector3(0.5f, 0.5f, 1);
            // Scale changes the size on screen: 1281 * 0.5 = 640.5.
            Assert.Equal(640.5f, rt.screenRect.width, 3);
        });
    }

    [Fact]
    public void CanvasScalesFromItsReferenceResolution()
    {
        using var rig = new UiRig();
        rig.Run(() =>
        {
            var child = UI.Create("c", rig.Canvas.transform);
            child.Place(new Vector2(1, 1), new Vector2(100, 100));
            UISystem.Current.SetScreenSize(2560, 1440);
        });
        // The frame lets the canvas take up the new screen size before its scale is read.
        rig.Device.RunFrames(1);
        rig.Run(() =>
        {
            Assert.Equal(2f, rig.Canvas.scaleFactor, 4);
            // The canvas keeps its size in its own units and only the factor doubles, so layouts
            // made for 1280x720 stay valid.
            Assert.Equal(new Vector2(1280, 720), rig.Canvas.size);
            var r = rig.Canvas.transform.Find("c")!.sceneObject.transform as RectangleTransform;
            // The child stays flush with the top right corner: 100 units become 200 pixels, and
            // 2560 - 200 = 2360.
            Assert.Equal(new Rect(2360, 0, 200, 200), r!.screenRect);
        });
    }

    /// <summary>A chat bubble as the chat panel builds it: a horizontal stack with padding that fits its content, and a label with a layout element.</summary>
    private static (RectangleTransform bubble, TextLabel label, LayoutElement element) Bubble(Transform parent)
    {
        var bubble = UI.Create<Image>("bubble", parent);
        var stack = bubble.sceneObject.AddComponent<HorizontalStack>();
        // The order is left, right, top, bottom, so the bubble is 20 wider and 16 higher than its
        // label.
        stack.padding = new RectangleOffset(10, 10, 8, 8);
        var fit = bubble.sceneObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.PreferredSize;
        var label = UI.CreateLabel("label", bubble.transform, "", 20);
        var element = label.sceneObject.AddComponent<LayoutElement>();
        // The element is returned with no width set; callers decide it once they know the text.
        return (bubble.rectTransform, label, element);
    }

    [Theory]
    // 10 px per Latin char, 20 px per CJK char (size 20 headless); lines are 24 high; width limit 200
    [InlineData("hello", 50, 1)]
    [InlineData("01234567890123456789", 200, 1)]  // exactly 200 already counts as too wide: width 200, one line
    [InlineData("one two three four five six", 200, 2)]
    [InlineData("所有玩家苏醒游戏正式开始所有玩家苏醒游戏正式开始", 200, 3)] // 24 wide characters break anywhere: 10 + 10 + 4
    public void FitterAndLayoutElementGiveTheChatWidthRule(string text, float labelWidth, int lines)
    {
        using var rig = new UiRig();
        var (w, h, lw, prefW) = rig.Run(() =>
        {
            var (bubble, label, element) = Bubble(rig.Canvas.transform);
            label.text = text;
            // Caps the label at 200. Below that, -1 sets no width, so the label's own preferred
            // width applies and short texts get a narrow bubble.
            element.preferredWidth = label.preferredWidth >= 200 ? 200 : -1;
            // Must come after the text and the width are set, because the sizes are read straight
            // afterwards without a frame.
            LayoutRebuilder.RebuildNow(bubble);
            return (bubble.rect.width, bubble.rect.height, label.rectTransform.rect.width, label.preferredWidth);
        });
        Assert.Equal(labelWidth, lw, 3);
        Assert.Equal(labelWidth + 20, w, 3);
        // Three lines of the longest case give 3 * 24 + 16 = 88.
        Assert.Equal(lines * 24 + 16, h, 3);
        Assert.True(prefW >= labelWidth);
    }

    [Fact]
    public void StackRebuildGivesFinalSizesBeforeItReturns()
    {
        using var rig = new UiRig();
        rig.Run(() =>
        {
            var list = UI.Create("list", rig.Canvas.transform);
            UiRig.At(list, 0, 0, 300, 10);
            var stack = list.sceneObject.AddComponent<VerticalStack>();
            stack.spacing = 5;
            stack.padding = new RectangleOffset(0, 0, 10, 10);
            stack.expandChildWidth = true;
            // Only the height is fitted, so the width stays at the 300 set above and decides where
            // the labels wrap.
            list.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            var a = UI.CreateLabel("a", list, "short", 20);
            var b = UI.CreateLabel("b", list, "a longer line that wraps within three hundred units", 20);
            // A child without text gets its height from its layout element alone.
            var fixedBox = UI.Create<LayoutElement>("c", list);
            fixedBox.preferredHeight = 50;
            LayoutRebuilder.RebuildNow(list);
            // b wraps: 51 chars * 10 = 510 wide in 300 -> 2 lines
            Assert.Equal(300, a.rectTransform.rect.width, 3);
            Assert.Equal(24, a.rectTransform.rect.height, 3);
            Assert.Equal(48, b.rectTransform.rect.height, 3);
            // Top padding, three children with two gaps between them, and bottom padding: 152 in
            // all, replacing the height of 10 set at first.
            Assert.Equal(10 + 24 + 5 + 48 + 5 + 50 + 10, list.rect.height, 3);
            // The left side of the comparison turns b's pivot position into the distance from the
            // list's top to b's top edge, so the check holds for any pivot: padding 10, a's 24 and
            // one gap of 5.
            Assert.Equal(10 + 24 + 5, -b.rectTransform.anchoredPosition.Y - b.rectTransform.rect.height * (1 - b.rectTransform.pivot.Y), 3);
            // hiding a child relays out at the next late phase
            a.sceneObject.SetActive(false);
        });
        rig.Device.RunFrames(1);
        // A hidden child gives up its gap as well as its height, so 29 units go and 123 remain.
        Assert.Equal(10 + 48 + 5 + 50 + 10, rig.Run(() => ((RectangleTransform)rig.Canvas.transform.Find("list")!).rect.height), 3);
    }

    [Fact]
    public void CopiesOfABubbleTemplateLayOutOnTheirOwn()
    {
        using var rig = new UiRig();
        rig.Run(() =>
        {
            var list = UI.Create("list", rig.Canvas.transform);
            UiRig.At(list, 0, 0, 400, 10);
            // The list must not set the widths of its children, or the bubbles would lose the
            // widths their own fitters give them.
            list.sceneObject.AddComponent<VerticalStack>().controlChildWidth = false;
            list.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            var (template, _, _) = Bubble(rig.Canvas.transform);
            template.sceneObject.SetActive(false);
            var texts = new[] { "hi", "a line long enough to wrap at two hundred units wide" };
            var copies = texts.Select(t =>
            {
                var copy = SceneObject.Copy(template.sceneObject, list);
                // The template was switched off before copying, so each copy is switched on before
                // it takes part in the layout.
                copy.SetActive(true);
                var label = copy.GetComponentInChildren<TextLabel>()!;
                label.text = t;
                copy.GetComponentInChildren<LayoutElement>()!.preferredWidth = label.preferredWidth >= 200 ? 200 : -1;
                // The query is lazy; ToList makes the copies exist before the list is rebuilt.
                return (RectangleTransform)copy.transform;
            }).ToList();
            LayoutRebuilder.RebuildNow(list);
            Assert.Equal(new Vector2(40, 40), copies[0].rect.size);
            // 52 letters and spaces need 520 units and break at words into three lines within 200:
            // 200 + 20 wide and 72 + 16 high.
            Assert.Equal(new Vector2(220, 88), copies[1].rect.size);
            // No spacing is set, so the list is just the two bubbles: 40 + 88.
            Assert.Equal(128, list.rect.height, 3);
            Assert.Equal("", template.GetComponentInChildren<TextLabel>(true)!.text); // the template is untouched
        });
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold| and |it")]
    [InlineData("<color=red>R</color><color=#00ff00>G</color>", "R|G")]
    [InlineData("<size=30>big</size>small", "big|small")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x")] // bad tag stays literal, and so does its closing tag
    [InlineData("a </b> c", "a </b> c")]
    [InlineData("<b><color=blue>x</b>y", "x|y")]
    public void RichTextSplitsIntoStyledSpans(string markup, string expected)
    {
        var spans = RichText.Parse(markup, 14, FontStyle.Normal, true);
        // The bar marks the span borders, so the comparison also fails when text is split in the
        // wrong place or needlessly.
        var joined = string.Join("|", spans.Select(s => s.Text));
        if (markup.StartsWith("<color=nocolour")) Assert.Equal("<color=nocolour>x</color>", joined);
        else Assert.Equal(expected, joined);
        // The joined text says nothing about styles, so these are checked separately for the
        // markups that have them.
        if (markup.StartsWith("<b>bold"))
        {
            Assert.Equal(FontStyle.Bold, spans[0].Style);
            Assert.Equal(FontStyle.Italic, spans[2].Style);
        }
        if (markup.StartsWith("<color=red")) { Assert.Equal(Color.red, spans[0].Color); Assert.Equal(Color.green, spans[1].Color); }
        if (markup.StartsWith("<size")) { Assert.Equal(30, spans[0].Size); Assert.Equal(14, spans[1].Size); }
        // The tags are closed out of order: </b> ends only the bold, and the colour opened inside
        // it carries on to y.
        if (markup.StartsWith("<b><color"))
        {
            Assert.Equal((FontStyle.Bold, Color.blue), (spans[0].Style, spans[0].Color!.Value));
            Assert.Equal((FontStyle.Normal, Color.blue), (spans[1].Style, spans[1].Color!.Value));
        }
    }

    [Fact]
    public void TextRunsCarryMarkupStylesAlignmentAndScale()
    {
        using var rig = new UiRig();
        rig.Run(() =>
        {
            var l = UI.CreateLabel("l", rig.Canvas.transform, "ab <b><color=red>cd</color></b>", 20);
            UiRig.At(l.rectTransform, 100, 50, 200, 100);
            l.alignment = Alignment.MiddleRight;
        });
        rig.Device.RunFrames(1);
        var runs = rig.Driver.TextRuns();
        // The bold and red tags enclose the same text, so they yield one run, not two.
        Assert.Equal(2, runs.Count);
        // The space before the tag stays in the first run, which makes it 30 wide and puts the
        // second run at 250 + 30 = 280.
        Assert.Equal("ab ", runs[0].Text);
        Assert.Equal("cd", runs[1].Text);
        Assert.True(runs[1].Bold);
        Assert.Equal(Color.red, runs[1].Color);
        // 5 chars * 10 = 50 wide, right aligned in 200 at x 100; one line of 24 in the middle of 100
        Assert.Equal(250, runs[0].Rect.x, 3);
        Assert.Equal(280, runs[1].Rect.x, 3);
        // The line is centred: (100 - 24) / 2 = 38 below the label's top at 50.
        Assert.Equal(50 + 38, runs[0].Rect.y, 3);
    }

    [Fact]
    public void UnchangedUiKeepsItsDrawListAndChangesRebuildIt()
    {
        using var rig = new UiRig();
        TextLabel label = null!;
        rig.Run(() =>
        {
            var img = UI.CreateImage("img", rig.Canvas.transform, Color.blue, new Vector2(50, 50));
            img.cornerRadius = 6;
            label = UI.CreateLabel("l", img.transform, "x");
        });
        rig.Device.RunFrames(1);
        // Taken after the first frame, so building the list for the new objects is not counted.
        int v = rig.Run(() => UISystem.Current.DrawList.CanvasVersion);
        rig.Device.RunFrames(5);
        Assert.Equal(v, rig.Run(() => UISystem.Current.DrawList.CanvasVersion));
        Assert.True(rig.Run(() => UISystem.Current.IsClean));
        rig.Run(() => label.text = "y");
        rig.Device.RunFrames(1);
        // Exactly one step: the changed text leads to a single rebuild in that frame.
        Assert.Equal(v + 1, rig.Run(() => UISystem.Current.DrawList.CanvasVersion));
        var cmds = rig.Driver.DrawCommands();
        // A parent is drawn before its child, so the image comes first and the label's text lies
        // on top of it.
        Assert.Equal(DrawKind.Rect, cmds[0].Kind);
        Assert.Equal(6, cmds[0].CornerRadius);
        Assert.Equal("y", cmds[1].Text);
    }
}
