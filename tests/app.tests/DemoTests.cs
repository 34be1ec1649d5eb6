/*
 * Plays one user session against the demo scene on a headless device, in a fixed order: clicks,
 * typing, sending, scrolling. Later steps build on state left by earlier ones, so the bubble sent
 * midway counts in what follows.
 */
using vantor.app.demo;
using vantor.platform.input;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.app;

public class DemoTests
{
    [Fact]
    public void DemoCountsClicksSubmitsTypedTextAsABubbleAndScrolls()
    {
        var demo = new DemoScene();
        using var d = TestDevices.Headless("demo", new[] { demo.Definition }, DemoScene.Name);
        var ui = new UiDriver(d);
        // The controller and the canvas paths are read after these frames, so the scene must be up
        // by then.
        d.RunFrames(2);
        var c = demo.Controller!;
        Assert.Equal(DemoController.BubbleCount, c.BubblesShown);

        ui.Click("Canvas/Button");
        ui.Click("Canvas/Button");
        Assert.Equal(2, c.Clicks);
        Assert.Single(ui.TextRuns("Click (2)"));

        ui.Type("ignored");                                           // not focused yet
        ui.Click("Canvas/Input");
        ui.Type("你好😀x");
        // The first press removes the x, the second the emoji, which is two UTF-16 units; a
        // half-removed pair would fail the comparison below.
        ui.Key(KeyCode.Backspace);
        ui.Key(KeyCode.Backspace);                                    // a surrogate pair goes at once
        Assert.Equal("你好", c.Input.text);
        ui.PressEnter();
        Assert.Equal("", c.Input.text);
        Assert.Equal(DemoController.BubbleCount + 1, c.BubblesShown);
        Assert.Equal(0, c.Chat.verticalNormalizedPosition, 3);        // scrolled to the newest
        Assert.NotEmpty(ui.TextRuns("你好"));

        ui.Scroll("Canvas/Chat", 1000);
        Assert.Equal(1, c.Chat.verticalNormalizedPosition, 3);        // clamped at the top
        // the bubbles are clipped by the chat: every drawn bubble text lies inside it
        var chat = ui.ScreenRect("Canvas/Chat");
        var bubbles = ui.TextRuns("bubble ");
        Assert.NotEmpty(bubbles);
        // Equal clip rectangles show that the chat itself does the clipping.
        Assert.All(bubbles, t => Assert.Equal(chat, t.Clip));
        Assert.True(bubbles.Count < 40, $"{bubbles.Count} bubble texts drawn: the ones out of view should be culled");
    }
}
