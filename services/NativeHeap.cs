using System.Runtime.InteropServices;

namespace vantor.services;

/// <summary>Calls into the C allocator (Linux only; elsewhere they do nothing).</summary>
internal static class NativeHeap
{
    private static int _arenasSet;

    /// <summary>Threads that allocate natively each get an arena of their own by default; fewer arenas keep resident
    /// memory down. Set once per process; 0 keeps the allocator's default.</summary>
    public static void LimitArenas(int arenas)
    {
        if (arenas <= 0 || !OperatingSystem.IsLinux() || Interlocked.Exchange(ref _arenasSet, 1) != 0) return;
        const int arenaMax = -8; // M_ARENA_MAX
        try { _ = mallopt(arenaMax, arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Hands what native code freed back to the system instead of keeping it in the arenas.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
