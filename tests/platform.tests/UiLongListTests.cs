using System.Numerics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.tests.platform;

/// <summary>
/// Long stacks: a rebuild after a change lays out only what changed, and must land where a layout of the same
/// children from scratch lands; drawing skips the lines outside the view.
/// </summary>
public class UiLongListTests
{
    static string Line(int i) => i % 3 == 0 ? $"line {i} that is long enough to wrap inside the narrow list twice" : i % 3 == 1 ? $"第{i}行：中文也会换行的句子" : $"line {i}";

    static ScrollView List(Transform canvas, string name, IEnumerable<string> lines, float width = 200)
    {
        var view = UI.CreateScrollView(name, canvas, new Vector2(width, 300));
        var stack = view.content!.GetComponent<VerticalStack>()!;
        stack.expandChildWidth = true;
        stack.spacing = 3;
        int i = 0;
        foreach (var l in lines) UI.CreateLabel("L" + i++, view.content, l, 16);
        return view;
    }

    static List<(string, Vector2, Vector2)> Placement(ScrollView v)
    {
        var list = new List<(string, Vector2, Vector2)> { ("content", v.content!.sizeDelta, Vector2.Zero) };
        foreach (var c in v.content!.Children)
            if (c.sceneObject.activeSelf && c is RectangleTransform rt)
                list.Add((rt.sceneObject.GetComponent<TextLabel>()!.text, rt.anchoredPosition, rt.sizeDelta));
        return list;
    }

    public static TheoryData<string> Changes => new() { "append", "append many", "middle text", "remove", "move", "hide", "ignore", "wider" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_rebuild_after_a_change_places_every_line_as_a_layout_from_scratch_does(string change)
    {
        using var rig = new UiRig();
        var lines = Enumerable.Range(0, 40).Select(Line).ToList();
        var view = rig.Run(() => List(rig.Canvas.transform, "changed", lines));
        rig.Device.RunFrames(2);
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
                case "move": content.GetChild(39).SetAsFirstSibling(); lines.Insert(0, lines[39]); lines.RemoveAt(40); break;
                case "hide": content.GetChild(9).sceneObject.SetActive(false); lines.RemoveAt(9); break;
                case "ignore": content.GetChild(3).sceneObject.AddComponent<LayoutElement>().ignoreLayout = true; break;
                case "wider": view.rectTransform.sizeDelta = new Vector2(260, 300); break;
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
        if (change == "ignore") { got.RemoveAt(4); want.RemoveAt(4); } // the ignored line keeps whatever place it had
        Assert.Equal(want, got);
    }

    [Fact]
    public void Only_the_lines_in_view_are_drawn_and_scrolling_or_appending_brings_others_in()
    {
        using var rig = new UiRig();
        var view = rig.Run(() => List(rig.Canvas.transform, "chat", Enumerable.Range(0, 2000).Select(i => $"message {i}")));
        rig.Device.RunFrames(2);
        var texts = rig.Driver.TextRuns("message").Select(c => c.Text).ToList();
        Assert.Contains("message 0", texts);
        Assert.InRange(texts.Count, 5, 40);
        var clip = rig.Driver.ScreenRect("Canvas/chat");
        Assert.All(rig.Driver.TextRuns("message"), c => Assert.True(c.Rect.Overlaps(clip)));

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
}
