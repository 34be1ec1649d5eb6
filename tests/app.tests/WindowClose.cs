/*
 * Asks an X11 window to close in the way a window manager does, so that a test can close the app's
 * window without one. Send opens its own connection to the display, looks up the atoms, sends the
 * event and closes the connection. The structs copy the memory layout of Xlib's event, because
 * native code reads the fields by position.
 */
using vantor.app;
using vantor.tests.support;
using Xunit.Abstractions;

namespace vantor.tests.app;

/// <summary>What a window manager sends when a window's close button is pressed (WM_DELETE_WINDOW).</summary>
internal static class WindowClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Order and widths must match the C struct on 64-bit Linux, where a C long has 8 bytes.
    /// Sequential layout adds the gaps after the int fields.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window;
        public nuint message_type;
        public int format;
        public long data0, data1, data2, data3, data4;
        public Pad pad; // the event union is larger than this message
    }

    /// <summary>
    /// The message fields take 96 bytes and twelve longs add another 96, which gives the 192 bytes
    /// of Xlib's XEvent.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(12)]
    private struct Pad { private long _first; }

    [System.Runtime.InteropServices.DllImport(X11, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [System.Runtime.InteropServices.DllImport(X11, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nuint XInternAtom(nint display, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref ClientMessageEvent e);
    [System.Runtime.InteropServices.DllImport(X11)] private static extern int XFlush(nint display);

    public static void Send(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        Assert.NotEqual(0, d);
        try
        {
            var e = new ClientMessageEvent { type = ClientMessage, window = (nuint)window, message_type = XInternAtom(d, "WM_PROTOCOLS", 0), format = 32 };
            e.data0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", 0);
            Assert.NotEqual(0, XSendEvent(d, (nuint)window, 0, 0, ref e));
            // XSendEvent only puts the request in the connection's buffer; the flush sends it to
            // the server.
            Assert.NotEqual(0, XFlush(d));
        }
        finally { Assert.Equal(0, XCloseDisplay(d)); }
    }
}
