using System.Numerics;
using vantor.app.demo;
using vantor.platform.input;
using vantor.tests.support;

namespace vantor.tests.app;

public class DemoTests
{
    [Fact]
    public void Demo_takes_clicks_typing_enter_and_wheel()
    {
        var demo = new DemoScene();
        using var d = TestDevices.Headless("demo", new[] { demo.Definition }, DemoScene.Name);
        var c = demo.Controller!;
        var l = c.Layout;
        void Click(Box b) { d.Input.MovePointer(new Vector2(b.X + b.W / 2, b.Y + b.H / 2)); d.Input.PressMouse(0); d.Input.ReleaseMouse(0); d.RunFrames(1); }
        d.RunFrames(1);

        Click(l.Button);
        Click(l.Button);
        Assert.Equal(2, c.Clicks);

        d.Input.TypeText("ignored");                                    // not focused yet
        d.RunFrames(1);
        Click(l.Input);
        Assert.True(c.InputFocused);
        d.Input.TypeText("你好😀x");
        d.RunFrames(1);
        d.Input.PressKey(KeyCode.Backspace); d.RunFrames(1); d.Input.ReleaseKey(KeyCode.Backspace);
        d.Input.PressKey(KeyCode.Backspace); d.RunFrames(1); d.Input.ReleaseKey(KeyCode.Backspace);   // a surrogate pair goes at once
        Assert.Equal("你好", c.InputText);
        d.Input.PressKey(KeyCode.Return); d.RunFrames(1);
        Assert.Equal("", c.InputText);
        Assert.Equal("你好", c.Bubbles[^1]);
        Assert.Equal(DemoController.BubbleCount + 1, c.Bubbles.Count);
        Assert.Equal(c.MaxScroll, c.ScrollOffset);                      // scrolled to the newest

        d.Input.MovePointer(new Vector2(l.Scroll.X + 10, l.Scroll.Y + 10));
        d.Input.Scroll(new Vector2(0, 1000));
        d.RunFrames(1);
        Assert.Equal(0, c.ScrollOffset);                                // clamped at the top
    }
}
