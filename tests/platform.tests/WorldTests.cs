/*
 * Exercises the spatial side of the platform on devices without a window: camera projection, ray
 * casts, presses on world objects, debug lines, screenshot requests and curves. Scene objects are
 * built and queried inside a call to Run on the device or UI rig, and frames are stepped where a
 * result only appears during a frame. The press tests go through a simulated pointer, which hits
 * the UI and overlay windows before the world. Expected positions rest on a 1280 x 720 screen with
 * its origin at the top left.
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

public class CameraTests
{
    /// <summary>
    /// Called from inside Run, because it creates scene objects. The angles are in degrees and the
    /// field of view is the vertical one.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, Vector3 euler, float fov = 60, float far = 100)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = at;
        cam.transform.eulerAngles = euler;
        cam.fieldOfView = fov;
        cam.farClipPlane = far;
        return cam;
    }

    [Fact]
    public void ProjectionRoundTripsPointsAcrossTheViewVolumeAndKeepsTheDepth()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            // The camera is moved and turned about all three axes, so a swapped axis or a wrong
            // rotation order cannot cancel out as it might with a camera looking straight ahead.
            var cam = MakeCamera(new Vector3(3, 2, -7), new Vector3(20, -35, 10));
            var worst = 0f;
            // The depths run from close to the camera to just short of the far plane at 100, and
            // the points include two opposite screen corners, where projection errors are largest.
            foreach (float depth in new[] { 0.3f, 1f, 7.5f, 40f, 99f })
                foreach (var (sx, sy) in new[] { (0f, 0f), (1280f, 720f), (640f, 360f), (17f, 700f), (1279f, 3f) })
                {
                    var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
                    var screen = cam.WorldToScreenPoint(world);
                    Assert.Equal(depth, screen.Z, 3);
                    Assert.True(MathF.Abs(screen.X - sx) < 0.05f && MathF.Abs(screen.Y - sy) < 0.05f, $"({sx}, {sy}) came back as {screen}");
                    // The second trip starts from the computed screen point, so the distance
                    // measures the error of a full world to screen to world loop; only the worst
                    // of the 25 cases is judged at the end.
                    worst = MathF.Max(worst, Vector3.Distance(world, cam.ScreenToWorldPoint(screen)));
                }
            Assert.True(worst < 1e-4f, $"round trip error {worst}");
        });
    }

    [Fact]
    public void ScreenPointsArePixelsFromTheTopLeftAndTheRayLeavesTheCamera()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            // fov 90: at depth 10 the view is 20 high and 20 * 16/9 wide
            var cam = MakeCamera(new Vector3(0, 1, 0), Vector3.Zero, fov: 90);
            Assert.Same(cam, Camera.main);
            AssertNear(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 1, 10)));
            AssertNear(new Vector3(640, 0, 10), cam.WorldToScreenPoint(new Vector3(0, 11, 10)));      // up is y up, screen y down
            AssertNear(new Vector3(1280, 360, 10), cam.WorldToScreenPoint(new Vector3(10 * 16 / 9f, 1, 10)));
            Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -5)).Z < 0);                          // behind the camera

            // The top middle pixel lies 45 degrees above the view axis at this field of view, so
            // the direction is (0, 1, 1) brought to length 1, about (0, 0.707, 0.707).
            var ray = cam.ScreenPointToRay(new Vector2(640, 0));
            AssertNear(new Vector3(0, 1, 0), ray.origin);
            AssertNear(Vector3.Normalize(new Vector3(0, 1, 1)), ray.direction);

            var side = new SceneObject("Side").AddComponent<Camera>();
            side.isMain = false;
            Assert.Same(cam, Camera.main);
            // The side camera is still enabled here, but with isMain off it does not stand in for
            // the disabled one, so there is no main camera left.
            cam.enabled = false;
            Assert.Null(Camera.main);
        });
    }

    private static void AssertNear(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"want {want}, got {got}");

    /// <summary>
    /// An expected value below zero means that no hit may be reported. For the turned box and the
    /// off-centre sphere the listed distance is only rounded; the test body works out the exact
    /// one.
    /// </summary>
    [Theory]
    // shape, ray origin, direction, max distance, expected distance (-1: no hit)
    [InlineData("box", 0, 0, -5, 0, 0, 1, 100, 4.5f)]
    [InlineData("box", 0, 0, 0, 0, 0, 1, 100, -1)]          // from inside: the box is not hit
    [InlineData("box", 0, 0, -5, 0, 0, 1, 4, -1)]           // beyond the distance
    [InlineData("box", 0, 0, -5, 0, 0, -1, 100, -1)]        // pointing away
    [InlineData("box", 0.6f, 0, -5, 0, 0, 1, 100, -1)]      // passes beside it
    [InlineData("turned box", 0, 0, -5, 0, 0, 1, 100, 3.5f)] // 45 degrees about y, scale 2 x 1 x 2: corner at z = -1.414
    [InlineData("sphere", 0, 0, -5, 0, 0, 1, 100, 4.5f)]
    [InlineData("sphere", 0.1f, 0, 0, 1, 0, 0, 100, -1)]    // from inside
    [InlineData("sphere", 0.49f, 0, -5, 0, 0, 1, 100, 4.9f)] // grazing near the rim
    [InlineData("big sphere", 5, 0, 0, -1, 0, 0, 100, 4)]    // radius 0.5 x scale 2
    public void RayCastsMeetBoxesAndSpheresFromOutsideOnly(string shape, float ox, float oy, float oz, float dx, float dy, float dz, float max, float expected)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            // The shape name doubles as the object's name and selects the collider. The unit box
            // and sphere reach 0.5 from the centre, which is why a ray from z = -5 meets them
            // after 4.5.
            var so = new SceneObject(shape);
            switch (shape)
            {
                case "box": so.AddComponent<BoxCollider>(); break;
                case "turned box":
                    so.AddComponent<BoxCollider>();
                    so.transform.eulerAngles = new Vector3(0, 45, 0);
                    so.transform.localScale = new Vector3(2, 1, 2);
                    break;
                case "sphere": so.AddComponent<SphereCollider>(); break;
                case "big sphere": so.AddComponent<SphereCollider>(); so.transform.localScale = new Vector3(2, 2, 2); break;
            }
            bool hit = Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, max);
            if (expected < 0) { Assert.False(hit, $"hit at {h.distance}"); return; }
            Assert.True(hit);
            // The turned box shows its corner, half the diagonal of a 2 x 2 square: 5 - 1.414 =
            // 3.586. For the sphere at ox = 0.49 the surface lies sqrt(0.25 - 0.2401) = 0.0995
            // before the centre plane, which gives 4.9005. Other rows use the table value as it
            // is.
            float want = shape == "turned box" ? 5 - MathF.Sqrt(2) : shape == "sphere" && ox != 0 ? 5 - MathF.Sqrt(0.25f - ox * ox) : expected;
            Assert.Equal(want, h.distance, 3);
            Assert.Same(so, h.collider.sceneObject);
            // The hit point must lie on the ray at the reported distance, with the direction
            // brought to length 1 first so that distance is in world units.
            AssertNear(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * h.distance, h.point);
        });
    }

    [Fact]
    public void TheNearestEnabledColliderOnAnActiveObjectWins()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            // Both shapes lie on the ray along +z: the box face is at z = 1.5 and the sphere
            // starts at 5.5, so distance decides, not the kind of collider.
            var near = new SceneObject("near"); near.AddComponent<BoxCollider>(); near.transform.position = new Vector3(0, 0, 2);
            var far = new SceneObject("far"); far.AddComponent<SphereCollider>(); far.transform.position = new Vector3(0, 0, 6);
            var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
            Assert.True(Physics.Raycast(ray, out var h));
            Assert.Equal("near", h.collider.name);
            // The normal points out of the face that was hit, back towards the start of the ray.
            AssertNear(-Vector3.UnitZ, h.normal);
            // Two ways of leaving the cast are tried in turn: switching off the collider
            // component, then deactivating the whole object. Each takes effect at once, with no
            // frame in between.
            near.GetComponent<BoxCollider>()!.enabled = false;
            Assert.True(Physics.Raycast(ray, out h));
            Assert.Equal("far", h.collider.name);
            far.SetActive(false);
            Assert.False(Physics.Raycast(ray, out _));
        });
    }
}

public class ObjectPressTests
{
    /// <summary>
    /// Sits on the same object as the collider and keeps the calls in order, so a test can check
    /// both which events came and their sequence.
    /// </summary>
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
        var cube = new SceneObject("Cube");
        cube.transform.position = new Vector3(0, 0, 5);
        cube.AddComponent<BoxCollider>();
        return cube.AddComponent<PressLog>();
    });

    /// <summary>
    /// The middle of the 1280 x 720 screen, where an object straight ahead of the camera appears.
    /// </summary>
    private static readonly Vector2 _centre = new(640, 360);

    [Fact]
    public void APressOverTheObjectAndItsReleaseAnywhereReachIt()
    {
        using var rig = new UiRig();
        var log = World(rig);
        rig.Driver.ClickAt(new Vector2(10, 10));                       // over nothing
        Assert.Empty(log.events);
        // The release goes to the object that took the press, even though the pointer is over
        // nothing at (500, 300) by then.
        rig.Driver.DragAt(_centre, new Vector2(500, 300));              // released far from the cube
        Assert.Equal(new[] { "pressed", "released" }, log.events);
        // A disabled receiver gets neither call, so the count stays at the two events from the
        // drag.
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
            // The button spans 590 to 690 across and 310 to 410 down, so the click at (640, 360)
            // lands in its middle, right over the cube.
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
        /// The window covers 600 to 680 by 320 to 400, the screen centre included. It is declared
        /// anew whenever OnOverlay runs, so a frame has to pass before it can take a click.
        /// </summary>
        protected internal override void OnOverlay() => Overlay.Window(3, new Rect(600, 320, 80, 80), _ => { });
    }

    [Fact]
    public void AnOverlayWindowOverTheObjectTakesThePress()
    {
        using var rig = new UiRig();
        var log = World(rig);
        rig.Run(() => new SceneObject("Window").AddComponent<WindowOver>());
        rig.Device.RunFrames(1);
        rig.Driver.ClickAt(_centre);
        Assert.Empty(log.events);
    }
}

public class DebugAndCaptureTests
{
    /// <summary>
    /// The first line is drawn before any colour is set, so it shows the colour the drawer was
    /// handed; the second shows the one it chose.
    /// </summary>
    private sealed class Drawer : Behaviour, IDebugDrawer
    {
        public void OnDebugDraw()
        {
            DebugLines.Line(Vector3.Zero, Vector3.One);
            DebugLines.color = Color.red;
            DebugLines.Line(Vector3.Zero, Vector3.UnitX);
        }
    }

    [Fact]
    public void DebugLinesAreDrawnOnlyWhileTheDebugPassIsOnEachDrawerStartingWhite()
    {
        using var d = TestDevices.Headless();
        d.Run(() => { new SceneObject("a").AddComponent<Drawer>(); new SceneObject("b").AddComponent<Drawer>(); });
        d.RunFrames(1);
        // The pass is looked up for this device and starts switched off, so the frame that has
        // already run collected nothing.
        var pass = d.Run(() => DebugPass.For(d));
        Assert.Empty(pass.Lines);
        d.Run(() => pass.Enabled = true);
        d.RunFrames(1);
        // Two drawers with two lines each. If red carried over from the first drawer to the
        // second, the third entry would be red instead of white.
        Assert.Equal(new[] { Color.white, Color.red, Color.white, Color.red }, pass.Lines.Select(l => l.color));
        d.Run(() => DebugLines.Line(Vector3.Zero, new Vector3(0, 1, 0)));     // outside the pass: dropped
        Assert.Equal(4, pass.Lines.Count);
    }

    [Fact]
    public void WithoutAWindowAScreenshotRequestIsLoggedAsNotTaken()
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        // The call only files a request; the next frame deals with it. Without a window it ends in
        // a log line, and the request must still leave the pending list, or it would come up
        // again.
        d.Run(() => Screenshots.Capture("/tmp/x/shot.png"));
        d.RunFrames(1);
        Assert.Contains("screenshot to /tmp/x/shot.png not taken: no window", log.Texts);
        Assert.Empty(d.Run(() => ScreenCaptureRequests.For(d).Pending));
        // A blank path is refused in the call itself, unlike the missing window, which is only
        // logged.
        Assert.Throws<ArgumentException>(() => d.Run(() => Screenshots.Capture(" ")));
    }

    /// <summary>
    /// At t = 0.25 the cubic gives 0.015625 - 0.25 + 1.25 + 0.5 = 1.515625. The rows at -1 and 7
    /// lie outside the keys and take the value of the nearer key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.25f, 1.515625f)]   // t^3 - 4t^2 + 5t + 0.5
    [InlineData(0.5f, 2.125f)]
    [InlineData(1f, 2.5f)]
    [InlineData(7f, 2.5f)]
    public void ACurveIsCubicHermiteBetweenKeysAndHeldOutside(float t, float want)
    {
        // The keys are passed with the later one first, so the curve has to order them by time.
        // The slope of 5 leaving the key at 0 and the slope of 0 arriving at the key at 1 yield
        // the cubic named above.
        var c = new Curve(new CurveKey(1f, 2.5f, 0f, 0f), new CurveKey(0f, 0.5f, 0f, 5f));
        Assert.Equal(want, c.Evaluate(t), 5);
    }
}
