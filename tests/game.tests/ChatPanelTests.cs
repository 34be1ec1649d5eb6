/*
 * Drives the chat panel of a ChatScene through simulated clicks and keys and checks sending,
 * scrolling, wrapping and the bound on kept bubbles. Each test builds its own scene, and code that
 * touches scene objects goes through On, which runs it on the device. Advance and RunFrames move
 * the device on, so delays and tweens progress only when a test says so. A vertical position of 0
 * is the bottom of the list and 1 the top.
 */
using vantor.ChatGame;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.game;

public class ChatPanelTests
{
    [Fact]
    public void SendingShowsTheLineOnTheOwnSideAndClearsTheFieldAndEmptyOrSeatlessInputDoesNothing()
    {
        using var s = new ChatScene();
        s.On(() =>
        {
            s.Panel.SetUser("A", "A", 0);
            s.Panel.SetUser("B", "B", 0);
        });
        s.Ui.Click(ChatScene.Field);
        s.Ui.Type("no seat yet");
        s.Ui.PressEnter();                       // no current user
        Assert.Equal(0, s.Count);
        // Input that cannot be sent must stay in the field; the same text is sent further down,
        // once there is a current user.
        Assert.Equal("no seat yet", s.On(() => s.Panel.inputField!.text));

        s.On(() =>
        {
            // Fetched before the second SetUser on purpose: position 1 on this reference shows
            // that the entry was updated in place. A replaced entry would leave currentUser
            // holding an outdated object.
            var earlier = s.Panel.users["B"];
            s.Panel.SetUser("B", "B", 1);        // the same participant object is updated
            s.Panel.currentUser = earlier;
            Assert.Equal(1, earlier.position);
            s.Panel.CurrentUserSend("");
            s.Panel.CurrentUserSend("   \n ");     // what is left of a pasted line in seat C's field
        });
        Assert.Equal(0, s.Count);
        Assert.Equal("no seat yet", s.On(() => s.Panel.inputField!.text));

        s.Ui.Click("Canvas/ChatPanel/InputBar/SendBtn");
        Assert.Equal(1, s.Count);
        Assert.Equal("", s.On(() => s.Panel.inputField!.text));
        s.On(() => s.Panel.AddRecord("A", "from A"));
        // The side depends on the current user, here B: B's line is a RightRecord and A's a
        // LeftRecord, in order of arrival.
        Assert.Equal([("RightRecord", "no seat yet"), ("LeftRecord", "from A")],
            s.On(() => s.View.content!.Children.Select(c => (c.name, c.sceneObject.GetComponent<ChatRecord>()!.text)).ToArray()));
    }

    [Fact]
    public void EnterSendsTheTextTypedSoFarWithoutANewlineAndInsertsANewlineWithoutAListener()
    {
        using var s = new ChatScene();
        s.On(() => { s.Panel.SetUser("A", "A", 1); s.Panel.currentUser = s.Panel.users["A"]; });
        s.Ui.Click(ChatScene.Field);
        s.Ui.Type("第一行");
        s.Ui.PressEnter();
        Assert.Equal("", s.On(() => s.Panel.inputField!.text));
        Assert.Equal("第一行", s.On(() => s.View.content!.GetChild(0).sceneObject.GetComponent<ChatRecord>()!.text));
        // The field's type would insert a newline on Enter, so the empty field above shows that
        // the submit listener took the key first.
        Assert.Equal(LineType.MultiLineNewline, s.On(() => s.Panel.inputField!.lineType));

        // The chat panel lies above the bare field, so it has to be hidden before a click can
        // reach that field.
        s.On(() => s.Panel.Hide());
        s.Ui.Click("Canvas/Bare");
        s.Ui.Type("ab");
        s.Ui.PressEnter();
        s.Ui.Type("c");
        // The bare field has the same submit component but no listener, so Enter falls through to
        // the field's own newline.
        Assert.Equal("ab\nc", s.Ui.Find<InputField>("Canvas/Bare").text);
    }

