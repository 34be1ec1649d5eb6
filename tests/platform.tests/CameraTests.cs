/*
 * Checks camera projection and ray casts against values that can be worked out by hand. Tests
 * create a headless device and build scene objects inside its Run delegate, where the cameras and
 * colliders are also queried. The camera tests convert points between world and screen in both
 * directions, with a 1280 by 720 screen. The physics tests cover hit distance, hit point and
 * normal, and which colliders take part.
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
    /// Has to be called inside a device's Run, as the tests here do, because it creates a scene
    /// object. Angles are in degrees.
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
            // Position and all three angles are non-zero, so a wrong rotation order or a missing
            // translation cannot cancel out.
            var cam = MakeCamera(new Vector3(3, 2, -7), new Vector3(20, -35, 10));
            var worst = 0f;
            // Depths stay below the far plane at 100, and the points include two opposite corners,
            // the centre and two spots near edges.
            foreach (float depth in new[] { 0.3f, 1f, 7.5f, 40f, 99f })
                foreach (var (sx, sy) in new[] { (0f, 0f), (1280f, 720f), (640f, 360f), (17f, 700f), (1279f, 3f) })
                {
                    // Z of the screen point is the depth in front of the camera, and
                    // WorldToScreenPoint must give it back.
                    var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
                    var screen = cam.WorldToScreenPoint(world);
                    Assert.Equal(depth, screen.Z, 3);
                    Assert.True(MathF.Abs(screen.X - sx) < 0.05f && MathF.Abs(screen.Y - sy) < 0.05f, $"({sx}, {sy}) came back as {screen}");
                    // Tracks the largest world error over all samples so that the final message
                    // reports the worst case.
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
            // The camera is at height 1, so y = 11 is 10 above it. At depth 10 with a 90 degree
            // view the half height is 10 * tan 45 = 10, which lands on the top row, y = 0.
            AssertNear(new Vector3(640, 0, 10), cam.WorldToScreenPoint(new Vector3(0, 11, 10)));      // up is y up, screen y down
            AssertNear(new Vector3(1280, 360, 10), cam.WorldToScreenPoint(new Vector3(10 * 16 / 9f, 1, 10)));
            Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -5)).Z < 0);                          // behind the camera

            // The top centre pixel lies 45 degrees above the view axis, so the direction has equal
            // y and z parts.
            var ray = cam.ScreenPointToRay(new Vector2(640, 0));
            AssertNear(new Vector3(0, 1, 0), ray.origin);
            AssertNear(Vector3.Normalize(new Vector3(0, 1, 1)), ray.direction);

            var side = new SceneObject("Side").AddComponent<Camera>();
            // A camera with isMain off is not a fallback: once cam is disabled, Camera.main is
            // null even though this one is enabled.
            side.isMain = false;
            Assert.Same(cam, Camera.main);
            cam.enabled = false;
            Assert.Null(Camera.main);
        });
    }

    private static void AssertNear(Vector3 want, Vector3 got, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"want {want}, got {got}");

    /// <summary>
    /// A default box reaches 0.5 from its centre, so a ray from z = -5 meets it after 4.5. The
    /// expected column also decides hit or miss by its sign.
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
            // Misses end here, so the sphere row starting inside never reaches the chord formula
            // below.
            if (expected < 0) { Assert.False(hit, $"hit at {h.distance}"); return; }
            Assert.True(hit);
            // Rounded table values are replaced by exact ones. The turned box presents a corner at
            // half its diagonal, giving 5 - 1.414 = 3.586, not the listed 3.5. At x = 0.49 the
            // sphere surface is at sqrt(0.25 - 0.2401) = 0.0995, giving 4.9005.
            float want = shape == "turned box" ? 5 - MathF.Sqrt(2) : shape == "sphere" && ox != 0 ? 5 - MathF.Sqrt(0.25f - ox * ox) : expected;
            Assert.Equal(want, h.distance, 3);
            Assert.Same(so, h.collider.sceneObject);
            // Distance is measured along the normalised direction, so the hit point can be rebuilt
            // from it.
            AssertNear(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * h.distance, h.point);
        });
    }

    [Fact]
    public void TheNearestEnabledColliderOnAnActiveObjectWins()
    {
        using var d = TestDevices.Headless();
        d.Run(() =>
        {
            // The box face is at z = 1.5 and the sphere surface at 5.5, both on the ray, so
            // distance has to settle which is reported.
            var near = new SceneObject("near"); near.AddComponent<BoxCollider>(); near.transform.position = new Vector3(0, 0, 2);
            var far = new SceneObject("far"); far.AddComponent<SphereCollider>(); far.transform.position = new Vector3(0, 0, 6);
            var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
            Assert.True(Physics.Raycast(ray, out var h));
            Assert.Equal("near", h.collider.name);
            AssertNear(-Vector3.UnitZ, h.normal);
            // Two ways of leaving the cast are tested in turn: disabling the collider component,
            // then deactivating the whole object.
            near.GetComponent<BoxCollider>()!.enabled = false;
            Assert.True(Physics.Raycast(ray, out h));
            Assert.Equal("far", h.collider.name);
            far.SetActive(false);
            Assert.False(Physics.Raycast(ray, out _));
        });
    }
}
