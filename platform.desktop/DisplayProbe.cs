using System.Runtime.InteropServices;

namespace vantor.platform.desktop;

/// <summary>Whether a native window can be opened.</summary>
public readonly record struct DisplayStatus(bool Available, string Reason);

/// <summary>
/// Checks for a display before any window call: on Linux, creating a window without an X display crashes the
/// process, so the X server is opened (and closed) here first. Windows and macOS always have one.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int XInitThreads();

    private static int _threadsReady;

    /// <summary>Probes the display the window would use (DISPLAY), or the named one.</summary>
    public static DisplayStatus Check(string? displayName = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(true, "desktop system");
        string? env = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(env))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return new(false, string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set (run under an X server or Xvfb)"
                : $"no X display: DISPLAY is not set (Wayland session '{wayland}' needs XWayland)");
        }
        nint handle;
        try
        {
            // the window, the sound device and the input reader open their own connections side by side
            if (Interlocked.Exchange(ref _threadsReady, 1) == 0) _ = XInitThreads();
            handle = XOpenDisplay(displayName);
        }
        catch (DllNotFoundException) { return new(false, "no display: libX11.so.6 is not installed"); }
        catch (EntryPointNotFoundException) { return new(false, "no display: libX11.so.6 has no XOpenDisplay"); }
        if (handle == 0) return new(false, $"no display: cannot open X display '{env}'");
        _ = XCloseDisplay(handle);
        return new(true, $"X display '{env}'");
    }
}

/// <summary>Raised instead of opening a window where there is no display.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
