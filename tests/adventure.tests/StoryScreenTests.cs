/*
 * Checks what the player sees around a story by playing small XML documents on a headless device.
 * Each test writes its document to a temporary folder, starts a StoryDevice on it, clicks or
 * presses keys through the UI driver, then reads the active objects, the shown lines and the log.
 * Tests that start in the title screen must click the start button themselves. The others begin
 * with the story ready and no entry run, so their first background click plays entry 0.
 */
using vantor.LumoAvgEngine.scenes;
using vantor.platform.input;
using vantor.tests.support;

namespace vantor.tests.adventure;

/// <summary>What the player shows around a story: its title and language, the talk panel, and the story's problems.</summary>
public class StoryScreenTests
{
    /// <summary>
    /// The default name matters to the callers: the expected problem texts begin with "main.xml",
    /// which is taken from the file written here.
    /// </summary>
    private static string Write(TempFolder dir, string xml, string name = "main.xml")
    {
        var file = Path.Combine(dir.Path, name);
        File.WriteAllText(file, xml);
        return file;
    }

    [Fact]
    public void AnEnglishStoryGetsItsTitleAndAnEnglishPlayer()
    {
        using var dir = new TempFolder();
        var file = Write(dir, "<data title=\"Night Train\" lang=\"English\"><s>talk('me', 'hello')</s></data>");
        // Without a script file the title screen shows the shipped story's Chinese texts, the
        // contrast for the English document below. The block disposes this device before the next
        // one starts.
        using (var shipped = new StoryDevice(fromTitle: true))
        {
            shipped.Device.RunFrames(1);
            Assert.NotEmpty(shipped.Ui.TextRuns("末班车"));
            Assert.NotEmpty(shipped.Ui.TextRuns("开始"));
        }
        using var d = new StoryDevice(file, fromTitle: true);
        d.Device.RunFrames(1);
        Assert.NotEmpty(d.Ui.TextRuns("Night Train"));
        Assert.NotEmpty(d.Ui.TextRuns("Start"));
        d.Ui.Click("Canvas/StartBtn");
        d.WaitReady();
        Assert.True(d.Ui.TextRuns("Skip").Count > 0, string.Join("|", d.Ui.TextRuns().Select(r => r.Text)));
        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        Assert.NotEmpty(d.Ui.TextRuns("Save 1 · empty"));
    }

    [Fact]
    public void NoCharacterNoBoxNoInputAndTheTalkPanelTogglesBack()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(Write(dir, "<data><s>talk('me', 'two arguments')</s><s>talk('me', 'three', false)</s></data>"));
        Assert.False(d.Active("Canvas/Stage/Char"));
        d.ClickBackground();
        Assert.Equal("two arguments", d.Lines[^1]);
        Assert.Empty(d.Log.Errors);
        Assert.False(d.Active("Canvas/ChatPanel/InputBar"));

        // The panel can be folded and brought back by two ways, the buttons and the T key, and
        // both must act on the same state.
        d.Ui.Click("Canvas/ChatPanel/TopBar/BackBtn");   // 收起
        Assert.False(d.Active("Canvas/ChatPanel"));
        d.Device.RunFrames(1);
        d.Ui.Click("Canvas/Toolbar/TalkBtn");
        Assert.True(d.Active("Canvas/ChatPanel"));
        d.Ui.Key(KeyCode.T);
        Assert.False(d.Active("Canvas/ChatPanel"));
        d.Ui.Key(KeyCode.T);
        Assert.True(d.Active("Canvas/ChatPanel"));
        Assert.False(d.Active("Canvas/Toolbar/TalkBtn"));
    }

    [Theory]
    [InlineData("<data>\n<s>talk('me', 'x')\n</data>", "main.xml, line 3: not well-formed XML")]
    [InlineData("", "main.xml, line 0: the file is empty")]
    public void ALoadProblemShowsInTheWindowWithItsLineAndTheWayBack(string xml, string shown)
    {
        using var dir = new TempFolder();
        // Starting from the title keeps the constructor from waiting for a ready story, so the
        // test can wait for the problem panel instead.
        using var d = new StoryDevice(Write(dir, xml), fromTitle: true);
        d.Ui.Click("Canvas/StartBtn");
        Wait.Until("the problem shows", () => d.Active("Canvas/Problem") && d.On(() => d.Player.problem!.text!.text).StartsWith("main.xml"),
            step: () => d.Device.RunFrames(1));
        Assert.StartsWith(shown, d.On(() => d.Player.problem!.text!.text));
        // A document that did not load leaves nothing to go on with, so the panel offers only the
        // way back to the title.
        Assert.False(d.Active("Canvas/Problem/Box/CloseBtn"));
        d.Ui.Click("Canvas/Problem/Box/BackBtn");
        Assert.Equal(AdventureScenes.TitleName, d.Scene);
    }

    [Fact]
    public void WhatTheCheckerFoundShowsBeforeTheStoryAndThePlayerMayGoOn()
    {
        using var dir = new TempFolder();
        var file = Write(dir, "<data><s>talk('me', 'a')</s></data>");
        // The setup callback runs before the scene loads, so the list is in place when the story
        // starts. The document itself has no such fault; the panel shows the injected text.
        using var d = new StoryDevice(file, setup: () => AdventureScenes.CheckProblems = ["main.xml: entry 0 (line 1): chunk line 1: changeBg(\"x\"): the resource list names no resource \"x\""]);
        Assert.True(d.Active("Canvas/Problem"));
        Assert.Contains("entry 0 (line 1)", d.On(() => d.Player.problem!.text!.text));
        d.ClickBackground();
        // A count of -1 means no entry has run: the click under the panel was not taken as an
        // advance.
        Assert.Equal(-1, d.Count);
        d.Ui.Click("Canvas/Problem/Box/CloseBtn");
        d.ClickBackground();
        Assert.Equal("a", d.Lines[^1]);
    }

    [Fact]
    public void ARuntimeErrorNamesTheFileAndTheEntrysLine()
    {
        using var dir = new TempFolder();
        var file = Write(dir, "<data>\n<s>talk('me', 'a')</s>\n<s key=\"bad\">\nerror('broken')</s>\n<s>talk('me', 'after')</s>\n</data>");
        using var d = new StoryDevice(file);
        d.ClickBackground();
        d.ClickBackground();
        Assert.Contains(d.Log.Errors, e => e.Contains("broken") && e.Contains("script entry 1 (key \"bad\") at main.xml line 3"));
        Assert.False(d.Active("Canvas/Problem"));  // players see no script errors unless asked

        d.On(() => AdventureScenes.ShowScriptErrors = true);
        d.Ui.Click("Canvas/Toolbar/TitleBtn");
        d.Ui.Click("Canvas/Confirm/Box/YesBtn");   // progress not saved: asked first
        d.Ui.Click("Canvas/StartBtn");
        d.WaitReady();
        d.ClickBackground();
        d.ClickBackground();
        Assert.True(d.Active("Canvas/Problem"));
        Assert.Contains("main.xml line 3", d.On(() => d.Player.problem!.text!.text));
        d.ClickBackground();                       // the story waits under the panel
        Assert.Equal(1, d.Count);
        d.Ui.Click("Canvas/Problem/Box/CloseBtn");
        d.ClickBackground();
        Assert.Equal("after", d.Lines[^1]);
    }
}
