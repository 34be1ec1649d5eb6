/*
 * Checks incremental layout and culled drawing of long vertical stacks inside a scroll view. The
 * comparison tests build a list, let frames run so it settles, change it, and hold its positions
 * and sizes against a second list built from the expected lines on the same canvas, so the strings
 * kept by the test must mirror each change to the children. Other tests count measurements per
 * line, or compare the drawn text with the rectangles that overlap the view. Scene work goes
 * through the rig's Run, and RunFrames then lets layout and drawing catch up.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.tests.platform;

/// <summary>
/// Long stacks: a rebuild after a change lays out only what changed, and must land where a layout of the same
/// children from scratch lands; drawing skips the lines outside the view.
/// </summary>
public class UiLongListTests
{
    /// <summary>
    /// Cycles through three shapes by i modulo 3: long Latin text, Chinese text without spaces, and
    /// a short line. Neighbours can thus differ in height, so a row placed with another row's size
    /// shows up as a wrong position. Line(39) is long, Line(40) Chinese and Line(41) short.
    /// </summary>
    private static string Line(int i) => i % 3 == 0 ? $"line {i} that is long enough to wrap inside the narrow list twice" : i % 3 == 1 ? $"第{i}行：中文也会换行的句子" : $"line {i}";

    /// <summary>
    /// Labels become direct children of the content in the order of the lines, so child i holds
    /// line i; the tests rely on this when they change children and strings by the same index. The
    /// width is a parameter because the "wider" case needs its reference list built at 260.
    /// </summary>
    private static ScrollView List(Transform canvas, string name, IEnumerable<string> lines, float width = 200)
    {
        var view = UI.CreateScrollView(name, canvas, new Vector2(width, 300));
        var stack = view.content!.GetComponent<VerticalStack>()!;
        // Labels follow the list's width, so a change of that width also changes where they wrap
        // and how high they are.
        stack.expandChildWidth = true;
        stack.spacing = 3;
        int i = 0;
        foreach (var l in lines) UI.CreateLabel("L" + i++, view.content, l, 16);
        return view;
    }

    /// <summary>
    /// Entry 0 is the content with its size, which exposes a wrong total height; child i follows at
    /// entry i + 1 as long as no child before it is inactive. Inactive children are left out
    /// because a reference list does not contain them. The text identifies a line, since object
    /// names can differ between a changed list and a fresh one.
    /// </summary>
    private static List<(string, Vector2, Vector2)> Placement(ScrollView v)
    {
        var list = new List<(string, Vector2, Vector2)> { ("content", v.content!.sizeDelta, Vector2.Zero) };
        foreach (var c in v.content!.Children)
            if (c.sceneObject.activeSelf && c is RectangleTransform rt)
                list.Add((rt.sceneObject.GetComponent<TextLabel>()!.text, rt.anchoredPosition, rt.sizeDelta));
        return list;
    }

    public static TheoryData<string> Changes => new() { "append", "append many", "middle text", "remove", "move", "hide", "ignore", "wider", "replace last", "remove near end", "move near end", "show", "mixed" };

    /// <summary>
    /// Each case changes the children and edits the strings to the same result, since the strings
    /// later build the reference list. Two frames run before the change so that there is a finished
    /// layout to update, and two more before the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void ARebuildAfterAChangePlacesEveryLineAsALayoutFromScratchDoes(string change)
    {
        using var rig = new UiRig();
        var lines = Enumerable.Range(0, 40).Select(Line).ToList();
        var view = rig.Run(() => List(rig.Canvas.transform, "changed", lines));
        // The "show" case must start from a layout made with child 6 hidden, so hiding and showing
        // fall on either side of the frames. The strings keep all 40 entries because the line is
        // visible again at the end.
        if (change == "show") rig.Run(() => view.content!.GetChild(6).sceneObject.SetActive(false));
        rig.Device.RunFrames(2);
        if (change == "show") rig.Run(() => view.content!.GetChild(6).sceneObject.SetActive(true));
        rig.Run(() =>
        {
            var content = view.content!;
            TextLabel At(int i) => content.GetChild(i).sceneObject.GetComponent<TextLabel>()!;
            switch (change)
            {
                case "append": UI.CreateLabel("new", content, Line(40), 16); lines.Add(Line(40)); break;
                case "append many": for (int i = 40; i < 45; i++) { UI.CreateLabel("new" + i, content, Line(i), 16); lines.Add(Line(i)); } break;
                case "middle text": At(7).text = lines[7] = "now a much longer line than before that wraps over several lines of the list"; break;
                case "remove": RuntimeObject.Destroy(content.GetChild(5).sceneObject); lines.RemoveAt(5); break;
                // The insert makes 41 entries and pushes the old last line from index 39 to 40, so
                // the duplicate is removed at 40. The move near the end works alike: insert at 35,
                // then remove at 39 what used to be at 38.
                case "move": content.GetChild(39).SetAsFirstSibling(); lines.Insert(0, lines[39]); lines.RemoveAt(40); break;
                // The hidden child stays in the hierarchy but its string goes, so the other lines
                // must close up as if it had never been there.
                case "hide": content.GetChild(9).sceneObject.SetActive(false); lines.RemoveAt(9); break;
                // The strings stay as they are because the ignored label still exists; the
                // reference list gets the same element further down.
                case "ignore": content.GetChild(3).sceneObject.AddComponent<LayoutElement>().ignoreLayout = true; break;
                case "wider": view.rectTransform.sizeDelta = new Vector2(260, 300); break;
                case "replace last":
                    // The long Line(39) gives way to the short Line(41), so the content has to
                    // change its height as well as its last child.
                    RuntimeObject.DestroyNow(content.GetChild(39).sceneObject);
                    UI.CreateLabel("new", content, Line(41), 16); lines[39] = Line(41);
                    break;
                case "remove near end": RuntimeObject.DestroyNow(content.GetChild(36).sceneObject); lines.RemoveAt(36); break;
                case "move near end": content.GetChild(38).SetSiblingIndex(35); lines.Insert(35, lines[38]); lines.RemoveAt(39); break;
                case "show": break;
                case "mixed":
                    // Each index here counts from the state the previous step left: 40 lines
                    // become 39, the move keeps 39, the append gives 40 and the hiding leaves 39.
                    // Hiding must stay last, because a hidden child keeps its sibling index and
                    // from then on children and strings no longer match by index.
                    RuntimeObject.DestroyNow(content.GetChild(2).sceneObject); lines.RemoveAt(2);
                    content.GetChild(30).SetSiblingIndex(10); lines.Insert(10, lines[30]); lines.RemoveAt(31);
                    At(20).text = lines[20] = "a changed line in the middle, long enough to wrap over the narrow list";
                    UI.CreateLabel("new", content, Line(40), 16); lines.Add(Line(40));
                    content.GetChild(4).sceneObject.SetActive(false); lines.RemoveAt(4);
                    break;
            }
        });
        rig.Device.RunFrames(2);
        var fresh = rig.Run(() =>
        {
            var v = List(rig.Canvas.transform, "fresh", lines, change == "wider" ? 260 : 200);
            if (change == "ignore") v.content!.GetChild(3).sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
            return v;
        });
        rig.Device.RunFrames(2);
        var (got, want) = rig.Run(() => (Placement(view), Placement(fresh)));
        // Entry 0 is the content, so child 3 sits at entry 4. The entries after it stay in the
        // comparison and prove that the other lines closed the gap.
        if (change == "ignore") { got.RemoveAt(4); want.RemoveAt(4); } // the ignored line keeps whatever place it had
        Assert.Equal(want, got);
    }

    /// <summary>Counts how often the layout measures its object.</summary>
    private sealed class MeasureCounter : Behaviour, ILayoutSource
    {
        public int calls;
        public int layoutPriority => 0;
        /// <summary>
        /// Called once for each axis, so one full measurement of a line adds 2.
        /// </summary>
        public void CalculateLayout(Axis axis) => calls++;
        public float GetMin(Axis axis) => -1;
        public float GetPreferred(Axis axis) => -1;
        public float GetFlexible(Axis axis) => -1;
    }

    /// <summary>
    /// Each line carries a counter, and after an early change no other line may be measured again:
    /// the rows below may move, but with the sizes they already have. The change returns the
    /// counter of the one line that is exempt. A move returns null, so even the moved line must get
    /// by without a new measurement.
    /// </summary>
    [Theory]
    [InlineData("remove")]
    [InlineData("move")]
    [InlineData("hide")]
    [InlineData("show")]
    public void AChangeEarlyInAListMeasuresOnlyWhatChangedAndKeepsTheOtherLinesSizes(string change)
    {
        using var rig = new UiRig();
        var view = rig.Run(() => List(rig.Canvas.transform, "list", Enumerable.Range(0, 60).Select(Line)));
        var counters = rig.Run(() => view.content!.Children.Select(c => c.sceneObject.AddComponent<MeasureCounter>()).ToList());
        if (change == "show") rig.Run(() => view.content!.GetChild(3).sceneObject.SetActive(false));
        rig.Device.RunFrames(2);
        var touched = rig.Run(() =>
        {
            // Resetting in the same Run as the change drops the calls made while the list was
            // first laid out.
            foreach (var c in counters) c.calls = 0;
            var content = view.content!;
            switch (change)
            {
                case "remove": RuntimeObject.DestroyNow(content.GetChild(3).sceneObject); return counters[3];
                case "move": content.GetChild(50).SetAsFirstSibling(); return null;
                case "hide": content.GetChild(3).sceneObject.SetActive(false); return counters[3];
                default: content.GetChild(3).sceneObject.SetActive(true); return counters[3];
            }
        });
        rig.Device.RunFrames(1);
        // The touched counter is ruled out before its count or name is read, which matters when
        // its object was destroyed. Collecting names makes a failure show which lines were
        // measured needlessly.
        var measured = rig.Run(() => counters.Where(c => c != touched && c.calls > 0).Select(c => c.sceneObject.name).ToList());
        Assert.Empty(measured);
        if (change == "show") Assert.Equal(2, rig.Run(() => touched!.calls)); // the line shown again, on both axes
    }

    /// <summary>
    /// Builds 2000 lines in a view 300 high and expects about a screenful of text. The range of 5
    /// to 40 lines corresponds to 60 down to 7.5 units per line, so it does not hang on exact font
    /// metrics, yet fails when the whole list is drawn.
    /// </summary>
    [Fact]
    public void OnlyTheLinesInViewAreDrawnAndScrollingOrAppendingBringsOthersIn()
    {
        using var rig = new UiRig();
        var view = rig.Run(() => List(rig.Canvas.transform, "chat", Enumerable.Range(0, 2000).Select(i => $"message {i}")));
        rig.Device.RunFrames(2);
        var texts = rig.Driver.TextRuns("message").Select(c => c.Text).ToList();
        Assert.Contains("message 0", texts);
        Assert.InRange(texts.Count, 5, 40);
        var clip = rig.Driver.ScreenRect("Canvas/chat");
        Assert.All(rig.Driver.TextRuns("message"), c => Assert.True(c.Rect.Overlaps(clip)));

        // The rebuild has to come between the append and the scroll. Position 0 is the bottom of
        // the content, whose height must already include the new label for the view to end on it.
        rig.Run(() => { UI.CreateLabel("last", view.content!, "message last", 16); LayoutRebuilder.RebuildNow(view.content!); view.verticalNormalizedPosition = 0; });
        rig.Device.RunFrames(1);
        texts = rig.Driver.TextRuns("message").Select(c => c.Text).ToList();
        Assert.Contains("message last", texts);
        Assert.Contains("message 1999", texts);
        Assert.DoesNotContain("message 0", texts);

        // the wheel over the view scrolls back up through the player's path
        for (int i = 0; i < 3; i++) rig.Driver.Scroll("Canvas/chat", 1);
        var after = rig.Driver.TextRuns("message").Select(c => c.Text).ToList();
        Assert.DoesNotContain("message last", after);
        Assert.InRange(after.Count, 5, 40);
    }

    /// <summary>
    /// The expected lines come from testing the rectangle of each child against the view, a plain
    /// scan that does not depend on how drawing finds its range. Both lists are compared whole and
    /// in order, so a missing, extra or misplaced line fails.
    /// </summary>
    [Fact]
    public void JumpsAndStepsInEitherDirectionDrawExactlyTheLinesThatMeetTheView()
    {
        using var rig = new UiRig();
        var view = rig.Run(() => List(rig.Canvas.transform, "chat", Enumerable.Range(0, 3000).Select(i => $"message {i}")));
        rig.Device.RunFrames(2);
        var clip = rig.Driver.ScreenRect("Canvas/chat");
        // far down, a step back, to each end, and small steps: the search for the first line starts from the last one
        foreach (float position in new[] { 0.5f, 0.499f, 0f, 1f, 0.02f, 0.3f, 0.3005f, 0.9f, 0.1f })
        {
            var expected = rig.Run(() =>
            {
                view.verticalNormalizedPosition = position;
                // The rectangles are read in this same Run, before the next frame, so the layout
                // is brought up to date first.
                LayoutRebuilder.RebuildNow(view.content!);
                return view.content!.Children.Cast<RectangleTransform>().Where(rt => rt.screenRect.Overlaps(clip))
                    .Select(rt => rt.sceneObject.GetComponent<TextLabel>()!.text).ToList();
            });
            rig.Device.RunFrames(1);
            var drawn = rig.Driver.TextRuns("message").Select(c => c.Text ?? "").ToList();
            // Without this, an empty expectation would match an empty drawing and the step would
            // prove nothing.
            Assert.NotEmpty(expected);
            Assert.Equal(expected, drawn);
        }
    }

    /// <summary>
    /// The rows carry only a rectangle, so no UI component on the row itself can react when it is
    /// switched on or off; the stack must restack all the same. With rows 40 high and a spacing of
    /// 5, row 2 sits 45 units beyond row 1 and takes over row 1's place while that one is hidden.
    /// </summary>
    [Fact]
    public void HidingAndShowingARowThatHasNoUiComponentOfItsOwnRestacksTheRowsAfterIt()
    {
        using var rig = new UiRig();
        var rows = rig.Run(() =>
        {
            var view = UI.CreateScrollView("rows", rig.Canvas.transform, new Vector2(200, 300));
            var stack = view.content!.GetComponent<VerticalStack>()!;
            // With height control off, the rows keep the height of 40 they are given below.
            stack.controlChildHeight = false;
            stack.spacing = 5;
            // plain rows: only a rectangle, with a label inside
            return Enumerable.Range(0, 4).Select(i =>
            {
                var row = UI.Create("row" + i, view.content);
                row.sizeDelta = new Vector2(200, 40);
                UI.CreateLabel("text", row, "row " + i, 16);
                return row;
            }).ToList();
        });
        rig.Device.RunFrames(2);
        float Y(int i) => rig.Run(() => rows[i].anchoredPosition.Y);
        float y1 = Y(1), y2 = Y(2);

        rig.Run(() => rows[1].sceneObject.SetActive(false));
        rig.Device.RunFrames(1);
        Assert.Equal(y1, Y(2));

        rig.Run(() => rows[1].sceneObject.SetActive(true));
        rig.Device.RunFrames(1);
        Assert.Equal((y1, y2), (Y(1), Y(2)));
    }

    /// <summary>A row like a chat bubble: avatar, then a padded box around a label whose width element is set from its text.</summary>
    private static void Bubble(Transform content, string text)
    {
        // The order of creation matters: the avatar is child 0 of the row, the box child 1, and
        // the label child 0 of the box. The "middle text" case reaches the label by these indices.
        var row = UI.Create("row", content);
        row.sceneObject.AddComponent<HorizontalStack>().spacing = 8;
        var avatar = UI.CreateImage("avatar", row, Color.white, new Vector2(44, 44));
        var le = avatar.sceneObject.AddComponent<LayoutElement>();
        le.minWidth = le.preferredWidth = le.minHeight = le.preferredHeight = 44;
        var box = UI.CreateImage("box", row, Color.white, Vector2.Zero);
        box.sceneObject.AddComponent<HorizontalStack>().padding = new RectangleOffset(12, 12, 10, 10);
        var label = UI.CreateLabel("text", box.transform, text, 18);
        label.wrap = true;
        // Limits long text to 200 once its unwrapped width reaches that; otherwise -1 leaves the
        // label its own width. The value is worked out once, from the text given here, so code
        // that changes the text later has to set it again.
        label.sceneObject.AddComponent<LayoutElement>().preferredWidth = label.preferredWidth >= 200 ? 200 : -1;
    }

    private static ScrollView Bubbles(Transform canvas, string name, IEnumerable<string> lines)
    {
        var view = UI.CreateScrollView(name, canvas, new Vector2(400, 300));
        var stack = view.content!.GetComponent<VerticalStack>()!;
        stack.padding = new RectangleOffset(12, 12, 12, 12);
        stack.spacing = 12;
        stack.expandChildWidth = true;
        foreach (var l in lines) Bubble(view.content, l);
        return view;
    }

    /// <summary>
    /// Walks parents before children and records the depth, so equal rectangles nested differently
    /// do not compare equal. Entries hold no names or texts: two trees match by order, depth,
    /// position and size alone. An inactive object is skipped with everything below it.
    /// </summary>
    private static List<(int, Vector2, Vector2)> Tree(RectangleTransform root)
    {
        var list = new List<(int, Vector2, Vector2)>();
        void Walk(RectangleTransform rt, int depth)
        {
            list.Add((depth, rt.anchoredPosition, rt.sizeDelta));
            foreach (var c in rt.Children)
                if (c.sceneObject.activeSelf && c is RectangleTransform crt) Walk(crt, depth + 1);
        }
        Walk(root, 0);
        return list;
    }

    /// <summary>
    /// Compares the changed list with the reference twice: as it stands right after RebuildNow, and
    /// again after two frames. The first shows that one rebuild settles sizes that pass from label
    /// through box and row up to the content, the second that later frames do not shift them.
    /// </summary>
    [Theory]
    [InlineData("append")]
    [InlineData("replace last")]
    [InlineData("middle text")]
    [InlineData("remove near end")]
    public void NestedBubbleRowsRebuiltAtOnceAfterAChangeMatchALayoutFromScratch(string change)
    {
        using var rig = new UiRig();
        var lines = Enumerable.Range(0, 40).Select(Line).ToList();
        var view = rig.Run(() => Bubbles(rig.Canvas.transform, "changed", lines));
        rig.Device.RunFrames(2);
        rig.Run(() =>
        {
            var content = view.content!;
            switch (change)
            {
                case "append": Bubble(content, Line(40)); lines.Add(Line(40)); break;
                case "replace last":
                    RuntimeObject.DestroyNow(content.GetChild(39).sceneObject);
                    Bubble(content, Line(42)); lines[39] = Line(42);
                    break;
                case "middle text":
                    var label = content.GetChild(8).GetChild(1).GetChild(0).sceneObject.GetComponent<TextLabel>()!;
                    label.text = lines[8] = "now a much longer line than before that wraps over several lines of the bubble";
                    // Line(8) is short, so its element held -1. The reference bubble derives 200
                    // from the new long text, and this one must be given the same limit by hand.
                    label.sceneObject.GetComponent<LayoutElement>()!.preferredWidth = 200;
                    break;
                case "remove near end": RuntimeObject.DestroyNow(content.GetChild(37).sceneObject); lines.RemoveAt(37); break;
            }
            LayoutRebuilder.RebuildNow(content);
        });
        var immediate = rig.Run(() => Tree(view.content!));
        rig.Device.RunFrames(2);
        var fresh = rig.Run(() => Bubbles(rig.Canvas.transform, "fresh", lines));
        rig.Device.RunFrames(2);
        var (got, want) = rig.Run(() => (Tree(view.content!), Tree(fresh.content!)));
        Assert.Equal(want, got);
        Assert.Equal(want, immediate);
    }
}