    [Fact]
    public void ANewLineAtTheBottomScrollsIntoViewAfter01SAndAReaderScrolledUpStaysPut()
    {
        using var s = new ChatScene();
        s.On(() => s.Panel.SetUser("A", "A", 0));
        for (int i = 0; i < 40; i++) s.On(() => s.Panel.AddRecord("A", "line " + i));
        s.Device.Advance(1);
        Assert.True(s.On(() => s.View.verticalNormalizedPosition) < 0.01f);

        s.On(() => s.Panel.AddRecord("A", "newest"));
        // The content has grown but the view has not moved yet, so the position is briefly off the
        // bottom.
        Assert.True(s.On(() => s.View.verticalNormalizedPosition) > 0.01f, "the new line is below the view");
        // The times add up from the new line: at 0.08 s the 0.1 s delay still runs, at 0.13 s the
        // tween has begun, at 0.43 s it is still going, and at 0.68 s it is past its end at about
        // 0.6 s.
        s.Device.Advance(0.08f);
        Assert.False(s.On(() => Tweens.IsTweening(s.View)));
        s.Device.Advance(0.05f);
        Assert.True(s.On(() => Tweens.IsTweening(s.View)));
        s.Device.Advance(0.3f);
        Assert.True(s.On(() => Tweens.IsTweening(s.View)), "the tween takes 0.5 s");
        s.Device.Advance(0.25f);
        Assert.True(s.On(() => s.View.verticalNormalizedPosition) < 0.01f);

        // Halfway up counts as reading, so the new line must neither schedule a scroll nor shift
        // the content.
        s.On(() => s.View.verticalNormalizedPosition = 0.5f);
        var content = s.On(() => s.View.content!.anchoredPosition);
        s.On(() => s.Panel.AddRecord("A", "while reading"));
        s.Device.Advance(1);
        Assert.False(s.On(() => s.Panel.recordList!.IsDelayedCallPending("scroll")));
        Assert.Equal(content, s.On(() => s.View.content!.anchoredPosition));
    }

    [Fact]
    public void LinesThatArriveWhileTheChatIsHiddenAreInViewWhenItShowsAgain()
    {
        using var s = new ChatScene();
        s.On(() => s.Panel.SetUser("A", "A", 0));
        for (int i = 0; i < 5; i++) s.On(() => s.Panel.AddRecord("A", "line " + i));
        s.Device.Advance(1);
        s.On(() => s.Panel.Hide());
        for (int i = 0; i < 40; i++) s.On(() => s.Panel.AddRecord("A", "while away " + i));
        s.Device.Advance(1);
        s.On(() => s.Panel.Show());
        // A single frame has to be enough: the view must already be at the bottom when the panel
        // reappears, with no visible scrolling.
        s.Device.RunFrames(1);
        Assert.True(s.On(() => s.View.verticalNormalizedPosition) < 0.01f);
        var last = s.Ui.ScreenRect("Canvas/ChatPanel/RecordList/Content/" + "LeftRecord");
        Assert.True(s.On(() => s.View.content!.childCount) == 45 && last.height > 0);
    }

    [Fact]
    public void ATextAsWideAsTheLimitAlreadyWrapsAt200()
    {
        using var s = new ChatScene();
        s.On(() => s.Panel.SetUser("A", "A", 0));
        s.On(() => s.Panel.AddRecord("A", "wxyz"));
        s.On(() =>
        {
            var record = s.View.content!.GetChild(0).sceneObject.GetComponent<ChatRecord>()!;
            var element = record.label!.sceneObject.GetComponent<LayoutElement>()!;
            float width = record.label.preferredWidth;
            // The limits below are whole numbers cast from this width. With a fraction, (int)width
            // would fall below it and the case of exact equality would go untested.
            Assert.True(width > 0 && width == MathF.Floor(width), "the headless metric gives whole widths: " + width);
            // the rule of a bubble on its own (the list widens both for its bubbles)
            record.wrapWidth = 200;
            // With a width of 40, a limit of 41 leaves the preferred width unset (-1), while 40
            // and 1 both wrap at 200; reaching the limit already counts as too wide.
            foreach (var (limit, expected) in new[] { ((int)width + 1, -1f), ((int)width, 200f), (1, 200f) })
            {
                record.chatItemTextMaxWidth = limit;
                record.text = "wxyz";
                Assert.Equal(expected, element.preferredWidth);
            }
        });
        // in the list a long line wraps at about two thirds of the list's width and grows in height; a short one keeps its width
        s.On(() => UISystem.For(s.Device).SetScreenSize(634, 720));
        s.Device.RunFrames(1);
        // Six characters repeated 30 times make 180, far more than one line holds.
        s.On(() => s.Panel.AddRecord("A", string.Concat(Enumerable.Repeat("很长的一句话", 30))));
        s.On(() => s.Panel.AddRecord("A", "短"));
        s.Device.RunFrames(1);
        s.On(() =>
        {
            float list = s.View.content!.rect.width;
            // Child 0 is the record from the first half of the test, so the long line is child 1
            // and the short one child 2.
            var label = s.View.content!.GetChild(1).sceneObject.GetComponent<ChatRecord>()!.label!;
            var bubble = (RectangleTransform)label.transform.parent!;
            Assert.InRange(bubble.rect.width / list, 0.6f, 0.7f);
            Assert.True(label.rectTransform.rect.height > 3 * label.fontSize);
            var shortLabel = s.View.content!.GetChild(2).sceneObject.GetComponent<ChatRecord>()!.label!;
            Assert.True(shortLabel.rectTransform.rect.width < 60);
        });
    }

