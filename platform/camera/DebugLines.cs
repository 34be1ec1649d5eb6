using System.Numerics;
using vantor.platform.media;
using vantor.platform.runtime;

namespace vantor.platform.camera;

/// <summary>A behaviour that draws debug lines when the device's debug pass runs.</summary>
public interface IDebugDrawer
{
    void OnDebugDraw();
}

public readonly record struct DebugLine(Vector3 from, Vector3 to, Color color);

/// <summary>
/// A device's debug pass: off unless a tool switches it on. When on, it runs in the draw phase, calls every
/// <see cref="IDebugDrawer"/> on active objects (each starting with white) and keeps the frame's lines for the cameras.
/// </summary>
public sealed class DebugPass : IDeviceSystem
{
    private static readonly DeviceLocal<DebugPass> _local = new(d => new DebugPass(d));
    private readonly Device _device;
    private readonly List<DebugLine> _lines = new();
    private bool _inPass;

    private DebugPass(Device device)
    {
        this._device = device;
        device.AddSystem(this);
    }

    public static DebugPass For(Device device) => _local.Get(device);

    /// <summary>After the UI's draw list, before the window host draws.</summary>
    public int Order => 5;

    public bool Enabled { get; set; }

    /// <summary>The colour the next lines get.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Lines of the last debug pass.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Draw) return;
        _lines.Clear();
        if (!Enabled) return;
        _inPass = true;
        try
        {
            foreach (var drawer in SceneQuery.Active<IDebugDrawer>(_device))
            {
                if (drawer is not Behaviour b || !b.isActiveAndEnabled) continue;
                color = Color.white;
                _device.Lifecycle.Safe(b, _ => drawer.OnDebugDraw());
            }
        }
        finally
        {
            _inPass = false;
            color = Color.white;
        }
    }

    public void Line(Vector3 from, Vector3 to) => Line(from, to, color);

    public void Line(Vector3 from, Vector3 to, Color c)
    {
        if (!_inPass) return; // lines belong to the debug pass
        _lines.Add(new DebugLine(from, to, c));
    }
}

/// <summary>Debug lines of the current device (inside <see cref="IDebugDrawer.OnDebugDraw"/>).</summary>
public static class DebugLines
{
    private static DebugPass P => DebugPass.For(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread."));

    public static Color color { get => P.color; set => P.color = value; }
    public static void Line(Vector3 from, Vector3 to) => P.Line(from, to);
    public static void Line(Vector3 from, Vector3 to, Color c) => P.Line(from, to, c);
}

internal static class DebugPassStartup
{
#pragma warning disable CA2255 // the platform library owns the devices it sets up
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Device.OnEveryDevice(d => DebugPass.For(d));
#pragma warning restore CA2255
}
