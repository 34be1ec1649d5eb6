using vantor.platform.camera;
using vantor.platform.runtime;
using vantor.platform.ui;

namespace vantor.platform.physics;

/// <summary>
/// A behaviour on an object with a collider gets these when the primary mouse button goes down over the object, and
/// when that press is released (wherever the pointer is then).
/// </summary>
public interface IObjectPressReceiver
{
    void OnObjectPressed();
    void OnObjectReleased();
}

/// <summary>
/// Routes primary-button presses that the UI did not take (no graphic that takes rays, no overlay window under the
/// pointer) to the object whose collider the main camera's ray meets first.
/// </summary>
public sealed class ObjectPointer : IDeviceSystem
{
    private static readonly DeviceLocal<ObjectPointer> _local = new(d => new ObjectPointer(d));
    private readonly Device _device;
    private SceneObject? _pressed;

    private ObjectPointer(Device device)
    {
        this._device = device;
        device.AddSystem(this);
    }

    public static ObjectPointer For(Device device) => _local.Get(device);

    /// <summary>After the UI's routing in the input phase.</summary>
    public int Order => 10;

    /// <summary>The object the current press began over, or null.</summary>
    public SceneObject? Pressed => _pressed != null && !_pressed.IsDestroyed ? _pressed : null;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        var input = _device.Input;
        if (input.MouseUp(0) && _pressed != null)
        {
            var was = _pressed;
            _pressed = null;
            if (!was.IsDestroyed) Notify(was, false);
        }
        if (!input.MouseDown(0)) return;
        var pos = input.PointerPosition;
        var ui = UISystem.For(_device);
        if (ui.OverlayPass.BlocksPointer(pos) || ui.HitTest(pos) != null) return;
        var cam = Camera.MainOf(_device);
        if (cam == null) return;
        if (!PhysicsScene.For(_device).Raycast(cam.ScreenPointToRay(pos), out var hit, cam.farClipPlane)) return;
        _pressed = hit.collider.sceneObject;
        Notify(_pressed, true);
        // a press and release within one frame still ends the press
        if (input.MouseUp(0) && !input.MouseHeld(0) && _pressed != null)
        {
            var was = _pressed;
            _pressed = null;
            if (!was.IsDestroyed) Notify(was, false);
        }
    }

    private void Notify(SceneObject so, bool press)
    {
        foreach (var c in so.Components.ToArray())
        {
            if (c is not IObjectPressReceiver r || c is not Behaviour b || !b.isActiveAndEnabled) continue;
            _device.Lifecycle.Safe(b, _ => { if (press) r.OnObjectPressed(); else r.OnObjectReleased(); });
        }
    }
}

internal static class ObjectPointerStartup
{
#pragma warning disable CA2255 // the platform library owns the devices it sets up
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Device.OnEveryDevice(d => ObjectPointer.For(d));
#pragma warning restore CA2255
}
