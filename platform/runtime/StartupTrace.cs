using System.Diagnostics;

namespace vantor.platform.runtime;

/// <summary>
/// Start-up timestamps (ms since the process started) written to standard error when VANTOR_TRACE_STARTUP=1;
/// nothing is measured otherwise.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("VANTOR_TRACE_STARTUP") == "1";
    private static readonly DateTime _processStart = Enabled ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        Console.Error.WriteLine($"startup {(DateTime.Now - _processStart).TotalMilliseconds,6:F0} ms  {what} (jit {jit.TotalMilliseconds:F0} ms, " +
                                $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies, " +
                                $"{Environment.WorkingSet / 1048576.0:F0} MB resident)");
    }
}
