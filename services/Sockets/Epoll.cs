using System.Runtime.InteropServices;

namespace vantor.services.Sockets;

/// <summary>The Linux readiness calls the socket loop is built on.</summary>
internal static class Epoll
{
    public const uint In = 0x1, Out = 0x4, Error = 0x8, HangUp = 0x10, PeerClosed = 0x2000, EdgeTriggered = 1u << 31;
    private const int Add = 1, Delete = 2;
    private const int CloseOnExec = 0x80000, NonBlocking = 0x800;
    private const int Interrupted = 4;

    /// <summary>An event is 12 bytes (packed) on x64, 16 elsewhere: its data field follows the mask at 4 or 8.</summary>
    public static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int _dataOffset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 4 : 8;

    public static bool Supported => OperatingSystem.IsLinux();

    public static int Create()
    {
        int fd = epoll_create1(CloseOnExec);
        if (fd < 0) throw new IOException($"epoll_create1 failed: error {Marshal.GetLastPInvokeError()}");
        return fd;
    }

    public static unsafe void Register(int epfd, int fd, uint events, ulong key)
    {
        byte* ev = stackalloc byte[16];
        *(uint*)ev = events;
        *(ulong*)(ev + _dataOffset) = key;
        if (epoll_ctl(epfd, Add, fd, (IntPtr)ev) < 0)
            throw new IOException($"epoll_ctl(ADD) failed: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Takes a socket out of the set; one that is already closed is out of it anyway.</summary>
    public static unsafe void Unregister(int epfd, int fd)
    {
        byte* ev = stackalloc byte[16];
        _ = epoll_ctl(epfd, Delete, fd, (IntPtr)ev);
    }

    /// <summary>Waits for events; returns their count (0 when interrupted by a signal).</summary>
    public static int Wait(int epfd, IntPtr events, int max, int timeoutMs)
    {
        int n = epoll_wait(epfd, events, max, timeoutMs);
        if (n >= 0) return n;
        int error = Marshal.GetLastPInvokeError();
        if (error == Interrupted) return 0;
        throw new IOException($"epoll_wait failed: error {error}");
    }

    public static unsafe uint EventsAt(IntPtr events, int i) => *(uint*)((byte*)events + i * EventSize);
    public static unsafe ulong KeyAt(IntPtr events, int i) => *(ulong*)((byte*)events + i * EventSize + _dataOffset);

    /// <summary>A counter a loop waits on to be woken (stopping); never read, so it stays readable once written.</summary>
    public static int CreateWakeCounter()
    {
        int fd = eventfd(0, CloseOnExec | NonBlocking);
        if (fd < 0) throw new IOException($"eventfd failed: error {Marshal.GetLastPInvokeError()}");
        return fd;
    }

    public static void Wake(int fd)
    {
        ulong one = 1;
        _ = write(fd, ref one, 8);
    }

    public static void Close(int fd) => _ = close(fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_create1(int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_ctl(int epfd, int op, int fd, IntPtr ev);

    [DllImport("libc", SetLastError = true)]
    private static extern int epoll_wait(int epfd, IntPtr events, int maxevents, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int eventfd(uint initval, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref ulong buf, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
