/*
 * Turns the main camera's position, axes, field of view and aspect into four corner points per
 * distance, then joins them with lines. The camera is looked up on each access, so a camera switch
 * shows at the next draw.
 */
using System.Numerics;
using vantor.platform.camera;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.camera;

/// <summary>Outlines two cross-sections of the main camera's view volume as debug lines (upper yellow, lower red).</summary>
public class CameraView : Behaviour, IDebugDrawer
{
    public float upperDistance = 8.5f;
    public float lowerDistance = 12.0f;

    public Camera? theCamera => Camera.main;

    public Transform? tx => theCamera?.transform;

    void IDebugDrawer.OnDebugDraw()
    {
        if (theCamera == null) return;
        DebugLines.color = Color.yellow;
        Outline(GetCorners(upperDistance));
        DebugLines.color = Color.red;
        Outline(GetCorners(lowerDistance));
    }

    private static void Outline(Vector3[] c)
    {
        // Corners come as top left, top right, bottom left, bottom right, so 0-1-3-2 follows the
        // edge; 0-1-2-3 would draw diagonals.
        DebugLines.Line(c[0], c[1]);
        DebugLines.Line(c[1], c[3]);
        DebugLines.Line(c[3], c[2]);
        DebugLines.Line(c[2], c[0]);
    }

    private Vector3[] GetCorners(float distance)
    {
        var cam = theCamera!;
        var t = cam.transform;
        float halfFov = cam.fieldOfView * 0.5f * 0.017453292f;
        // Half the section's height: at 60 degrees and distance 8.5, 8.5 * tan(30°) is about 4.91.
        float height = distance * MathF.Tan(halfFov);
        float width = height * cam.aspect;
        Vector3 p = t.position, r = t.right, u = t.up, f = t.forward;
        return new[]
        {
            p - r * width + u * height + f * distance,
            p + r * width + u * height + f * distance,
            p - r * width - u * height + f * distance,
            p + r * width - u * height + f * distance,
        };
    }
}
