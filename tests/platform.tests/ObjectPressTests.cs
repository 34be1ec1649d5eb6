/*
 * Checks when a pointer press reaches a component on a scene object and when something in front of
 * it takes the press. World builds a camera and a cube whose PressLog notes each call it receives;
 * the tests then click or drag through the rig's driver and read that log. Scene changes go
 * through rig.Run, while driver calls are made outside it.
 */
using System.Numerics;
using vantor.platform.camera;
using vantor.platform.media;
using vantor.platform.physics;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.platform;

public class ObjectPressTests
{
    private sealed class PressLog : Behaviour, IObjectPressReceiver
    {
        public readonly List<string> events = new();
        public void OnObjectPressed() => events.Add("pressed");
        public void OnObjectReleased() => events.Add("released");
    }

    /// <summary>A camera at the origin looking along +z and a cube with a collider 5 in front of it (at the screen centre).</summary>
    private static PressLog World(UiRig rig) => rig.Run(() =>
    {
        new SceneObject("Camera").AddComponent<Camera>();
        // The collider and the PressLog sit on the same object, so a press that hits the collider
        // is reported to that log.
        var cube = new SceneObject("Cube");
        cube.transform.position = new Vector3(0, 0, 5);
        cube.AddComponent<BoxCollider>();
        return cube.AddComponent<PressLog>();
    });

    /// <summary>
    /// The point where the camera's forward axis meets the screen, and therefore where the cube is;
    /// 640 by 360 is half of 1280 by 720.
    /// </summary>
    private static readonly Vector2 _centre = new(640, 360);

    [Fact]
    public void APressOverTheObjectAndItsReleaseAnywhereReachIt()
    {
        using var rig = new UiRig();
        var log = World(rig);
        rig.Driver.ClickAt(new Vector2(10, 10));                       // over nothing
        Assert.Empty(log.events);
        rig.Driver.DragAt(_centre, new Vector2(500, 300));              // released far from the cube
        Assert.Equal(new[] { "pressed", "released" }, log.events);
        // A disabled receiver hears nothing, so the count must stay at the two events already
        // logged.
        rig.Run(() => log.enabled = false);
        rig.Driver.ClickAt(_centre);
        Assert.Equal(2, log.events.Count);
    }

    [Fact]
    public void APressTheUiTakesDoesNotReachTheWorld()
    {
        using var rig = new UiRig();
        var log = World(rig);
        int clicks = 0;
        rig.Run(() =>
        {
            var b = UI.CreateButton("cover", rig.Canvas.transform, "cover", new Vector2(100, 100));
            // The button spans 590 to 690 and 310 to 410, so the click at (640, 360) falls inside
            // it and in front of the cube.
            UiRig.At(b.rectTransform, 590, 310, 100, 100);
            b.onClick.AddListener(() => clicks++);
        });
        rig.Device.RunFrames(1);
        rig.Driver.ClickAt(_centre);
        Assert.Equal(1, clicks);
        Assert.Empty(log.events);
    }

    private sealed class WindowOver : Behaviour
    {
        /// <summary>
        /// The window spans 600 to 680 and 320 to 400, which covers the click point. Its body draws
        /// nothing, so the window alone has to take the press.
        /// </summary>
        protected internal override void OnOverlay() => Overlay.Window(3, new Rect(600, 320, 80, 80), _ => { });
    }

    [Fact]
    public void AnOverlayWindowOverTheObjectTakesThePress()
    {
        using var rig = new UiRig();
        var log = World(rig);
        rig.Run(() => new SceneObject("Window").AddComponent<WindowOver>());
        // The window is declared from OnOverlay, so a frame has to run before there is a window to
        // click on.
        rig.Device.RunFrames(1);
        rig.Driver.ClickAt(_centre);
        Assert.Empty(log.events);
    }
}
