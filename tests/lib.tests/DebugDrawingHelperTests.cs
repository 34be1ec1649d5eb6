/*
 * Checks the lines that CameraView and MouseRayGizmos hand to the DebugPass of a device. Each test
 * builds its scene inside d.Run on a headless device with the pass enabled, steps one frame so the
 * components draw, and then copies the recorded lines out through d.Run to compare end points and
 * colours.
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

public class DebugDrawingHelperTests
{
    [Fact]
    public void CameraViewOutlinesTheCrossSectionsYellowThenRed()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            DebugPass.For(d).Enabled = true;
            var so = new SceneObject("Camera");
            so.transform.position = new Vector3(1, 2, 3);
            so.transform.eulerAngles = new Vector3(0, 90, 0);        // forward +x, right -z
            var cam = so.AddComponent<Camera>();
            // At distance 1 a 90 degree view reaches tan 45° = 1 up and down, and aspect 2 makes
            // that 2 sideways. The section is centred on (2, 2, 3), one step along +x from the
            // camera, so the upper left corner is (2, 3, 5).
            cam.fieldOfView = 90;
            cam.aspect = 2;
            var view = new SceneObject("View").AddComponent<CameraView>();
            // Equal distances put both outlines on the same corners, so one expected outline
            // serves for all eight lines and only the colour tells them apart.
            view.upperDistance = 1;
            view.lowerDistance = 1;
        });
        d.RunFrames(1);
        var lines = d.Run(() => DebugPass.For(d).Lines.ToArray());
        Assert.Equal(8, lines.Length);
        // corners: upper left, upper right, lower left, lower right (±2 sideways, ±1 up, 1 ahead)
        var ul = new Vector3(2, 3, 5); var ur = new Vector3(2, 3, 1); var ll = new Vector3(2, 1, 5); var lr = new Vector3(2, 1, 1);
        var outline = new[] { (ul, ur), (ur, lr), (lr, ll), (ll, ul) };
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(i < 4 ? Color.yellow : Color.red, lines[i].color);
            // The rotation goes through floating-point trigonometry, so corners are compared
            // within a small tolerance.
            Assert.True(Vector3.Distance(outline[i % 4].Item1, lines[i].from) < 1e-4f && Vector3.Distance(outline[i % 4].Item2, lines[i].to) < 1e-4f,
                $"line {i}: {lines[i].from} -> {lines[i].to}");
        }
    }

    [Theory]
    [InlineData(0f, 10f)]      // nothing under the pointer
    [InlineData(6f, 5.5f)]     // a sphere of radius 0.5 at 6
    [InlineData(120f, 10f)]    // beyond the cast distance of 100
    public void TheMouseRayGoesToTheFirstHitWithin100OrIs10Long(float sphereAt, float length)
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            DebugPass.For(d).Enabled = true;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            // The far plane lies well beyond the ball at 120, so the length of 10 in that case
            // comes from the cast distance and not from clipping.
            cam.farClipPlane = 1000;
            cam.transform.position = new Vector3(0, 1, 0);
            if (sphereAt > 0) { var s = new SceneObject("Ball"); s.AddComponent<SphereCollider>(); s.transform.position = new Vector3(0, 1, sphereAt); }
            new SceneObject("Ray").AddComponent<MouseRayGizmos>();
        });
        // This is the middle of the view, so the ray runs straight ahead along z and meets the
        // ball at 6 - 0.5 = 5.5.
        d.Input.MovePointer(new Vector2(640, 360));
        d.RunFrames(1);
        var line = Assert.Single(d.Run(() => DebugPass.For(d).Lines.ToArray()));
        Assert.Equal(new Vector3(0, 1, 0), line.from);
        Assert.Equal(length, Vector3.Distance(line.from, line.to), 4);
        Assert.Equal(Color.white, line.color);
    }
}
