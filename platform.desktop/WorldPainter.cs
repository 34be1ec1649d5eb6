using System.Numerics;
using Raylib_cs;
using vantor.platform.camera;
using vantor.platform.runtime;
using Color = Raylib_cs.Color;
using MediaColor = vantor.platform.media.Color;

namespace vantor.platform.desktop;

/// <summary>
/// Draws the device's shape renderers through each enabled camera (in depth order, each in its part of the window),
/// with the debug pass's lines, before the UI draw list. The cameras' own matrices are used, so what is drawn is
/// where the camera's projections say it is.
/// </summary>
public static unsafe class WorldPainter
{
    /// <summary>Number of shapes drawn in the last frame (over all cameras).</summary>
    public static int LastShapeCount { get; private set; }

    /// <summary>Milliseconds the last frame's world drawing took on this side (the GPU may finish later).</summary>
    public static double LastPaintMs { get; private set; }

    /// <summary>Cameras drawn in the last frame.</summary>
    public static int LastCameraCount { get; private set; }

    public static void Paint(Device device, DesktopWindow window)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { PaintCameras(device, window); }
        finally { LastPaintMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private static void PaintCameras(Device device, DesktopWindow window)
    {
        LastShapeCount = 0;
        var cameras = Camera.AllOf(device);
        LastCameraCount = cameras.Count;
        if (cameras.Count == 0) return;
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
        var shapes = ShapeRenderer.AllOf(device);
        var debug = DebugPass.For(device);
        var screen = window.ScreenSize;
        var render = window.RenderSize;
        float sx = screen.X > 0 ? render.X / screen.X : 1, sy = screen.Y > 0 ? render.Y / screen.Y : 1;
        foreach (var cam in cameras)
        {
            var r = cam.pixelRect;
            if (r.width <= 0 || r.height <= 0) continue;
            bool partial = r.x > 0 || r.y > 0 || r.xMax < screen.X || r.yMax < screen.Y;
            Rlgl.DrawRenderBatchActive();
            if (partial)
            {
                // the clear honours the scissor: colour and depth of this camera's part only
                Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
                Raylib.ClearBackground(ToColor(cam.backgroundColor));
            }
            int vx = (int)(r.x * sx), vw = (int)(r.width * sx), vh = (int)(r.height * sy);
            int vy = (int)(render.Y - (r.y + r.height) * sy);
            Rlgl.Viewport(vx, vy, vw, vh);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Mult(cam.projectionMatrix);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Mult(cam.worldToCameraMatrix);
            Rlgl.EnableDepthTest();
            // the world's axes are left-handed: front faces wind the other way, so nothing is culled
            Rlgl.DisableBackfaceCulling();
            foreach (var s in shapes) { DrawShape(s); LastShapeCount++; }
            if (debug.Enabled && cam.drawDebugLines)
                foreach (var l in debug.Lines) Raylib.DrawLine3D(l.from, l.to, ToColor(l.color));
            Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
            Rlgl.Viewport(0, 0, (int)render.X, (int)render.Y);
            if (partial) Raylib.EndScissorMode();
        }
    }

    private static void Mult(Matrix4x4 m)
    {
        // row-vector matrices read row by row are the column-major arrays the GL side expects
        float* f = stackalloc float[16]
        {
            m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
        };
        Rlgl.MultMatrixf(f);
    }

    private static void DrawShape(ShapeRenderer s)
    {
        var color = ToColor(s.color);
        var outline = ToColor(s.outlineColor);
        Rlgl.PushMatrix();
        Mult(s.transform.localToWorld);
        switch (s.shape)
        {
            case Shape.Cube:
                Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                if (outline.A > 0) Raylib.DrawCubeWires(Vector3.Zero, 1.002f, 1.002f, 1.002f, outline);
                break;
            case Shape.Sphere:
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 16, 24, color);
                if (outline.A > 0) Raylib.DrawSphereWires(Vector3.Zero, 0.502f, 8, 12, outline);
                break;
            case Shape.Plane:
                Raylib.DrawPlane(Vector3.Zero, Vector2.One, color);
                break;
            case Shape.Grid:
                int n = Math.Max(1, s.gridCells);
                for (int i = 0; i <= n; i++)
                {
                    float t = -0.5f + i / (float)n;
                    Raylib.DrawLine3D(new Vector3(t, 0, -0.5f), new Vector3(t, 0, 0.5f), color);
                    Raylib.DrawLine3D(new Vector3(-0.5f, 0, t), new Vector3(0.5f, 0, t), color);
                }
                break;
        }
        Rlgl.PopMatrix();
    }

    private static Color ToColor(MediaColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));
}
