/*
 * Checks debug line drawing, screenshot requests and curve evaluation by their visible results.
 * The first two tests use a headless device: they touch its state through d.Run and step it with
 * RunFrames before asserting. The curve test needs no device.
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

public class DebugAndCaptureTests
{
    private sealed class Drawer : Behaviour, IDebugDrawer
    {
        public void OnDebugDraw()
        {
            // Drawn before a color is set, so it shows the color each drawer starts with. With two
            // drawers, red left over from the first would turn the third line red.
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
        var pass = d.Run(() => DebugPass.For(d));
        Assert.Empty(pass.Lines);
        d.Run(() => pass.Enabled = true);
        d.RunFrames(1);
        Assert.Equal(new[] { Color.white, Color.red, Color.white, Color.red }, pass.Lines.Select(l => l.color));
        d.Run(() => DebugLines.Line(Vector3.Zero, new Vector3(0, 1, 0)));     // outside the pass: dropped
        Assert.Equal(4, pass.Lines.Count);
    }

    [Fact]
    public void WithoutAWindowAScreenshotRequestIsLoggedAsNotTaken()
    {
        using var d = TestDevices.Headless();
        using var log = d.Log.Capture();
        d.Run(() => Screenshots.Capture("/tmp/x/shot.png"));
        d.RunFrames(1);
        Assert.Contains("screenshot to /tmp/x/shot.png not taken: no window", log.Texts);
        Assert.Empty(d.Run(() => ScreenCaptureRequests.For(d).Pending));
        // The exception reaches the caller through d.Run with its own type, since Assert.Throws
        // accepts no wrapper or subclass.
        Assert.Throws<ArgumentException>(() => d.Run(() => Screenshots.Capture(" ")));
    }

    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.25f, 1.515625f)]   // t^3 - 4t^2 + 5t + 0.5
    [InlineData(0.5f, 2.125f)]
    [InlineData(1f, 2.5f)]
    [InlineData(7f, 2.5f)]
    public void ACurveIsCubicHermiteBetweenKeysAndHeldOutside(float t, float want)
    {
        // The keys are given latest first, yet must evaluate in time order. Leaving 0 with slope 5
        // and reaching 1 with slope 0 gives, at 0.5, 0.125 - 1 + 2.5 + 0.5 = 2.125.
        var c = new Curve(new CurveKey(1f, 2.5f, 0f, 0f), new CurveKey(0f, 0.5f, 0f, 5f));
        Assert.Equal(want, c.Evaluate(t), 5);
    }
}
