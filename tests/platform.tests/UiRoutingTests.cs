/*
 * Drives a headless canvas with simulated pointer input and checks which element receives it:
 * overlapping buttons, a slider or an overlay window. The button tests start from Buttons, which
 * builds the scene on the device and steps a frame. A test then changes state through rig.Run,
 * moves or clicks through rig.Driver, and reads back the click list, the tints or the draw
 * commands. Positions are pixels from the top left with y growing downwards, matching the
 * rectangles that UiRig.At places.
 */
using System.Numerics;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.runtime;
using vantor.platform.tween;
using vantor.platform.ui;

namespace vantor.tests.platform;

public class UiRoutingTests
{
    /// <summary>"back" and "front" buttons overlap at (100,100)-(200,150); "front" is drawn later, under a "panel" with a group.</summary>
    private static (Button back, Button front, UIGroup group, List<string> clicks) Buttons(UiRig rig)
    {
        // Both handlers append to this one list, so it shows which button was clicked and in what
        // order.
        var clicks = new List<string>();
        Button back = null!, front = null!;
        UIGroup group = null!;
        rig.Run(() =>
        {
            back = UI.CreateButton("back", rig.Canvas.transform, "Back", new Vector2(100, 50));
            UiRig.At(back.rectTransform, 100, 100, 100, 50);
            back.onClick.AddListener(() => clicks.Add("back"));
            var panel = UI.Create("panel", rig.Canvas.transform);
            panel.Stretch();
            group = panel.sceneObject.AddComponent<UIGroup>();
            front = UI.CreateButton("front", panel, "Front", new Vector2(100, 50));
            // Back spans x 100 to 200 and front 120 to 220, both at y 100 to 150, so x = 150 hits
            // the two of them and x = 110 only back.
            UiRig.At(front.rectTransform, 120, 100, 100, 50);
            front.onClick.AddListener(() => clicks.Add("front"));
        });
        rig.Device.RunFrames(1);
        return (back, front, group, clicks);
    }

    [Theory]
    // what is set on the front button's group / button, and who gets a click at the overlap
    [InlineData("", "front")]
    [InlineData("group.blocksRaycasts=false", "back")]     // a group that blocks nothing lets the click through
    [InlineData("group.interactable=false", "")]           // still blocks, but the button does not react
    [InlineData("front.interactable=false", "")]
    [InlineData("group.alpha=0", "front")]                 // invisible is not the same as letting clicks through
    [InlineData("front.takesRays=false", "back")]
    [InlineData("panel.inactive", "back")]
    public void ClickGoesToTheTopmostInteractableElementAndNotThroughABlockingGroup(string setting, string expected)
    {
        using var rig = new UiRig();
        var (back, front, group, clicks) = Buttons(rig);
        rig.Run(() =>
        {
            // A setting that matches no case changes nothing, so its row tests the scene as built.
            switch (setting)
            {
                case "group.blocksRaycasts=false": group.blocksRaycasts = false; break;
                case "group.interactable=false": group.interactable = false; break;
                case "front.interactable=false": front.interactable = false; break;
                case "group.alpha=0": group.alpha = 0; break;
                case "front.takesRays=false": front.targetGraphic!.takesRays = false; break;
                // The group sits on the panel, so this deactivates the panel and front, its child,
                // with it.
                case "panel.inactive": group.sceneObject.SetActive(false); break;
            }
        });
        rig.Driver.ClickAt(new Vector2(150, 125));
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
        // The stretched panel covers this point too, so the click also shows that a bare panel
        // does not catch the pointer itself.
        rig.Driver.ClickAt(new Vector2(110, 125)); // only the back button lies here
        Assert.Equal("back", clicks[^1]);
    }

    [Fact]
    public void ButtonTintsForHoverPressAndDisabledAndReleaseOutsideDoesNotClick()
    {
        using var rig = new UiRig();
        var (back, _, _, clicks) = Buttons(rig);
        var img = back.targetGraphic!;
        // Front starts at x = 120, so only back is hovered here.
        rig.Driver.MoveTo(new Vector2(105, 110));
        Assert.Equal(back.hoverColor, rig.Run(() => img.tint));
        rig.Device.Input.PressMouse(0);
        rig.Device.RunFrames(1);
        Assert.Equal(back.pressedColor, rig.Run(() => img.tint));
        // The pointer leaves with the button still held, so the release lands outside: no click is
        // raised and the tint falls back to normal.
        rig.Driver.MoveTo(new Vector2(600, 600));
        rig.Device.Input.ReleaseMouse(0);
        rig.Device.RunFrames(1);
        Assert.Empty(clicks);
        Assert.Equal(back.normalColor, rig.Run(() => img.tint));
        rig.Run(() => back.interactable = false);
        // No frame runs between the change and this read, so the setter has to apply the disabled
        // tint at once.
        Assert.Equal(back.disabledColor, rig.Run(() => img.tint));
        rig.Device.RunFrames(1);
        // the drawn colour carries the tint
        var cmd = rig.Driver.DrawCommands().First(c => ReferenceEquals(c.Source, img));
        Assert.Equal(back.disabledColor.a, cmd.Color.a);
    }

