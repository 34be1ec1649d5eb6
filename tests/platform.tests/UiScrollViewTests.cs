using System.Numerics;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

namespace vantor.tests.platform;

public class UiScrollViewTests
{
    /// <summary>A 300 x 200 scroll view at (100, 100) whose content holds <paramref name="items"/> labels 40 high.</summary>
    private static ScrollView Chat(UiRig rig, int items)
    {
        var sv = rig.Run(() =>
        {
            var sv = UI.CreateScrollView("chat", rig.Canvas.transform, new Vector2(300, 200));
            UiRig.At(sv.rectTransform, 100, 100, 300, 200);
            for (int i = 0; i < items; i++) AddLine(sv, i);
            return sv;
        });
        rig.Device.RunFrames(1);
        return sv;
    }

    private static void AddLine(ScrollView sv, int i)
    {
        var l = UI.CreateLabel("line" + i, sv.content!, "line " + i, 20);
        l.takesRays = true;
        l.sceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
    }

    [Fact]
    public void VerticalZeroIsTheBottomAndStaysThereAfterGrowthOnlyWhenTold()
    {
        using var rig = new UiRig();
        var sv = Chat(rig, 10); // 400 of content in 200 of view
        var seen = new List<Vector2>();
        rig.Run(() => sv.onValueChanged.AddListener(seen.Add));
        Assert.Equal(1f, rig.Run(() => sv.verticalNormalizedPosition), 3); // starts at the top
        rig.Run(() => sv.verticalNormalizedPosition = 0);
        Assert.Equal(new Vector2(0, 0), seen[^1]);
        rig.Device.RunFrames(1);
        var runs = rig.Driver.TextRuns("line 9");
        Assert.True(new Rect(100, 100, 300, 200).ContainsRect(runs.Single().Rect));  // newest line in view
        Assert.Empty(rig.Driver.TextRuns("line 0 "));
        Assert.DoesNotContain(rig.Driver.TextRuns("line "), r => r.Text == "line 0"); // clipped away lines are culled

        // a new line while at the bottom: the view does not follow by itself
        rig.Run(() => { AddLine(sv, 10); LayoutRebuilder.RebuildNow(sv.content!); });
        Assert.Equal(40f / 240f, rig.Run(() => sv.verticalNormalizedPosition), 3);
        rig.Device.RunFrames(1);
        Assert.Equal(40f / 240f, seen[^1].Y, 3);
        // told to: a tween to the bottom
        rig.Run(() => Tweens.VerticalPosition(sv, 0, 0.5f));
        rig.Device.Advance(0.5f);
        Assert.Equal(0f, rig.Run(() => sv.verticalNormalizedPosition), 3);
        Assert.True(new Rect(100, 100, 300, 200).ContainsRect(rig.Driver.TextRuns("line 10").Single().Rect));
    }

    [Fact]
    public void WheelAndDragMoveTheContentClampedToItsBounds()
    {
        using var rig = new UiRig();
        var sv = Chat(rig, 10);
        var d = rig.Driver;
        d.Scroll("Canvas/chat", -2);                       // down by 2 x 30 = 60 of 200 hidden
        Assert.Equal(1 - 60f / 200f, rig.Run(() => sv.verticalNormalizedPosition), 3);
        d.Scroll("Canvas/chat", 10);                       // far up: clamped at the top
        Assert.Equal(1f, rig.Run(() => sv.verticalNormalizedPosition), 3);
        d.Drag("Canvas/chat", new Vector2(0, -100));       // pointer up 100 pulls the content up
        Assert.Equal(0.5f, rig.Run(() => sv.verticalNormalizedPosition), 3);
        d.Drag("Canvas/chat", new Vector2(0, -1000));
        Assert.Equal(0f, rig.Run(() => sv.verticalNormalizedPosition), 3);
        d.Drag("Canvas/chat", new Vector2(300, 0));        // horizontal is off
        Assert.Equal(0f, rig.Run(() => sv.horizontalNormalizedPosition), 3);
        // a press that becomes a drag does not click what it started on
        var clicks = 0;
        rig.Run(() =>
        {
            var b = UI.CreateButton("b", sv.content!, "B", new Vector2(100, 40));
            b.onClick.AddListener(() => clicks++);
            var le = b.sceneObject.AddComponent<LayoutElement>();
            le.preferredWidth = 100;
            le.preferredHeight = 40;
            LayoutRebuilder.RebuildNow(sv.content!);
            sv.verticalNormalizedPosition = 0;
        });
        rig.Device.RunFrames(1);
        d.Drag("Canvas/chat/Content/b", new Vector2(0, -60)); // at the bottom already: the content stays, the press became a drag
        Assert.Equal(0, clicks);
        d.Click("Canvas/chat/Content/b");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ContentSmallerThanTheViewDoesNotMove()
    {
        using var rig = new UiRig();
        var sv = Chat(rig, 2);
        rig.Driver.Scroll("Canvas/chat", -3);
        rig.Run(() => sv.verticalNormalizedPosition = 0.5f);
        var top = rig.Run(() => sv.content!.screenRect.y);
        Assert.Equal(100, top, 3);
        Assert.Equal(0f, rig.Run(() => sv.verticalNormalizedPosition), 3);
    }
}
