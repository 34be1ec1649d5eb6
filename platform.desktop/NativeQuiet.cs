using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace vantor.platform.desktop;

/// <summary>Keeps the native libraries' chatter off the console: raylib logs warnings and errors only, ALSA nothing.</summary>
internal static unsafe partial class NativeQuiet
{
    private static bool _done;

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>
    /// ALSA passes variadic arguments after fmt; under cdecl the caller cleans them up, so they can
    /// stay undeclared.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }

    public static void Apply()
    {
        if (_done) return;
        _done = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OperatingSystem.IsLinux()) return;
        // without the handler ALSA only stays noisy: its result changes nothing here
        try { _ = snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