    [Fact]
    public void SceneWiringOfAClickSurvivesRemovingCodeHandlers()
    {
        using var rig = new UiRig();
        var (back, _, _, clicks) = Buttons(rig);
        rig.Run(() =>
        {
            // Added before the removal, so it has to survive it; the "back" handler from Buttons
            // does not, which leaves "scene" alone in the list.
            back.onClick.AddSceneListener(() => clicks.Add("scene"));
            back.onClick.RemoveAllListeners();
        });
        rig.Driver.ClickAt(new Vector2(110, 125));
        Assert.Equal(new[] { "scene" }, clicks);
    }

    [Fact]
    public void SliderFollowsPressAndDrag()
    {
        using var rig = new UiRig();
        var values = new List<float>();
        var slider = rig.Run(() =>
        {
            var s = UI.CreateSlider("slider", rig.Canvas.transform, new Vector2(200, 20));
            UiRig.At(s.rectTransform, 100, 300, 200, 20);
            s.minValue = 10; s.maxValue = 20;
            s.onValueChanged.AddListener(values.Add);
            return s;
        });
        rig.Device.RunFrames(1);
        // x = 150 is 50 pixels into a track of 200, a quarter of the way, so the value is 10 +
        // 0.25 x 10 = 12.5.
        rig.Driver.ClickAt(new Vector2(150, 310));
        Assert.Equal(12.5f, rig.Run(() => slider.value), 3);
        // The drag ends at x = 650, far beyond the track's right end at 300, so the value is
        // clamped to 20 and the fill reaches anchor 1.
        rig.Driver.DragAt(new Vector2(150, 310), new Vector2(500, 0));
        Assert.Equal(20, rig.Run(() => slider.value), 3);
        Assert.Equal(1f, rig.Run(() => slider.fillRect!.anchorMax.X), 3);
        // The first and last reports are checked and not their count, since a drag may report
        // values in between.
        Assert.Equal(12.5f, values[0], 3);
        Assert.Equal(20, values[^1], 3);
    }

    [Fact]
    public void OverlayWindowDrawsAfterTheCanvasDragsAndShieldsTheCanvas()
    {
        using var rig = new UiRig();
        var (back, _, _, clicks) = Buttons(rig);
        var win = rig.Run(() => new SceneObject("fps").AddComponent<FpsWindow>());
        rig.Device.RunFrames(2);
        var cmds = rig.Driver.DrawCommands();
        int label = cmds.FindIndex(c => c.Text == "60 fps");
        // FindIndex gives -1 when nothing matches, so this also fails if the overlay did not draw
        // its label.
        Assert.True(label > cmds.FindIndex(c => c.Text == "Back"));
        Assert.Equal(Color.green, cmds[label].Color);
        Assert.Equal(new Rect(10, 10, 75, 50), cmds[label - 1].Rect); // window background, then the label
        // drag the window by 100, 200
        rig.Driver.DragAt(new Vector2(20, 20), new Vector2(100, 200));
        Assert.Equal(new Rect(110, 210, 75, 50), rig.Run(() => win.rect));
        // a press on the window does not reach the button under it
        rig.Run(() => win.rect = new Rect(100, 100, 100, 50));
        // The window now covers back's rectangle exactly, and this frame draws it there before the
        // click that would otherwise hit back.
        rig.Device.RunFrames(1);
        rig.Driver.ClickAt(new Vector2(110, 125));
        Assert.Empty(clicks);
    }

    public sealed class FpsWindow : Behaviour
    {
        public Rect rect = new(10, 10, 75, 50);
        private OverlayStyle? _style;
        protected internal override void OnOverlay()
        {
            _style ??= new OverlayStyle(Overlay.skin.label) { textColor = Color.white, alignment = Alignment.MiddleCenter };
            Overlay.color = Color.green;
            // The rectangle goes in and the moved one comes back, so storing the result is what
            // carries a drag over to the next pass.
            rect = Overlay.Window(0, rect, _ =>
            {
                Overlay.Label(new Rect(0, 0, rect.width, rect.height), "60 fps", _style);
                // The drag area is as large as the screen, so a press anywhere in the window can
                // move it.
                Overlay.DragWindow(new Rect(0, 0, Overlay.screenWidth, Overlay.screenHeight));
            });
        }
    }
}
