using System.Collections;
using System.Numerics;
using vantor.platform.camera;
using vantor.platform.physics;
using vantor.platform.runtime;

namespace vantor.mono;

/// <summary>
/// Lets the user drag its object (which needs a collider) with the primary mouse button in the plane of constant
/// camera depth through where the object was, keeping the grabbed point under the pointer; sampled once per fixed step.
/// </summary>
public class DragableMono : Behaviour, IObjectPressReceiver
{
    public bool dragable = true;
    public Action? OnStartDrag;
    public Action? OnStopDrag;
    public bool lockX;
    public bool lockY;
    public bool lockZ;

    private Vector3 screenSpace;
    private Vector3 offset;

    void IObjectPressReceiver.OnObjectPressed() => StartRoutine(OnMouseDown());

    void IObjectPressReceiver.OnObjectReleased()
    {
        if (dragable) OnStopDrag?.Invoke();
    }

    private IEnumerator OnMouseDown()
    {
        if (!dragable) yield break;
        OnStartDrag?.Invoke();
        var cam = Camera.main;
        if (cam == null) yield break;
        screenSpace = cam.WorldToScreenPoint(transform.position);
        var pointer = PlayerInput.PointerPosition;
        offset = transform.position - cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenSpace.Z));
        while (PlayerInput.MouseHeld(0))
        {
            cam = Camera.main;
            if (cam == null) yield break;
            pointer = PlayerInput.PointerPosition;
            var target = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenSpace.Z)) + offset;
            var now = transform.position;
            if (lockX) target.X = now.X;
            if (lockY) target.Y = now.Y;
            if (lockZ) target.Z = now.Z;
            transform.position = target;
            yield return WaitFixedStep.Instance;
        }
    }
}
