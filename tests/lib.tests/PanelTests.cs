/*
 * Checks the behaviour of UIBase panels, the Alert and Selections widgets and TalkArea. Most tests
 * create a PanelScene, change panels through On, and then act as a user with clicks and typing
 * before reading state back. A recurring subject is the modal background: when it is made, where
 * it sits, and how it holds back input to what is behind it. Each test builds its own device, so
 * no state carries over.
 */
using System.Numerics;
using vantor.LumoAvgEngine;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;
using vantor.ui;

namespace vantor.tests.lib;

public class PanelTests
{
    /// <summary>
    /// Show, Hide and Show again must leave a single background, so it is reused and not created
    /// each time. Anchors from zero to one with zero offsets make it fill the parent, whatever the
    /// parent's size.
    /// </summary>
    [Fact]
    public void ModalShowsShareOneBackgroundPlacedRightBehindThePanelOverTheWholeParent()
    {
        using var s = new PanelScene();
        s.On(() => { s.Panel.Show(true); s.Panel.Hide(); s.Panel.Show(true); });
        var bg = Assert.Single(s.Backgrounds);
        s.On(() =>
        {
            Assert.True(bg.activeSelf);
            Assert.Equal(s.Panel.transform.GetSiblingIndex() - 1, bg.transform.GetSiblingIndex());
            var rt = (RectangleTransform)bg.transform;
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One), (rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax));
            Assert.Equal(UIBase.DimColor, bg.GetComponent<Image>()!.color);
        });
        // the panel draws over the background
        s.Device.RunFrames(1);
        var commands = s.Ui.DrawCommands();
        var panelRect = s.Ui.ScreenRect("Canvas/Panel");
        // FindIndex gives -1 when nothing matches, so the condition fails if either command is
        // missing. The panel is recognised by its size on screen, which differs from that of the
        // small image and the full-size background.
        int dim = commands.FindIndex(c => c.Color == UIBase.DimColor);
        int panelAt = commands.FindIndex(c => c.Kind == DrawKind.Rect && c.Rect.width == panelRect.width && c.Rect.height == panelRect.height);
        Assert.True(dim >= 0 && panelAt > dim, $"background at {dim}, panel at {panelAt}");

        // Showing an open panel without modal keeps the panel and switches the existing background
        // off.
        s.On(() => s.Panel.Show(false));
        Assert.True(s.On(() => s.Panel.visible));
        Assert.False(s.On(() => bg.activeSelf));
    }

    /// <summary>
    /// The background is made on the first modal show, so a plain Show and Hide leave none. Setting
    /// visible to false only deactivates the panel; the background stays active and goes on
    /// covering the parent.
    /// </summary>
    [Fact]
    public void HideWithoutAModalShowMakesNoBackgroundAndVisibleFalseLeavesTheBackgroundOn()
    {
        using var s = new PanelScene();
        s.On(() => { s.Panel.Show(); s.Panel.Hide(); });
        Assert.Empty(s.Backgrounds);
        Assert.False(s.On(() => s.Panel.visible));

        s.On(() => { s.Panel.Show(true); s.Panel.visible = false; });
        Assert.False(s.On(() => s.Panel.sceneObject.activeSelf));
        Assert.True(s.On(() => Assert.Single(s.Backgrounds).activeSelf));
    }

    /// <summary>
    /// The reference is taken first because s.Panel searches by path and the object will be gone.
    /// Reading or writing visible on the destroyed panel must not throw.
    /// </summary>
    [Fact]
    public void VisibleOfADestroyedPanelReadsFalseAndIgnoresWrites()
    {
        using var s = new PanelScene();
        var panel = s.Panel;
        s.On(() => RuntimeObject.DestroyNow(panel.sceneObject));
        s.On(() => { panel.visible = true; Assert.False(panel.visible); });
    }

    /// <summary>
    /// The order matters: the field gets focus and text first, so later changes to "ab" would
    /// reveal leaked input. Neither typing, Enter, a click nor focusing by code may get through
    /// while the alert is up.
    /// </summary>
    [Fact]
    public void AModalPanelTakesTheKeyboardFromTheFieldBehindItAndGivesItBackWhenItGoes()
    {
        using var s = new PanelScene();
        const string field = "Canvas/Field";
        string Text() => s.Ui.Find<InputField>(field).text;
        s.Ui.Click(field);
        s.Ui.Type("ab");
        Assert.Equal("ab", Text());

        s.On(() => s.Alert.Show("reconnecting", false, null));
        s.Ui.Type("cd");
        s.Ui.PressEnter();
        // a click on the field lands on the background, not the field
        s.Ui.Click(field);
        s.Ui.Type("e");
        Assert.Equal("ab", Text());
        Assert.Empty(s.Submitted);
        // code that focuses a field behind the panel does not get round it
        s.On(() => s.Ui.Find<InputField>(field).ActivateInputField());
        // Gives the focus request a frame to take effect before typing.
        s.Device.RunFrames(1);
        s.Ui.Type("g");
        Assert.Equal("ab", Text());

        // No click comes before this typing, so "f" can only arrive if hiding the alert gave the
        // focus back to the field.
        s.On(() => s.Alert.Hide());
        s.Ui.Type("f");
        Assert.Equal("abf", Text());

        // a panel shown without a modal background leaves the keyboard alone
        s.On(() => s.Panel.Show(false));
        s.Ui.Type("h");
        Assert.Equal("abfh", Text());
    }

    /// <summary>
    /// The first case holds a backslash followed by the letter n, which becomes a real line break;
    /// the second already has one and stays unchanged. With null the label keeps "old", the text it
    /// got when the scene was built, and the alert still opens with its background.
    /// </summary>
    [Theory]
    [InlineData("first\\nsecond", "first\nsecond")]
    [InlineData("first\nsecond", "first\nsecond")]
    [InlineData(null, "old")]
    public void AlertTextTurnsBackslashNIntoALineBreakAndNullKeepsTheText(string? message, string shown)
    {
        using var s = new PanelScene();
        s.On(() => s.Alert.Show(message, true, null));
        Assert.Equal(shown, s.On(() => s.Alert.context));
        Assert.True(s.On(() => s.Alert.visible));
        Assert.Single(s.Backgrounds);
    }

    /// <summary>
    /// Each Show with a callback replaces the one before, so a click after "one" and "two" runs
    /// only the second. The scene listener runs on both clicks and brings SceneClicks to 2.
    /// </summary>
    [Fact]
    public void AlertWithoutButtonAndOKRunningOnlyTheLatestCallbackAndTheSceneWiring()
    {
        using var s = new PanelScene();
        s.On(() => s.Alert.Show("no button", false, null));
        Assert.False(s.Ui.Find("Canvas/Alert/OK").activeSelf);

        int first = 0, second = 0;
        s.On(() => s.Alert.Show("one", true, () => first++));
        s.On(() => s.Alert.Show("two", true, () => second++));
        s.Ui.Click("Canvas/Alert/OK");
        Assert.Equal((0, 1, 1), (first, second, s.SceneClicks));
        Assert.True(s.On(() => s.Alert.visible)); // the callback did not hide it

        // Show(text): the button with nothing code-added, not even the hide of creation time
        s.On(() => s.Alert.Show("plain"));
        s.Ui.Click("Canvas/Alert/OK");
        Assert.Equal((0, 1, 2), (first, second, s.SceneClicks));
        Assert.True(s.On(() => s.Alert.visible));
        // ListenerCount is 0 although the scene listener has just run, so it counts only listeners
        // added by code.
        Assert.Equal(0, s.On(() => s.Ui.Find<Button>("Canvas/Alert/OK").onClick.ListenerCount));
    }

    [Fact]
    public void ThreeOptionsOnFiveButtonsShowThreeAndAPickReportsItsNumberAndHides()
    {
        using var s = new PanelScene();
        var picks = new List<(int, bool)>();
        s.On(() =>
        {
            // Records whether the widget is still active at the moment of the callback. Handlers
            // can rely on the options being shown, since hiding comes after onSelect.
            s.Selections.onSelect = i => picks.Add((i, s.Selections.sceneObject.activeSelf));
            s.Selections.ShowOptions(["红", "黄", "蓝"]);
        });
        Assert.Equal([true, true, true, false, false], Enumerable.Range(1, 5).Select(i => s.Ui.Find("Canvas/Selections/Option" + i).activeSelf));
        Assert.Equal("黄", s.Ui.Find<TextLabel>("Canvas/Selections/Option2/Text").text);

        s.Ui.Click("Canvas/Selections/Option2");
        Assert.Equal([(2, true)], picks); // the handler runs while the options still show
        Assert.Equal((2, "黄"), s.On(() => (s.Selections.lastSelectIndex, s.Selections.lastSelectStr)));
        Assert.False(s.Ui.Find("Canvas/Selections").activeSelf);

        // An empty list still activates the widget but switches all five buttons off. It also
        // leaves the last selection untouched, so lastSelectIndex and lastSelectStr are no sign
        // that the current options were answered.
        s.On(() => s.Selections.ShowOptions([]));
        Assert.True(s.Ui.Find("Canvas/Selections").activeSelf);
        Assert.All(Enumerable.Range(1, 5), i => Assert.False(s.Ui.Find("Canvas/Selections/Option" + i).activeSelf));
        Assert.Equal((2, "黄"), s.On(() => (s.Selections.lastSelectIndex, s.Selections.lastSelectStr)));
    }

    /// <summary>
    /// The labels are assigned by hand before Talk, which writes the first argument to faceLabel
    /// and the second to contentLabel.
    /// </summary>
    [Fact]
    public void TalkSetsTheSpeakerAndTheLine()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            var canvas = UI.CreateCanvas();
            var talk = UI.Create<TalkArea>("Talk", canvas.transform);
            talk.faceLabel = UI.CreateLabel("Face", talk.transform, "");
            talk.contentLabel = UI.CreateLabel("Content", talk.transform, "");
            talk.Talk("旁白", "你好", false);
            Assert.Equal(("旁白", "你好"), (talk.faceLabel.text, talk.contentLabel.text));
        });
    }
}
