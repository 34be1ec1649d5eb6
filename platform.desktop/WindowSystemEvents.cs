using System.Runtime.InteropServices;

namespace vantor.platform.desktop;

/// <summary>
/// Every mouse button press and release the X server reports, in order, on a connection of its own (raw input
/// events of the input extension, which never take a grab from the window). The window library keeps only the
/// button state between two polls, so a click whose press and release fall between polls reaches the device
/// through this. Unavailable (and harmless) without X or the extension.
/// </summary>
public sealed unsafe partial class WindowSystemEvents : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private int _opcode;
    private readonly byte[] _event = new byte[192];

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    /// <summary>True when raw button events arrive (X with the input extension 2.0 or later).</summary>
    public bool Available => _display != 0;

    /// <summary>Opens the connection; stays unavailable where there is no X server or no input extension.</summary>
    public static WindowSystemEvents Open()
    {
        var e = new WindowSystemEvents();
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return e;
        try { e.Connect(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { e.Dispose(); }
        return e;
    }

    private void Connect()
    {
        var d = XOpenDisplay(null);
        if (d == 0) return;
        int major = 2, minor = 2; // from 2.1 raw events arrive during other clients' grabs too
        if (XQueryExtension(d, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            XCloseDisplay(d);
            return;
        }
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        foreach (int ev in new[] { XI_RawButtonPress, XI_RawButtonRelease })
            bits[ev >> 3] |= (byte)(1 << (ev & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
        XFlush(d);
        _display = d;
    }

    /// <summary>
    /// Adds the button presses and releases reported since the last call, in order, as (button, down) with
    /// 0 = left, 1 = right, 2 = middle.
    /// </summary>
    public void Drain(List<(int button, bool down)> into)
    {
        if (_display == 0) return;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                // XGenericEventCookie: type @0, extension @32, evtype @36, data @48
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                try
                {
                    int type = *(int*)(ev + 36);
                    if (type is XI_RawButtonPress or XI_RawButtonRelease)
                    {
                        var data = *(byte**)(ev + 48);
                        int detail = *(int*)(data + 56); // XIRawEvent.detail: the X button number
                        int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                        if (button >= 0) into.Add((button, type == XI_RawButtonPress));
                    }
                }
                finally { XFreeEventData(_display, ev); }
            }
        }
    }

    public void Dispose()
    {
        if (_display != 0) { XCloseDisplay(_display); _display = 0; }
    }
}
