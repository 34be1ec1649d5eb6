/*
 * Drives DragableMono with a simulated pointer and checks where the object ends up and which
 * callbacks fire. Rig builds the device, a camera, a cube straight ahead of it and a list that
 * both callbacks write to, so the list shows their order. A test then drags or clicks through
 * UiDriver and compares positions read through d.Run, in world space or on the screen.
 */
using System.Numerics;
using vantor.mono;
using vantor.platform.camera;
using vantor.platform.physics;
using vantor.platform.runtime;
using vantor.platform.ui.testing;
using vantor.tests.support;

namespace vantor.tests.lib;

public class DragableMonoTests
{
    /// <summary>A camera at the origin pitched down by <paramref name="pitch"/> degrees and a cube 10 in front of it.</summary>
    private static (Device d, UiDriver ui, DragableMono drag, List<string> calls) Rig(float pitch = 0)
    {
        var d = TestDevices.Headless();
        var calls = new List<string>();
        var drag = d.Run(() =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.transform.eulerAngles = new Vector3(pitch, 0, 0);
            var cube = new SceneObject("Cube");
            // Placing the cube along the camera's forward direction keeps it in the middle of the
            // view for any pitch, so the tests can press at _centre.
            cube.transform.position = cam.transform.forward * 10;
            cube.AddComponent<BoxCollider>();
            var m = cube.AddComponent<DragableMono>();
            m.OnStartDrag = () => calls.Add("start");
            m.OnStopDrag = () => calls.Add("stop");
            return m;
        });
        d.RunFrames(1);
        // The device passes to the caller, and each test disposes it through a using declaration.
        return (d, new UiDriver(d), drag, calls);
    }

    private static readonly Vector2 _centre = new(640, 360);

    /// <summary>
    /// X and Y are the place on the screen and Z is the depth, so one value shows both the drag and
    /// whether the cube kept its distance.
    /// </summary>
    private static Vector3 Screen(Device d, DragableMono m) => d.Run(() => Camera.main!.WorldToScreenPoint(m.transform.position));

    [Fact]
    public void AnOffCentreGrabKeepsTheGrabbedPointUnderThePointer()
    {
        var (d, ui, drag, calls) = Rig();
        using var _ = d;
        // The offset shows whether the grabbed point is kept. If the cube's centre jumped to the
        // pointer, X would change by 15 + 120 = 135 instead of 120, and Y by 70 instead of 80.
        var grab = _centre + new Vector2(15, -10);
        var before = Screen(d, drag);
        ui.DragAt(grab, new Vector2(120, 80));
        var after = Screen(d, drag);
        Assert.Equal(before.X + 120, after.X, 2);
        Assert.Equal(before.Y + 80, after.Y, 2);
        Assert.Equal(before.Z, after.Z, 3);                                  // stays in its plane of depth
        Assert.Equal(new[] { "start", "stop" }, calls);
    }

    [Fact]
    public void WithLockYTheObjectMovesOnlyInXAndZ()
    {
        // With a level camera a vertical drag maps to world y alone, and locking y would leave no
        // z movement to see. Pitched by 30 degrees, the same drag has a z part too.
        var (d, ui, drag, _) = Rig(pitch: 30);
        using var __ = d;
        var start = d.Run(() => drag.transform.position);
        d.Run(() => drag.lockY = true);
        ui.DragAt(_centre, new Vector2(100, -100));
        var end = d.Run(() => drag.transform.position);
        Assert.Equal(start.Y, end.Y, 5);
        Assert.True(end.X - start.X > 0.5f, $"x did not move: {start} -> {end}");
        Assert.True(MathF.Abs(end.Z - start.Z) > 0.5f, $"z did not move: {start} -> {end}");
    }

    [Fact]
    public void APressReleasedInPlaceLeavesTheObjectAndCallsStartThenStop()
    {
        var (d, ui, drag, calls) = Rig(pitch: 20);
        using var _ = d;
        var start = d.Run(() => drag.transform.position);
        // The press is off the cube's centre, so a grab offset that was ignored would show up as a
        // small jump even though the pointer stays still.
        ui.ClickAt(_centre + new Vector2(5, 5));
        Assert.True(Vector3.Distance(start, d.Run(() => drag.transform.position)) < 1e-4f);
        Assert.Equal(new[] { "start", "stop" }, calls);
    }

    [Fact]
    public void WhenNotDragableAPressNeitherStartsNorMovesNorReportsAStop()
    {
        var (d, ui, drag, calls) = Rig();
        using var _ = d;
        d.Run(() => drag.dragable = false);
        var start = d.Run(() => drag.transform.position);
        ui.DragAt(_centre, new Vector2(200, 0));
        Assert.Equal(start, d.Run(() => drag.transform.position));
        Assert.Empty(calls);
    }

    [Fact]
    public void SwitchingDragableOffDuringADragKeepsDraggingButTheReleaseReportsNothing()
    {
        var (d, ui, drag, calls) = Rig();
        using var _ = d;
        var start = d.Run(() => drag.transform.position);
        // The steps of a drag are done by hand because the flag has to change between the press
        // and the release.
        ui.MoveTo(_centre);
        d.Input.PressMouse(0);
        d.RunFrames(1);
        d.Run(() => drag.dragable = false);
        d.Input.MovePointer(_centre + new Vector2(100, 0));
        d.RunFrames(3);
        d.Input.ReleaseMouse(0);
        d.RunFrames(1);
        // The cube still follows the pointer after the switch, so the flag does not stop a drag in
        // progress; it does decide whether the release calls OnStopDrag.
        Assert.True(d.Run(() => drag.transform.position).X - start.X > 0.5f);
        Assert.Equal(new[] { "start" }, calls);
    }
}
