namespace vantor.platform.runtime;

/// <summary>Whether the device's window fills the screen.</summary>
public interface IWindowMode
{
    bool FullScreen { get; set; }
}

/// <summary>The mode of a device without a window: the flag alone.</summary>
public sealed class RememberedWindowMode : IWindowMode
{
    public bool FullScreen { get; set; }
}

/// <summary>The current device's window mode (the desktop host makes it real; headless devices keep the flag).</summary>
public static class WindowMode
{
    private static readonly DeviceLocal<IWindowMode> _modes = new(_ => new RememberedWindowMode());

    public static bool FullScreen { get => _modes.Value.FullScreen; set => _modes.Value.FullScreen = value; }

    public static void SetFor(Device device, IWindowMode mode) => device.Run(() => _modes.Value = mode);
}
