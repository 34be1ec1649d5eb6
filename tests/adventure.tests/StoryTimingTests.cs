/*
 * Plays short stories on a headless device whose time moves only as the test steps it, and checks
 * which entry the story has reached. A fade or wait delays one advance; a click, a key press or
 * the end of the delay may bring that advance, but only one of them. Count is the index of the
 * entry last run, so each expected number can be traced through the document the test wrote.
 */
using vantor.LumoAvgEngine.scenes;
using vantor.tests.support;

namespace vantor.tests.adventure;

/// <summary>Fades and waits hold one advance for the entry that started them; clicks, choices, panels and loads respect it.</summary>
public class StoryTimingTests
{
    /// <summary>
    /// Entry indexes, for reading the counts below: 0 is "zero", 1 the fade in, 2 the options, 3
    /// the picked line, 4 the fade out with its wait, 5 "after the dark", 6 "one" and 7 "two".
    /// </summary>
    private const string FadeThenChoice = """
        <data>
        <s>talk("me", "zero")</s>
        <s>fadeIn(2)</s>
        <s>showOptions({"left", "right"})</s>
        <s>talk("me", "You picked " .. tostring(lastSelectString))</s>
        <s>fadeOut(1) wait(1.2)</s>
        <s>talk("me", "after the dark", true)</s>
        <s>talk("me", "one")</s>
        <s>talk("me", "two")</s>
        </data>
        """;

    [Fact]
    public void AClickDuringAFadeEndsItAsThatOneAdvanceAndNothingRunsUnderTheChoices()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(StoryDevice.WriteStory(dir, FadeThenChoice));
        d.ClickBackground();
        d.ClickBackground();                       // fadeIn(2)
        d.Device.Advance(0.5f);
        d.ClickBackground();                       // ends the fade: that is the advance to the choice
        Assert.Equal(2, d.Count);
        Assert.True(d.On(() => d.Host.ChoicesShowing));
        Assert.Equal(0, d.On(() => d.Host.transations!.color.a));
        d.Device.RunFrames(1);
        d.Ui.Key(vantor.platform.input.KeyCode.Space);
        d.Device.Advance(3);                       // the fade's own end is gone with it
        Assert.Equal(2, d.Count);
        Assert.True(d.On(() => d.Host.ChoicesShowing));
        Assert.DoesNotContain(d.Lines, l => l.StartsWith("You picked"));

        // Picking goes on by itself: entry 3 shows its line without a further click.
        d.Pick(2);
        Assert.Equal("You picked right", d.Lines[^1]);
        d.ClickBackground();                       // fadeOut(1) wait(1.2): three presses, three entries
        // The first press cuts the delay of entry 4 short and runs entry 5, the next two run 6 and
        // 7. Had the wait kept its own advance as well, the two seconds below would bring it out.
        for (int i = 0; i < 3; i++)
        {
            d.Device.Advance(0.1f);
            d.Ui.Key(vantor.platform.input.KeyCode.Space);
        }
        d.Device.Advance(2);
        Assert.Equal(7, d.Count);
        Assert.Equal(["zero", "You picked right", "after the dark", "one", "two"], d.Lines);
        // Ending the fade early must leave it at its final value, full cover here, not where the
        // press caught it.
        Assert.Equal(1, d.On(() => d.Host.transations!.color.a));
    }

    [Fact]
    public void TheSavePanelHoldsTheStoryAndASaveMadeDuringAFadeLoadsFinished()
    {
        using var dir = new TempFolder();
        using var d = new StoryDevice(StoryDevice.WriteStory(dir, FadeThenChoice));
        d.ClickBackground();
        d.ClickBackground();                       // fadeIn(2)
        d.Device.Advance(0.6f);
        d.Ui.Click("Canvas/Toolbar/SaveBtn");
        // At 0.6 of 2 seconds the overlay is partly transparent. The value is compared with itself
        // after 5 seconds under the panel, and the range below proves that it was caught midway.
        float dimmed = d.On(() => d.Host.transations!.color.a);
        d.Device.Advance(5);                       // nothing moves under the panel
        Assert.Equal(1, d.Count);
        Assert.Equal(dimmed, d.On(() => d.Host.transations!.color.a));
        Assert.InRange(dimmed, 0.2f, 0.9f);
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        d.Device.Advance(3);
        Assert.Equal(2, d.Count);                  // after the panel closed the fade ended and went on

        d.Ui.Click("Canvas/Toolbar/LoadBtn");
        d.Ui.Click("Canvas/Slots/Box/Slot1");
        // The save was made in entry 1 halfway through its fade. Loading restores that entry with
        // the overlay already clear and starts no fade that could advance the story later.
        Assert.Equal(1, d.Count);
        Assert.Equal(0, d.On(() => d.Host.transations!.color.a));
        d.Device.Advance(3);
        Assert.Equal(0, d.On(() => d.Host.transations!.color.a));
        Assert.Equal(1, d.Count);                  // the loaded story waits for a click
        d.ClickBackground();
        Assert.True(d.On(() => d.Host.ChoicesShowing));
    }

    [Fact]
    public void SkipStopsAtTheEndAndAtAnEndingsLastLine()
    {
        using var dir = new TempFolder();
        // Fifty lines have the indexes 0 to 49, so skipping must come to rest at 49 with 50 lines
        // in the history. Skip can run through them because StoryDevice lets it pass unread lines.
        var lines = string.Concat(Enumerable.Range(0, 50).Select(i => $"<s>talk('me', 'line {i}')</s>"));
        using (var d = new StoryDevice(StoryDevice.WriteStory(dir, $"<data>{lines}</data>")))
        {
            d.ClickBackground();
            d.Ui.Click("Canvas/Toolbar/SkipBtn");
            d.Device.RunFrames(200);
            Assert.Equal(49, d.Count);
            Assert.False(d.On(() => d.Player.Skip));
            Assert.True(d.Active("Canvas/Toolbar/EndMark"));
            d.ClickBackground();
            Assert.Equal(49, d.Count);
            Assert.Equal(50, d.Lines.Count);
        }

        File.WriteAllText(Path.Combine(dir.Path, "main.xml"),
            $"<data>{lines}<s>talk('me', 'the end')</s><s>hideTalk() fadeOut(2) wait(2.5)</s><s>gameOver()</s></data>");
        using (var d = new StoryDevice(Path.Combine(dir.Path, "main.xml")))
        {
            d.ClickBackground();
            d.Ui.Click("Canvas/Toolbar/SkipBtn");
            d.Device.RunFrames(200);
            // Skip halts at entry 50, "the end", so the reader sees it. One click then starts the
            // closing fade, and 3 seconds outlast its 2.5 second wait, after which gameOver runs
            // unaided and returns to the title.
            Assert.Equal(AdventureScenes.StoryName, d.Scene);
            Assert.Equal("the end", d.Lines[^1]);
            Assert.False(d.On(() => d.Player.Skip));
            d.ClickBackground();
            d.Device.Advance(3);
            Assert.Equal(AdventureScenes.TitleName, d.Scene);
        }
    }
}
