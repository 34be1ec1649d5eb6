/*
 * Compares each lock flag with its value from the previous frame, saves the matching transform
 * value when a flag turns on, and writes the saved values back on every frame. IsLocked covers all
 * three values and shares its saved copies with the single locks. Flags may be set from outside at
 * any time; they take effect at the next OnFrame.
 */
using System.Numerics;
using vantor.platform.runtime;

namespace vantor.mono;

/// <summary>Pins its object's world position, world rotation and local scale to the values they had when a lock went on.</summary>
public class SceneObjectLock : Behaviour
{
    public bool IsLocked;
    /// <summary>
    /// Starts false, so a lock already on at the first frame counts as just switched on and is
    /// captured then.
    /// </summary>
    private bool prevIsLocked;
    public bool IsPositionLocked;
    private bool prevIsPositionLocked;
    public bool IsRotationLocked;
    private bool prevIsRotationLocked;
    public bool IsScaleLocked;
    private bool prevIsScaleLocked;

    private Vector3 position;
    private Quaternion rotation = new(0, 0, 0, 0);
    private Vector3 scale;

    protected override void OnFrame()
    {
        if (IsLocked != prevIsLocked)
        {
            if (IsLocked) { CapturePosition(); CaptureRotation(); CaptureScale(); }
            else Apply();
            prevIsLocked = IsLocked;
        }
        if (IsPositionLocked != prevIsPositionLocked)
        {
            if (IsPositionLocked) CapturePosition(); else Apply();
            prevIsPositionLocked = IsPositionLocked;
        }
        if (IsRotationLocked != prevIsRotationLocked)
        {
            if (IsRotationLocked) CaptureRotation(); else Apply();
            prevIsRotationLocked = IsRotationLocked;
        }
        if (IsScaleLocked != prevIsScaleLocked)
        {
            if (IsScaleLocked) CaptureScale(); else Apply();
            prevIsScaleLocked = IsScaleLocked;
        }
        Apply();
    }

    private void CapturePosition() => position = transform.position;
    private void CaptureRotation() => rotation = transform.rotation;
    private void CaptureScale() => scale = transform.localScale;

    private void Apply()
    {
        if (IsPositionLocked || IsLocked) transform.position = position;
        if (IsRotationLocked || IsLocked) transform.rotation = rotation;
        if (IsScaleLocked || IsLocked) transform.localScale = scale;
    }
}
