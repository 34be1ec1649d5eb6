using vantor.platform.camera;
using vantor.platform.physics;
using vantor.platform.runtime;

namespace vantor.camera;

/// <summary>Draws the ray under the mouse pointer as a debug line: to the first hit within 100, else 10 long.</summary>
public class MouseRayGizmos : Behaviour, IDebugDrawer
{
    void IDebugDrawer.OnDebugDraw()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(PlayerInput.PointerPosition);
        if (Physics.Raycast(ray, out var hit, 100f)) DebugLines.Line(ray.origin, hit.point);
        else DebugLines.Line(ray.origin, ray.origin + ray.direction * 10f);
    }
}
