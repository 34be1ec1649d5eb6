/*
 * Checks `SimpleCameraController` by feeding keys, wheel and mouse to a headless device and
 * reading the result after simulated frames. The controller moves a `TargetState` at once and lets
 * the camera's transform follow it with a lag, so most tests read the target for exact values and
 * one measures the gap between the two. `Rig` builds the camera and runs one frame before a test
 * sends input. Input takes effect when a frame runs, so each press, release or scroll needs one
 * after it.
 */
using System.Numerics;
using vantor.camera;
using vantor.platform.camera;
using vantor.platform.input;
using vantor.platform.media;
using vantor.platform.physics;
using vantor.platform.runtime;
using vantor.tests.support;

namespace vantor.tests.lib;

public class SimpleCameraControllerTests
{
    /// <summary>
    /// Units per second at the default boost of 3.5: 2 to the power 3.5, about 11.31.
    /// </summary>
    private static readonly float _speed = MathF.Pow(2, 3.5f);

    private static (Device d, SimpleCameraController c) Rig(float yaw = 30)
    {
        var d = TestDevices.Headless();
        var c = d.Run(() =>
        {
            var so = new SceneObject("Camera");
            so.transform.position = new Vector3(1, 2, 3);
            so.transform.eulerAngles = new Vector3(0, yaw, 0);
            so.AddComponent<Camera>();
            return so.AddComponent<SimpleCameraController>();
        });
        d.RunFrames(1);
        return (d, c);
    }

    /// <summary>
    /// Reads the state the camera is heading for, not the transform, which may still lag behind.
    /// </summary>
    private static Vector3 Target(Device d, SimpleCameraController c) => d.Run(() => new Vector3(c.TargetState.x, c.TargetState.y, c.TargetState.z));

    [Fact]
    public void HoldingWForASecondMovesTheTargetTwoToTheBoostForwardAndTheCameraFollowsWithinAPercent()
    {
        var (d, c) = Rig();
        using var _ = d;
        var start = d.Run(() => c.transform.position);
        var forward = d.Run(() => c.transform.forward);
        d.Input.PressKey(KeyCode.W);
        d.Advance(1);
        // No frame runs between this release and the reading of the target, so the target reflects
        // exactly one second of movement.
        d.Input.ReleaseKey(KeyCode.W);
        var target = Target(d, c);
        Assert.True(Vector3.Distance(start + forward * _speed, target) < 1e-3f, $"target {target}");
        d.RunFrames(1);                                             // the release takes effect
        float gapAtStop = d.Run(() => Vector3.Distance(c.transform.position, target));
        Assert.True(gapAtStop > 0.1f, "the camera should lag behind its target");
        d.Advance(0.2f);
        float gap = d.Run(() => Vector3.Distance(c.transform.position, target));
        // `positionLerpTime` defaults to 0.2 s, after which one percent of the gap is left; 0.0101
        // leaves a little room for rounding.
        Assert.True(gap <= gapAtStop * 0.0101f, $"gap {gap} after 0.2 s, {gapAtStop} at the stop");
        Assert.True(gap <= _speed * 0.01f);
    }

    [Theory]
    [InlineData("W S", 0f)]
    [InlineData("W D", 1.41421356f)]
    [InlineData("W LeftShift", 10f)]
    [InlineData("A D Q", 1f)]
    public void KeysAddUnitDirectionsUnnormalised(string keys, float speedFactor)
    {
        var (d, c) = Rig();
        using var _ = d;
        var start = Target(d, c);
        var held = keys.Split(' ').Select(Enum.Parse<KeyCode>).ToArray();
        foreach (var k in held) d.Input.PressKey(k);
        d.Advance(1);
        foreach (var k in held) d.Input.ReleaseKey(k);
        Assert.Equal(_speed * speedFactor, Vector3.Distance(start, Target(d, c)), 2);
    }

    [Fact]
    public void TheWheelChangesBoostWithoutLimits()
    {
        var (d, c) = Rig();
        using var _ = d;
        // Each scroll gets its own frame and takes 1 off the boost: 3.5 - 4 = -0.5, so a negative
        // boost is accepted.
        for (int i = 0; i < 4; i++) { d.Input.Scroll(new Vector2(0, -5)); d.RunFrames(1); }
        Assert.Equal(-0.5f, d.Run(() => c.boost), 4);
        var start = Target(d, c);
        d.Input.PressKey(KeyCode.W);
        d.Advance(1);
        Assert.Equal(MathF.Pow(2, -0.5f), Vector3.Distance(start, Target(d, c)), 3);   // slower than 1 unit per second
    }

    [Theory]
    // pointer movement in pixels (the axis is a tenth of it), invertY, expected change of pitch and yaw
    [InlineData(0, -20, false, -5f, 0f)]      // mouse up: length 2, factor 2.5, the camera looks up
    [InlineData(0, -20, true, 5f, 0f)]
    [InlineData(3, 4, false, 0.4f * 2.125f, 0.3f * 2.125f)]    // length 0.5: factor 0.125 - 1 + 2.5 + 0.5
    public void TheRightButtonTurnsByTheMouseMovementTimesTheCurve(float dx, float dy, bool invertY, float dPitch, float dYaw)
    {
        var (d, c) = Rig(yaw: 0);
        using var _ = d;
        d.Run(() => c.invertY = invertY);
        // The pointer is parked and a frame is run first, so the later move is measured from this
        // point alone.
        d.Input.MovePointer(new Vector2(600, 300));
        d.RunFrames(1);
        d.Input.PressMouse(1);
        d.RunFrames(1);
        Assert.True(d.Run(() => PlayerInput.CursorLocked));
        // The baseline is read once the button is down and the cursor locked, so the difference
        // holds just the one move of (dx, dy).
        var (p0, y0) = d.Run(() => (c.TargetState.pitch, c.TargetState.yaw));
        d.Input.MovePointer(new Vector2(600 + dx, 300 + dy));
        d.RunFrames(1);
        var (p1, y1) = d.Run(() => (c.TargetState.pitch, c.TargetState.yaw));
        // For (3, 4) the axes are 0.3 and 0.4; times 2.125 that is 0.85 of pitch and 0.6375 of
        // yaw.
        Assert.Equal(dPitch, p1 - p0, 4);
        Assert.Equal(dYaw, y1 - y0, 4);
        d.Input.ReleaseMouse(1);
        d.RunFrames(1);
        Assert.False(d.Run(() => PlayerInput.CursorLocked));
        Assert.True(d.Run(() => PlayerInput.CursorVisible));
    }

    [Fact]
    public void DefaultsAndConstants()
    {
        Assert.Equal(-4.605171203613281f, SimpleCameraController.K);
        using var d = TestDevices.Headless();
        var c = d.Run(() => new SceneObject("c").AddComponent<SimpleCameraController>());
        Assert.Equal((3.5f, 0.2f, 0.01f, false), (c.boost, c.positionLerpTime, c.rotationLerpTime, c.invertY));
        Assert.Equal(0.5f, c.mouseSensitivityCurve.Evaluate(0));
        Assert.Equal(2.5f, c.mouseSensitivityCurve.Evaluate(1));
        // Beyond 1 the curve stays at its end value, so a very fast movement is not scaled up
        // further.
        Assert.Equal(2.5f, c.mouseSensitivityCurve.Evaluate(40));
    }

    [Fact]
    public void EscapeAsksTheApplicationToQuit()
    {
        var (d, _) = Rig();
        using var __ = d;
        d.Input.PressKey(KeyCode.Escape);
        d.RunFrames(1);
        Assert.True(d.IsQuitting);
    }
}
