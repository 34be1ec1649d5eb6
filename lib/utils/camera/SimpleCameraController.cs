using System.Numerics;
using vantor.platform.input;
using vantor.platform.runtime;

namespace vantor.camera;

/// <summary>
/// A free-fly camera: hold the right mouse button to look around, W/A/S/D/Q/E to move (Left Shift for ten times the
/// speed, the wheel to change the speed), Escape to quit. Movement and rotation are smoothed.
/// </summary>
public class SimpleCameraController : Behaviour
{
    public class CameraState
    {
        public float yaw;
        public float pitch;
        public float roll;
        public float x;
        public float y;
        public float z;

        public void SetFromTransform(Transform t)
        {
            var e = t.eulerAngles;
            pitch = e.X;
            yaw = e.Y;
            roll = e.Z;
            var p = t.position;
            x = p.X;
            y = p.Y;
            z = p.Z;
        }

        public void Translate(Vector3 translation)
        {
            var rotated = Vector3.Transform(translation, Transform.FromEuler(new Vector3(pitch, yaw, roll)));
            x += rotated.X;
            y += rotated.Y;
            z += rotated.Z;
        }

        public void LerpTowards(CameraState target, float positionLerpPct, float rotationLerpPct)
        {
            float p = System.Math.Clamp(positionLerpPct, 0f, 1f), r = System.Math.Clamp(rotationLerpPct, 0f, 1f);
            yaw += (target.yaw - yaw) * r;
            pitch += (target.pitch - pitch) * r;
            roll += (target.roll - roll) * r;
            x += (target.x - x) * p;
            y += (target.y - y) * p;
            z += (target.z - z) * p;
        }

        public void UpdateTransform(Transform t)
        {
            t.eulerAngles = new Vector3(pitch, yaw, roll);
            t.position = new Vector3(x, y, z);
        }
    }

    /// <summary>ln(1 - 0.99) in single precision.</summary>
    internal static readonly float K = MathF.Log(1f - 0.99f);

    private readonly CameraState m_TargetCameraState = new();
    private readonly CameraState m_InterpolatingCameraState = new();

    // movement settings
    /// <summary>Speed factor = 2 to this power; the wheel changes it.</summary>
    public float boost = 3.5f;
    /// <summary>Seconds to cover 99 % of the way to the target position (0.001 to 1).</summary>
    public float positionLerpTime = 0.2f;

    // rotation settings
    /// <summary>Maps the mouse movement of a frame to a rotation factor.</summary>
    public Curve mouseSensitivityCurve = new(new CurveKey(0f, 0.5f, 0f, 5f), new CurveKey(1f, 2.5f, 0f, 0f));
    /// <summary>Seconds to cover 99 % of the way to the target rotation (0.001 to 1).</summary>
    public float rotationLerpTime = 0.01f;
    /// <summary>Mouse up looks down.</summary>
    public bool invertY;

    /// <summary>Where input steers the camera (for tools and tests).</summary>
    public CameraState TargetState => m_TargetCameraState;

    protected override void OnEnabled()
    {
        m_TargetCameraState.SetFromTransform(transform);
        m_InterpolatingCameraState.SetFromTransform(transform);
    }

    private static Vector3 GetInputTranslationDirection()
    {
        var direction = Vector3.Zero;
        if (PlayerInput.KeyHeld(KeyCode.W)) direction += Vector3.UnitZ;
        if (PlayerInput.KeyHeld(KeyCode.S)) direction -= Vector3.UnitZ;
        if (PlayerInput.KeyHeld(KeyCode.A)) direction -= Vector3.UnitX;
        if (PlayerInput.KeyHeld(KeyCode.D)) direction += Vector3.UnitX;
        if (PlayerInput.KeyHeld(KeyCode.Q)) direction -= new Vector3(0, 1, 0);
        if (PlayerInput.KeyHeld(KeyCode.E)) direction += new Vector3(0, 1, 0);
        return direction;
    }

    protected override void OnFrame()
    {
        if (PlayerInput.KeyHeld(KeyCode.Escape)) AppHost.Quit();

        if (PlayerInput.MouseDown(1)) PlayerInput.CursorLocked = true;
        if (PlayerInput.MouseUp(1))
        {
            PlayerInput.CursorVisible = true;
            PlayerInput.CursorLocked = false;
        }

        if (PlayerInput.MouseHeld(1))
        {
            var mouseMovement = new Vector2(PlayerInput.GetAxis("Mouse X"), PlayerInput.GetAxis("Mouse Y") * (invertY ? 1 : -1));
            float mouseSensitivityFactor = mouseSensitivityCurve.Evaluate(mouseMovement.Length());
            m_TargetCameraState.yaw += mouseMovement.X * mouseSensitivityFactor;
            m_TargetCameraState.pitch += mouseMovement.Y * mouseSensitivityFactor;
        }

        var translation = GetInputTranslationDirection() * GameTime.frameTime;
        if (PlayerInput.KeyHeld(KeyCode.LeftShift)) translation *= 10.0f;
        boost += PlayerInput.Wheel.Y * 0.2f;
        translation *= MathF.Pow(2.0f, boost);
        m_TargetCameraState.Translate(translation);

        float positionLerpPct = 1f - MathF.Exp(K / positionLerpTime * GameTime.frameTime);
        float rotationLerpPct = 1f - MathF.Exp(K / rotationLerpTime * GameTime.frameTime);
        m_InterpolatingCameraState.LerpTowards(m_TargetCameraState, positionLerpPct, rotationLerpPct);
        m_InterpolatingCameraState.UpdateTransform(transform);
    }
}
