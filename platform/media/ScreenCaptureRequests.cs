using vantor.platform.runtime;

namespace vantor.platform.media;

/// <summary>
/// Requests to save the frame being made as a PNG file. The window backend serves them when the frame is presented;
/// a device without a window logs each request as not taken.
/// </summary>
public sealed class ScreenCaptureRequests : IDeviceSystem
{
    private static readonly DeviceLocal<ScreenCaptureRequests> _local = new(d => new ScreenCaptureRequests(d));
    private readonly Device _device;
    private readonly List<string> _pending = new();

    private ScreenCaptureRequests(Device device)
    {
        this._device = device;
        device.AddSystem(this);
    }

    public static ScreenCaptureRequests For(Device device) => _local.Get(device);

    /// <summary>Set by a backend that writes the captures.</summary>
    public bool Served { get; set; }

    /// <summary>Paths asked for this frame.</summary>
    public IReadOnlyList<string> Pending => _pending;

    /// <summary>Every path asked for since the device started (newest last).</summary>
    public List<string> History { get; } = new();

    public void Request(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A screenshot needs a file path.", nameof(path));
        _pending.Add(path);
        History.Add(path);
        if (History.Count > 1000) History.RemoveAt(0);
    }

    /// <summary>Hands the frame's requests to the backend.</summary>
    public string[] Take()
    {
        var all = _pending.ToArray();
        _pending.Clear();
        return all;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndFrame || Served || _pending.Count == 0) return;
        foreach (var p in _pending) _device.Log.Info($"screenshot to {p} not taken: no window");
        _pending.Clear();
    }
}

/// <summary>Screen captures of the current device.</summary>
public static class Screenshots
{
    /// <summary>Saves the frame being made (the whole window) to <paramref name="path"/> as PNG.</summary>
    public static void Capture(string path) =>
        ScreenCaptureRequests.For(Device.Current ?? throw new InvalidOperationException("No current device: call this on a device's main thread.")).Request(path);
}
