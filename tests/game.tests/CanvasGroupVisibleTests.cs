/*
 * Checks on a headless device that hiding a UI group makes it invisible and lets clicks pass while
 * its object stays active. A panel is laid over a button that counts its clicks, so the counter
 * tells whether the panel blocks the pointer before Hide, after it and after Show.
 */
using System.Numerics;
using vantor.platform.media;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.game;

public class CanvasGroupVisibleTests
{
    [Fact]
    public void HideMakesTheGroupInvisibleAndLetsClicksThroughWithoutDeactivatingIt()
    {
        using var d = TestDevices.Headless();
        var ui = new UiDriver(d);
        int clicks = 0;
        var front = d.Run(() =>
        {
            var canvas = UI.CreateCanvas("Canvas");
            var behind = UI.CreateButton("Behind", canvas.transform, "behind", new Vector2(200, 100));
            behind.onClick.AddListener(() => clicks++);
            // Created after the button under the same parent, so it lies on top and takes the
            // click.
            var panel = UI.CreateImage("Front", canvas.transform, Color.white, new Vector2(300, 200));
            UI.CreateButton("Inner", panel.transform, "inner", new Vector2(50, 50));
            return panel.sceneObject.AddComponent<CanvasGroupVisible>();
        });
        d.RunFrames(1);
        ui.Click("Canvas/Behind");
        Assert.Equal(0, clicks);                                             // the panel covers it

        d.Run(() => front.Hide());
        ui.Click("Canvas/Behind");
        Assert.Equal(1, clicks);
        d.Run(() =>
        {
            var g = front.GetComponent<UIGroup>()!;
            Assert.Equal((0f, false, false), (g.alpha, g.interactable, g.blocksRaycasts));
            Assert.True(front.sceneObject.activeInHierarchy);
        });
        // The inner button's label may still be issued as a draw command, but not with any
        // opacity.
        Assert.DoesNotContain(ui.DrawCommands(), c => c.Kind == DrawKind.Text && c.Text == "inner" && c.Opacity > 0);

        d.Run(() => front.Show());
        ui.Click("Canvas/Behind");
        // Still 1: the panel blocks again.
        Assert.Equal(1, clicks);
        d.Run(() => Assert.Equal(1f, front.GetComponent<UIGroup>()!.alpha));
    }
}
