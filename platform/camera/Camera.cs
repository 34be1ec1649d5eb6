using System.Numerics;
using vantor.platform.media;
using vantor.platform.physics;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.platform.camera;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z; +x right, +y up). Screen points are pixels from
/// the top left of the window with the depth along the view axis in z. The scene's main camera is the first enabled
/// camera marked <see cref="isMain"/> on an active object.
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Part of the window it draws into, as fractions of the window (top-left origin).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public bool isMain = true;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    /// <summary>Cleared before drawing when this camera covers only part of the window.</summary>
    public Color backgroundColor = new(0.12f, 0.12f, 0.14f, 1);
    /// <summary>Draws this frame's debug lines too (when the debug pass is on).</summary>
    public bool drawDebugLines = true;

    private float? _aspect;

    /// <summary>Width over height; follows the window unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? pixelWidth / pixelHeight : 1f);
        set => _aspect = value;
    }

    /// <summary>Goes back to the window's aspect.</summary>
    public void ResetAspect() => _aspect = null;

    private UISystem Screen => UISystem.For(Device);

    /// <summary>The drawn area in window pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = Screen;
            return new Rect(rect.x * s.ScreenWidth, rect.y * s.ScreenHeight, rect.width * s.ScreenWidth, rect.height * s.ScreenHeight);
        }
    }

    public float pixelWidth => pixelRect.width;
    public float pixelHeight => pixelRect.height;

    /// <summary>Camera to world: its object's rotation and position (scale ignored).</summary>
    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(cameraToWorldMatrix, out var m);
            return m;
        }
    }

    private float TanHalf => MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>View space to clip space (depth -1 at the near plane, +1 at the far plane), row vectors.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float f = 1f / TanHalf, n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2 * fa * n / (fa - n), 0);
        }
    }

    /// <summary>World point to screen pixels; z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var r = pixelRect;
        float th = TanHalf;
        if (v.Z == 0) return new Vector3(float.NaN, float.NaN, 0);
        float nx = v.X / (v.Z * th * aspect), ny = v.Y / (v.Z * th);
        return new Vector3(r.x + (nx + 1) * 0.5f * r.width, r.y + (1 - ny) * 0.5f * r.height, v.Z);
    }

    /// <summary>Screen pixels and a depth back to the world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        float th = TanHalf;
        float nx = (screen.X - r.x) / r.width * 2 - 1;
        float ny = 1 - (screen.Y - r.y) / r.height * 2;
        var v = new Vector3(nx * screen.Z * th * aspect, ny * screen.Z * th, screen.Z);
        return Vector3.Transform(v, cameraToWorldMatrix);
    }

    /// <summary>The ray from the camera's position through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1));
        var origin = transform.position;
        return new Ray(origin, far - origin);
    }

    /// <summary>The main camera of the current device's loaded scenes, or null.</summary>
    public static Camera? main => MainOf(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread."));

    public static Camera? MainOf(Device device)
    {
        foreach (var c in AllOf(device))
            if (c.isMain) return c;
        return null;
    }

    /// <summary>Enabled cameras on active objects, in hierarchy order.</summary>
    public static List<Camera> AllOf(Device device) => SceneQuery.Active<Camera>(device, c => c.enabled);
}