    private static string[] Lines(ChatScene s) =>
        s.On(() => s.View.content!.Children.Select(c => c.sceneObject.GetComponent<ChatRecord>()!.text).ToArray());

    private static void Add(ChatScene s, int from, int count) => s.On(() =>
    {
        for (int i = from; i < from + count; i++) s.Panel.AddRecord("A", "line " + i);
    });

    /// <summary>
    /// Covers below, at and just past the bound, far past it, and a bound so small that its
    /// twentieth rounds down to zero.
    /// </summary>
    [Theory]
    [InlineData(50, 10)]
    [InlineData(50, 50)]
    [InlineData(50, 51)]
    [InlineData(50, 400)]
    [InlineData(1, 3)]
    public void TheListKeepsTheNewestBubblesUpToItsBound(int limit, int added)
    {
        using var s = new ChatScene();
        s.On(() => { s.Panel.SetUser("A", "A", 0); s.Panel.recordList!.maxRecords = limit; });
        Add(s, 0, added);
        s.Device.Advance(1, 10);
        var lines = Lines(s);
        // never more than the bound; past it the oldest go a twentieth of the bound at a time
        if (added <= limit) Assert.Equal(added, lines.Length);
        else Assert.InRange(lines.Length, System.Math.Max(1, limit - limit / RecordList.DropShare), limit);
        Assert.Equal(Enumerable.Range(added - lines.Length, lines.Length).Select(i => "line " + i), lines);
    }

    [Fact]
    public void DroppingTheOldestBubblesLeavesAReaderWhoScrolledUpLookingAtTheSameLines()
    {
        using var s = new ChatScene();
        s.On(() => { s.Panel.SetUser("A", "A", 0); s.Panel.recordList!.maxRecords = 50; s.Panel.Show(); });
        Add(s, 0, 60);
        s.Device.Advance(1, 10);
        s.On(() => s.View.verticalNormalizedPosition = 0.3f);
        s.Device.RunFrames(2);
        // the bubble in the middle of the view, and where it is on the screen
        var (text, y) = s.On(() =>
        {
            var view = s.View.rectTransform.worldRect;
            // The bubble nearest the middle of the view serves as the landmark. Its text is
            // unique, so it can be found again after its index has shifted.
            var mid = s.View.content!.Children.Cast<RectangleTransform>().MinBy(c => System.Math.Abs(c.worldRect.center.Y - view.center.Y))!;
            return (mid.sceneObject.GetComponent<ChatRecord>()!.text, mid.worldRect.yMax);
        });

        Add(s, 60, 10);
        s.Device.Advance(1, 10);
        var kept = Lines(s);
        Assert.Equal("line " + (70 - kept.Length), kept[0]);
        Assert.True(kept.Length <= 50);
        var after = s.On(() => s.View.content!.Children.Cast<RectangleTransform>()
            .First(c => c.sceneObject.GetComponent<ChatRecord>()!.text == text).worldRect.yMax);
        // Removing bubbles above the reader shortens the content, so the view has to make up for
        // the lost height; half a unit is allowed for rounding.
        Assert.Equal(y, after, 0.5f);
    }

    [Fact]
    public void LinesArrivingBelowAReaderWhoScrolledUpShowAMarkerThatGoesDownToThem()
    {
        using var s = new ChatScene();
        const string Marker = "Canvas/ChatPanel/NewMessages";
        s.On(() => s.Panel.SetUser("A", "A", 0));
        Add(s, 0, 40);
        s.Device.Advance(1, 10);
        Assert.False(s.Ui.Find(Marker).activeSelf); // at the bottom: the view follows
        s.On(() => s.View.verticalNormalizedPosition = 1);
        s.Device.RunFrames(1);
        Add(s, 40, 1);
        s.Device.Advance(1, 10);
        Assert.True(s.Ui.Find(Marker).activeSelf);
        // The marker stands in for scrolling: the reader stays near the top until it is clicked.
        Assert.True(s.On(() => s.View.verticalNormalizedPosition) > 0.9f);
        s.Ui.Click(Marker);
        s.Device.Advance(1, 10);
        Assert.True(s.On(() => s.View.verticalNormalizedPosition) < 0.01f);
        Assert.False(s.Ui.Find(Marker).activeSelf);
    }
}
