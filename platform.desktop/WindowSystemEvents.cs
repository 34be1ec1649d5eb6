using System.Runtime.InteropServices;

namespace vantor.platform.desktop;

/// <summary>
/// Every mouse button press and release the X server reports, in order, on a connection of its own (raw input
/// events of the input extension, which never take a grab from the window). The window library keeps only the
/// button state between two polls, so a click whose press and release fall between polls reaches the device
/// through this, and so do exposures of the process's window. Unavailable (and harmless) without X or the extension.
/// </summary>
public sealed unsafe partial class WindowSystemEvents : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int Expose = 12, MapNotify = 19;
    private const nint ExposureMask = 1 << 15, StructureNotifyMask = 1 << 17;
    private const int XA_CARDINAL = 6;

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
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)] private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    /// <summary>True when raw button events arrive (X with the input extension 2.0 or later).</summary>
    public bool Available => _display != 0;

    /// <summary>True once <see cref="WatchOwnWindow"/> found this process's window: its exposures are then reported.</summary>
    public bool ExposuresKnown { get; private set; }
    private bool _exposed;

    /// <summary>
    /// Listens for exposures of this process's top-level window (found by its process id; a window manager may
    /// have put a frame around it). Another client may ask for these events too, so nothing is taken from the window.
    /// </summary>
    public bool WatchOwnWindow()
    {
        if (_display == 0 || ExposuresKnown) return ExposuresKnown;
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return false;
        // every window of this process (a helper window of the window library may carry the id too)
        int found = SelectOwn((nuint)XDefaultRootWindow(_display), pidAtom, (uint)Environment.ProcessId, 2);
        if (found == 0) return false;
        _ = XFlush(_display);
        return ExposuresKnown = true;
    }

    private int SelectOwn(nuint parent, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out uint count) == 0) return 0;
        int found = 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out var items, out _, out var value) == 0 && value != null)
                {
                    // 32-bit items come as longs
                    bool mine = format == 32 && items == 1 && (uint)*(nuint*)value == pid;
                    _ = XFree(value);
                    if (mine)
                    {
                        _ = XSelectInput(_display, w, ExposureMask | StructureNotifyMask);
                        found++;
                        continue;
                    }
                }
                if (depth > 1) found += SelectOwn(w, pidAtom, pid, depth - 1);
            }
            return found;
        }
        finally { if (children != null) _ = XFree(children); }
    }

    /// <summary>True when the window was exposed or mapped since the last call: what it showed must be painted again.</summary>
    public bool TakeExposed()
    {
        bool e = _exposed;
        _exposed = false;
        return e;
    }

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
            _ = XCloseDisplay(d);
            return;
        }
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        foreach (int ev in new[] { XI_RawButtonPress, XI_RawButtonRelease })
            bits[ev >> 3] |= (byte)(1 << (ev & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        // a server that refuses the selection sends no button events: stay unavailable rather than silently deaf
        if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0)
        {
            _ = XCloseDisplay(d);
            return;
        }
        _ = XFlush(d);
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
                _ = XNextEvent(_display, ev);
                if (*(int*)ev is Expose or MapNotify) { _exposed = true; continue; }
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
        if (_display != 0) { _ = XCloseDisplay(_display); _display = 0; }
    }
}
